using System.CommandLine;

namespace Quillbrook.App.Commands;

/// <summary>The script debugger's and the profiler's options, shared by <c>run</c>, <c>demo</c> and <c>test</c>.</summary>
public sealed class DebugOptions
{
    /// <summary><c>--debug-port N</c>.</summary>
    public Option<int?> Port { get; } = new("--debug-port")
    {
        Description = "Development: a Debug Adapter Protocol server for the scripts on 127.0.0.1:N (VS Code, Neovim, ... attach)",
        HelpName = "N",
    };

    /// <summary><c>--debug-wait</c>.</summary>
    public Option<bool> Wait { get; } = new("--debug-wait") { Description = "With --debug-port: wait for the debugger to attach before the game starts" };

    /// <summary><c>--profile FILE</c> (not on <c>test</c>, whose frames run on a manual clock).</summary>
    public Option<string?> Profile { get; } = new("--profile")
    {
        Description = "Write each frame's stage timings and the shell's Lua calls to FILE (Chrome trace JSON: Perfetto, speedscope)",
        HelpName = "FILE",
    };

    /// <summary>Adds the options to a verb.</summary>
    public void AddTo(Command command, bool profile = true)
    {
        command.Options.Add(Port);
        command.Options.Add(Wait);
        if (profile)
        {
            command.Options.Add(Profile);
        }
    }
}
