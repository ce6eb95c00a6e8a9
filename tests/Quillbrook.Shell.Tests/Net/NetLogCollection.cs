namespace Quillbrook.Shell.Tests.Net;

/// <summary>Tests that set the network layer's process-wide log run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetLogCollection
{
    public const string Name = "Network log";
}
