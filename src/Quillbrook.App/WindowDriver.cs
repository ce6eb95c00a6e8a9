using System.Runtime.InteropServices;

namespace Quillbrook.App;

/// <summary>
/// Loads the software GL driver on a thread of its own as soon as `main` is entered, for a verb that is about to
/// open a window on a machine that can only draw in software.
/// </summary>
/// <remarks>
/// Mesa's software driver (llvmpipe, with LLVM behind it) is the largest part of opening the window: the window
/// library loads it inside InitWindow, on the critical path. Loaded beside the runtime's start-up and the command
/// line's parsing, InitWindow finds it loaded (the dynamic loader shares one copy). Only where nothing else can
/// draw (no /dev/dri, no NVIDIA device, or LIBGL_ALWAYS_SOFTWARE) is the driver known in advance; elsewhere
/// nothing is loaded, so a machine that draws with its GPU maps nothing it would not use.
/// </remarks>
public static class WindowDriver
{
    private static readonly string[] WindowVerbs = ["run", "demo", "view"];

    /// <summary>Starts the load when the command line names a window verb and the driver is known; returns at once.</summary>
    public static void PreloadFor(string[] args)
    {
        if (!OperatingSystem.IsLinux() || SoftwareDriverFor(args, Environment.GetEnvironmentVariable, Exists) is not { } driver)
        {
            return;
        }

        new Thread(() =>
        {
            // Only a head start: a driver that does not load is met again, and reported, by the window's own load.
            _ = NativeLibrary.TryLoad(driver, out _);
            Quillbrook.Engine.Logging.BootTrace.Mark("window driver loaded");
        })
        {
            IsBackground = true,
            Name = "window driver",
        }.Start();
    }

    /// <summary>The software driver to load for this command line, or null when no window opens or the GPU may draw.</summary>
    public static string? SoftwareDriverFor(string[] args, Func<string, string?> variable, Func<string, bool> exists)
    {
        if (args.Length == 0 || !WindowVerbs.Contains(args[0], StringComparer.Ordinal) || args.Contains("--headless", StringComparer.Ordinal)
            || string.IsNullOrEmpty(variable("DISPLAY")))
        {
            return null;
        }

        var forced = variable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true";
        if (!forced && (exists("/dev/dri") || exists("/dev/nvidiactl")))
        {
            return null;
        }

        var search = variable("LIBGL_DRIVERS_PATH") is { Length: > 0 } path
            ? path.Split(':', StringSplitOptions.RemoveEmptyEntries)
            : [$"/usr/lib/{Multiarch()}/dri", "/usr/lib64/dri", "/usr/lib/dri"];
        return search.Select(dir => Path.Combine(dir, "swrast_dri.so")).FirstOrDefault(exists);
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private static string Multiarch() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm64 => "aarch64-linux-gnu",
        Architecture.Arm => "arm-linux-gnueabihf",
        _ => "x86_64-linux-gnu",
    };
}
