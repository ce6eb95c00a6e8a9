using System.CommandLine;
using Quillbrook.Shell.Dev;

namespace Quillbrook.App.Commands;

/// <summary>
/// <c>quillbrook api --lua-defs OUT [--scripting-doc FILE]</c>: writes the Lua language-server definitions
/// of the script surface, and refreshes the generated member reference of a scripting document.
/// </summary>
public static class ApiCommand
{
    public static Command Create()
    {
        var defs = new Option<string?>("--lua-defs") { Description = "Folder to write the Lua definition files into", HelpName = "OUT" };
        var doc = new Option<string?>("--scripting-doc") { Description = "Markdown file whose generated reference (between its markers) is rewritten", HelpName = "FILE" };
        var command = new Command("api", "Write the script API as Lua language-server definitions") { defs, doc };
        command.SetAction(result => Run(result.GetValue(defs), result.GetValue(doc)));
        return command;
    }

    public static int Run(string? defsDir, string? docFile)
    {
        if (defsDir is null && docFile is null)
        {
            Console.Error.WriteLine("api: give --lua-defs OUT and/or --scripting-doc FILE");
            return 2;
        }

        try
        {
            var classes = LuaDefsWriter.DescribeSurface();
            if (defsDir is not null)
            {
                Directory.CreateDirectory(defsDir);
                foreach (var (name, text) in LuaDefsWriter.Definitions(classes))
                {
                    var path = Path.Combine(defsDir, name);
                    File.WriteAllText(path, text);
                    Console.WriteLine($"wrote {path}");
                }
            }

            if (docFile is not null)
            {
                var text = LuaDefsWriter.SpliceReference(File.ReadAllText(docFile), LuaDefsWriter.Reference(classes));
                File.WriteAllText(docFile, text);
                Console.WriteLine($"wrote {docFile}");
            }

            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"api: {e.Message}");
            return 1;
        }
    }
}
