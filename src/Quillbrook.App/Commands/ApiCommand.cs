/*
 * Generates documentation from the program's own descriptions of its script surface, its scene
 * components and its closing messages. Create declares the command line and passes the option
 * values to Run, which handles each requested output in turn. Lua definitions are written as whole
 * files, while the Markdown documents are read, given a new generated section and written back.
 * The result is an exit code: 0 for success, 1 for a reported failure, 2 when no output was asked
 * for.
 */
using System.CommandLine;
using Quillbrook.Shell.Dev;

namespace Quillbrook.App.Commands;

/// <summary>
/// <c>quillbrook api --lua-defs OUT [--scripting-doc FILE] [--scenes-doc FILE]</c>: writes the Lua language-server
/// definitions of the script surface, and refreshes the generated references of the scripting and scene documents.
/// </summary>
public static class ApiCommand
{
    public static Command Create()
    {
        var defs = new Option<string?>("--lua-defs") { Description = "Folder to write the Lua definition files into", HelpName = "OUT" };
        var doc = new Option<string?>("--scripting-doc") { Description = "Markdown file whose generated reference (between its markers) is rewritten", HelpName = "FILE" };
        var scenes = new Option<string?>("--scenes-doc") { Description = "Markdown file whose generated component reference (between its markers) is rewritten", HelpName = "FILE" };
        var authoring = new Option<string?>("--authoring-doc") { Description = "Markdown file whose generated table of closing messages (between its markers) is rewritten", HelpName = "FILE" };
        var command = new Command("api", "Write the script API as Lua language-server definitions, and the generated references") { defs, doc, scenes, authoring };
        // An option left out arrives as null, which Run takes as a request to skip that output.
        command.SetAction(result => Run(result.GetValue(defs), result.GetValue(doc), result.GetValue(scenes), result.GetValue(authoring)));
        return command;
    }

    public static int Run(string? defsDir, string? docFile, string? scenesDoc = null, string? authoringDoc = null)
    {
        if (defsDir is null && docFile is null && scenesDoc is null && authoringDoc is null)
        {
            Console.Error.WriteLine("api: give at least one of --lua-defs OUT, --scripting-doc FILE, --scenes-doc FILE, --authoring-doc FILE");
            return 2;
        }

        try
        {
            // Described once, so that the definition files and the scripting reference are made
            // from the same data.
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
                // The document is read and spliced in full before it is written, so a splice that
                // throws leaves the file as it was.
                var text = LuaDefsWriter.SpliceReference(File.ReadAllText(docFile), LuaDefsWriter.Reference(classes));
                File.WriteAllText(docFile, text);
                Console.WriteLine($"wrote {docFile}");
            }

            if (scenesDoc is not null)
            {
                var text = SceneDocWriter.SpliceReference(File.ReadAllText(scenesDoc), SceneDocWriter.Reference(SceneDocWriter.Describe()));
                File.WriteAllText(scenesDoc, text);
                Console.WriteLine($"wrote {scenesDoc}");
            }

            if (authoringDoc is not null)
            {
                // Here the markers are passed in from CloseMessages, next to the text they
                // enclose; the two writers above take no markers from this method.
                var text = GeneratedSection.Splice(File.ReadAllText(authoringDoc), Host.CloseMessages.DocBegin, Host.CloseMessages.DocEnd, Host.CloseMessages.Markdown());
                File.WriteAllText(authoringDoc, text);
                Console.WriteLine($"wrote {authoringDoc}");
            }

            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // File, access and format errors become one line and exit code 1, and other exceptions
            // pass through. Outputs already written stay in place, since nothing is rolled back.
            Console.Error.WriteLine($"api: {e.Message}");
            return 1;
        }
    }
}
