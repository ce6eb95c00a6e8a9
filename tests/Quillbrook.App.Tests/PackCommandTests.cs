/*
 * Runs pack on a source whose manifest names a main script outside its folder, and expects exit
 * code 1, a message quoting the member and its value, and no output folder.
 */
using Quillbrook.TestSupport;

namespace Quillbrook.App.Tests;

/// <summary><c>quillbrook pack</c> as a child process: a bad source is named and nothing is written.</summary>
public sealed class PackCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-pack-verb-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Pack_names_the_problem_and_fails_without_writing()
    {
        var source = Path.Combine(_dir, "source");
        Directory.CreateDirectory(source);
        // Only the main path climbs out of the source. The message must quote it as written, so
        // the author can find it in the manifest.
        File.WriteAllText(Path.Combine(source, "package.json"), "{ \"gameId\": 1001, \"scene\": \"S\", \"main\": \"../Main\" }");

        var (code, output) = Quillbrook("pack", source, "-o", Path.Combine(_dir, "out"));

        Assert.Equal(1, code);
        Assert.Contains("pack: ", output);
        Assert.Contains("\"main\" \"../Main\" is refused", output);
        Assert.False(Directory.Exists(Path.Combine(_dir, "out")));
    }

    /// <summary>
    /// Joins both streams, so the test does not depend on which one carries the message.
    /// </summary>
    private static (int Code, string Output) Quillbrook(params string[] args)
    {
        var (code, output, error) = QuillbrookProcess.Run(args);
        return (code, output + error);
    }
}
