/*
 * Declares the `pack` verb and runs it: PackageBuilder does the building, while Run reports the
 * files on standard output and turns expected failures into an exit code.
 */
using System.CommandLine;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.App.Commands;

/// <summary>`quillbrook pack SOURCE_DIR -o OUT_DIR`: builds a mini-game package from its source folder.</summary>
public static class PackCommand
{
    public static Command Create()
    {
        var source = new Argument<string>("SOURCE_DIR")
        {
            Description = "Package source: package.json, scene/, lua/, res/",
        };
        var output = new Option<string>("--output", "-o")
        {
            Description = "Folder to write config.txt and the three bundles into",
            Required = true,
        };
        var command = new Command("pack", "Build a mini-game package from a source folder") { source, output };
        // Neither value is null here: SOURCE_DIR is a mandatory argument and --output is marked
        // Required, so a command line lacking one fails in parsing.
        command.SetAction(result => Run(result.GetValue(source)!, result.GetValue(output)!));
        return command;
    }

    public static int Run(string sourceDir, string outDir)
    {
        try
        {
            var files = PackageBuilder.Build(sourceDir, outDir);
            foreach (var file in files)
            {
                Console.WriteLine($"wrote {file}");
            }

            return 0;
        }
        catch (PackageFormatException e)
        {
            Console.Error.WriteLine($"pack: {e.Message}");
            return 1;
        }
        catch (IOException e)
        {
            // Missing files and folders land here too, as their exceptions derive from
            // IOException.
            Console.Error.WriteLine($"pack: {e.Message}");
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            // UnauthorizedAccessException does not derive from IOException, so denied access needs
            // its own catch to give exit code 1.
            Console.Error.WriteLine($"pack: {e.Message}");
            return 1;
        }
    }
}
