/*
 * Checks the choice made by WindowDriver.SoftwareDriverFor as a table: each row of Cases gives a
 * command line, variables and existing files as text, and the theory turns them into an argument
 * array and two lookups, so neither the machine's own environment nor its disk decides the
 * outcome.
 */
namespace Quillbrook.App.Tests;

public class WindowDriverTests
{
    private const string Debian = "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so";

    public static TheoryData<string, string, string, string?> Cases() => new()
    {
        // command line | variables (name=value;…) | files that exist (;…) | driver loaded early
        { "run --launch-file l.json", "DISPLAY=:1", Debian, Debian },
        { "demo", "DISPLAY=:1", Debian, Debian },
        { "view scene.json", "DISPLAY=:1", "/usr/lib64/dri/swrast_dri.so", "/usr/lib64/dri/swrast_dri.so" },
        { "run --headless --launch-file l.json", "DISPLAY=:1", Debian, null },
        { "server --port 0", "DISPLAY=:1", Debian, null },
        { "", "DISPLAY=:1", Debian, null },
        { "run", "", Debian, null },
        // A GPU may draw: which driver it takes is not known here.
        { "run", "DISPLAY=:1", Debian + ";/dev/dri", null },
        { "run", "DISPLAY=:1", Debian + ";/dev/nvidiactl", null },
        { "run", "DISPLAY=:1;LIBGL_ALWAYS_SOFTWARE=1", Debian + ";/dev/dri", Debian },
        { "run", "DISPLAY=:1;LIBGL_DRIVERS_PATH=/opt/mesa/dri:/nowhere", "/opt/mesa/dri/swrast_dri.so;" + Debian, "/opt/mesa/dri/swrast_dri.so" },
        { "run", "DISPLAY=:1", "", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_software_driver_is_loaded_early_only_for_a_window_that_must_draw_in_software(string args, string variables, string files, string? expected)
    {
        // Splitting into at most two pieces cuts at the first '=' only, so a value may hold one
        // itself. An empty text gives an empty dictionary; a name listed twice in a row would
        // throw.
        var env = variables.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);
        var existing = files.Split(';', StringSplitOptions.RemoveEmptyEntries).ToHashSet();

        // A variable the row leaves out reads as null, and a path exists only if the row spells it
        // exactly.
        var driver = WindowDriver.SoftwareDriverFor(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), n => env.GetValueOrDefault(n), existing.Contains);

        Assert.Equal(expected, driver);
    }
}
