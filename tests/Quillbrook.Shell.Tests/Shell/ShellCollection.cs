namespace Quillbrook.Shell.Tests.Shell;

/// <summary>The shell's state is static: every test that boots a root runs in this one collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellCollection
{
    public const string Name = "Shell state";
}
