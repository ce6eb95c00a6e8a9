using Quillbrook.Engine.Components;

namespace Quillbrook.Shell.Dev;

/// <summary>Polls the development session once a frame (hot reload runs on the main thread).</summary>
internal sealed class DevPump : Behaviour
{
    public DevSession? Session { get; set; }

    protected override void OnUpdate() => Session?.Poll();
}
