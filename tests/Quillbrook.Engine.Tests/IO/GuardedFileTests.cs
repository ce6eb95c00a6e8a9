/*
 * Checks that a guarded read accepts only regular files that stay within their folder and under a
 * size cap. The constructor fills a temporary folder with a real file, a FIFO, a subfolder and
 * several links; one test goes through the entries that must be refused, the other through those
 * that may be read, the cap and missing files. The fixture relies on a Unix system with mkfifo and
 * /dev/zero.
 */
using System.Diagnostics;
using Quillbrook.Engine.IO;

namespace Quillbrook.Engine.Tests.IO;

/// <summary>Real FIFOs, devices and links in a temporary folder: each is refused before anything opens it.</summary>
public sealed class GuardedFileTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("qb-guarded-");

    private string Folder => Path.Combine(_root.FullName, "pkg");

    public GuardedFileTests()
    {
        Directory.CreateDirectory(Folder);
        // Five bytes including the line break; the caps of 5 and 4 below depend on this length.
        File.WriteAllText(Path.Combine(Folder, "real.txt"), "1001\n");
        File.WriteAllText(Path.Combine(_root.FullName, "outside.txt"), "secret");
        Directory.CreateDirectory(Path.Combine(Folder, "sub"));
        using var mkfifo = Process.Start("mkfifo", [Path.Combine(Folder, "fifo")]);
        // The FIFO must exist before a test uses it, so the constructor waits for the process.
        mkfifo.WaitForExit();
        File.CreateSymbolicLink(Path.Combine(Folder, "zero"), "/dev/zero");
        // A relative target is resolved from the link's own folder, so this one leads to
        // outside.txt one level above pkg.
        File.CreateSymbolicLink(Path.Combine(Folder, "out"), "../outside.txt");
        File.CreateSymbolicLink(Path.Combine(Folder, "near"), "real.txt");
        // Leads to real.txt in two hops, hop to near to real.txt, without leaving the folder.
        File.CreateSymbolicLink(Path.Combine(Folder, "hop"), "near");
        File.CreateSymbolicLink(Path.Combine(Folder, "loop"), "loop");
        File.CreateSymbolicLink(Path.Combine(Folder, "dangling"), "gone.txt");
    }

    /// <summary>
    /// Recursive deletion removes the links themselves and not what they point to.
    /// </summary>
    public void Dispose() => _root.Delete(recursive: true);

    public static TheoryData<string, string> Refused => new()
    {
        { "fifo", "it is a FIFO, not a regular file" },
        { "zero", "it is a link leading out of its folder (to /dev/zero)" },
        { "out", "it is a link leading out of its folder" },
        { "sub", "it is a folder, not a regular file" },
        { "loop", "its links go round in a circle" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_not_a_regular_file_in_its_folder_is_refused_without_being_opened(string name, string reason)
    {
        // A FIFO opened for reading would block this test for ever: the refusal must come first.
        var read = Task.Run(() => GuardedFile.ReadAllBytes(Path.Combine(Folder, name), 1 << 20));

        Assert.True(Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))).Result == read, "the read did not return");
        // The task wraps the exception in an AggregateException, hence InnerException.
        var e = Assert.IsType<FileRefusedException>(read.Exception!.InnerException);
        Assert.Contains(reason, e.Message);
        Assert.Contains(name, e.Message);
    }

    [Fact]
    public void Regular_files_and_links_that_stay_inside_are_read_up_to_the_cap_and_no_further()
    {
        // The cap is inclusive: five bytes pass with a cap of 5, and the same file is refused with
        // 4.
        Assert.Equal("1001\n", GuardedFile.ReadAllText(Path.Combine(Folder, "real.txt"), 5));
        Assert.Equal("1001\n", GuardedFile.ReadAllText(Path.Combine(Folder, "hop"), 5));
        var big = Assert.Throws<FileRefusedException>(() => GuardedFile.ReadAllBytes(Path.Combine(Folder, "real.txt"), 4));
        Assert.Contains("it holds 5 bytes; at most 4 are read", big.Message);

        // A link out is fine when the caller names the wider folder it may lead into.
        Assert.Equal("secret", GuardedFile.ReadAllText(Path.Combine(Folder, "out"), 100, _root.FullName));
        // A missing target gives the ordinary not-found error, the same as a missing file, and not
        // a refusal.
        Assert.Throws<FileNotFoundException>(() => GuardedFile.ReadAllBytes(Path.Combine(Folder, "dangling"), 100));
        Assert.Throws<FileNotFoundException>(() => GuardedFile.ReadAllBytes(Path.Combine(Folder, "none.txt"), 100));
    }
}
