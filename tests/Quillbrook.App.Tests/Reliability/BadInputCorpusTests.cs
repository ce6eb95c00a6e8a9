/*
 * Feeds one bad launch text, host profile or package file at a time to a real headless run and
 * checks the exit code, the message, the memory and disk used, and where files were written.
 * Package builds a good package and lets Make replace or spoil files in it, then the test writes
 * its other inputs and lists the directory before starting the child. Comparing that list with the
 * one taken afterwards shows what the run created. Inputs, data and output have separate places
 * under one temporary directory per case, and the checks rely on that split.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillbrook.TestSupport;
using Xunit.Abstractions;

namespace Quillbrook.App.Tests.Reliability;

/// <summary>
/// The bad inputs a user or a package can hand <c>quillbrook run</c> (tests/corpus/), each through a real
/// child process: every one ends with its clear message, writes nothing outside the data directory and
/// keeps the token out of every file the run produced.
/// </summary>
public sealed class BadInputCorpusTests(ITestOutputHelper testOutput) : IDisposable
{
    /// <summary>
    /// Written into the profile the test makes itself, then searched for in both streams and in the
    /// files the run left behind.
    /// </summary>
    private const string Token = "corpus-token-5e1f0a9c3b7d";

    // The sign in launch/sign-not-json.txt: a launch text that does not parse is never logged raw.
    private const string LaunchSign = "corpus-launch-signature-4f1c9e";
    /// <summary>
    /// The corpus is read from beside the test assembly, so its files must be copied to the build
    /// output.
    /// </summary>
    private static readonly string Corpus = Path.Combine(AppContext.BaseDirectory, "corpus");
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-corpus-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // name, launch, profile, package change (file in the package ← corpus file), game id, exit code, expected message.
    // A message is the start of the first gameRunError (exit 1), a part of the standard error (exit 2), or a
    // log line the run must write while it goes on (exit 0); $PKG stands for the package folder. A package file
    // may also be made in place: @fifo, @link:TARGET, @size:BYTES (a sparse file), @script-names:COUNT:same|distinct
    // (config.txt whose key "4" line lists that many names).
    public static TheoryData<string, string, string?, string?, int, int, string> Cases => new()
    {
        { "launch not JSON", "launch/not-json.txt", null, null, 1001, 1, "解析启动参数失败" },
        { "launch members of the wrong kind", "launch/wrong-types.json", null, null, 1001, 1, "解析启动参数失败" },
        { "launch nested 20,000 deep", "launch/deep-nesting.json", null, null, 1001, 1, "解析启动参数失败" },
        { "launch naming a member twice", "launch/duplicate-keys.json", null, null, 1001, 1, "解析启动参数失败" },
        { "launch naming a member twice in two letter cases", "launch/case-variant-keys.json", null, null, 1001, 1, "解析启动参数失败" },
        { "launch not JSON but holding a sign", "launch/sign-not-json.txt", null, null, 1001, 1, "解析启动参数失败" },
        { "launch without a package path", "launch/no-assets-path.json", null, null, 1001, 1, " Vessa File No Found:config.txt" },
        { "battle launch without an address", "launch/no-address.json", null, null, 900, 1, "IP地址为空" },
        { "profile user record a text", "launch/good", "profiles/user-info-text.json", null, 1001, 1, "解析用户信息失败" },
        { "profile uid a text", "launch/good", "profiles/uid-text.json", null, 1001, 1, "解析用户信息失败" },
        { "profile token a number", "launch/good", "profiles/token-number.json", null, 1001, 2, "not a valid host profile" },
        { "profile unknown advert answer", "launch/good", "profiles/reward-answer.json", null, 1001, 2, "rewardAds holds 'always'" },
        { "config.txt empty", "launch/good", null, "config.txt=config/empty.txt", 1001, 1, "IP地址为空" },
        { "config.txt game id not a number", "launch/good", null, "config.txt=config/id-not-number.txt", 1001, 1, "IP地址为空" },
        { "config.txt script path climbs out", "launch/good", null, "config.txt=config/script-traversal.txt", 1001, 1, "Vessa Read file failed:config.txt line 5: script name \"../../../escaped.lua\" is refused" },
        { "config.txt rooted bundle name", "launch/good", null, "config.txt=config/rooted-bundle.txt", 1001, 1, "Vessa Read file failed:config.txt line 3: bundle file name \"/etc/passwd\" is refused" },
        { "config.txt key without a value", "launch/good", null, "config.txt=config/key-without-value.txt", 1001, 1, "Vessa Read file failed:config.txt line 3: key \"2\" has no value" },
        { "config.txt lists a script the bundle lacks", "launch/good", null, "config.txt=config/missing-script.txt", 1001, 1, "FileNotFound:Missing.lua" },
        { "script bundle not a zip", "launch/good", null, "lua.bundle=bundles/not-a-zip.bundle", 1001, 1, "luaBundle=null" },
        { "script bundle entry climbs out", "launch/good", null, "lua.bundle=bundles/zip-slip.bundle", 1001, 1, "luaBundle=null" },
        { "main script syntax error", "launch/good", null, "Main.lua=scripts/syntax-error.lua", 1001, 1, "加载游戏失败" },
        { "main script raises", "launch/good", null, "Main.lua=scripts/runtime-error.lua", 1001, 1, "加载游戏失败" },
        { "picture claiming 2^31 pixels a side", "launch/good", null, "res.bundle=bundles/huge-picture.bundle;Main.lua=scripts/load-huge-picture.lua", 1001, 0, "Sprite 'pic' does not decode: 'pic' claims 2147483647x2147483647 pixels" },
        { "config.txt a FIFO", "launch/good", null, "config.txt=@fifo", 1001, 1, "Vessa Read file failed:'$PKGconfig.txt' is refused: it is a FIFO, not a regular file" },
        { "config.txt a link to /dev/zero", "launch/good", null, "config.txt=@link:/dev/zero", 1001, 1, "Vessa Read file failed:'$PKGconfig.txt' is refused: it is a link leading out of its folder (to /dev/zero)" },
        { "config.txt of 400 MB", "launch/good", null, "config.txt=@size:419430400", 1001, 1, "Vessa Read file failed:'$PKGconfig.txt' is refused: it holds 419430400 bytes; at most 1048576 are read" },
        { "resource bundle a FIFO", "launch/good", null, "res.bundle=@fifo", 1001, 0, "res.bundle' is refused: it is a FIFO, not a regular file" },
        { "2,000 different script names", "launch/good", null, "config.txt=@script-names:2000:distinct", 1001, 1, "Vessa Read file failed:config.txt line 5: more than 1024 script names" },
        { "one script name 200,000 times", "launch/good", null, "config.txt=@script-names:200000:same", 1001, 0, "luaBundle load Main.lua success" },
        { "24 pictures of 8192x8192 in 17 KB", "launch/good", null, "res.bundle=bundles/picture-bomb.bundle;Main.lua=scripts/load-picture-bomb.lua", 1001, 0, "at most 256 MiB of pictures are held at once" },
        { "400 MiB unpacked from a 400 KB bundle", "launch/good", null, "res.bundle=bundles/unpack-bomb.bundle", 1001, 0, "at most 268435456 are held per package" },
        { "257 MB script from a 250 KB bundle", "launch/good", null, "lua.bundle=bundles/script-bomb.bundle", 1001, 1, "LoadLuaFileFail:System.IO.InvalidDataException: script \"Main.lua\" (257000000 bytes) would bring the scripts copied to 257000000 bytes; at most 33554432 are copied" },
        { "a 50 MB preference", "launch/good", null, "Main.lua=scripts/huge-preference.lua", 1001, 0, "corpus preference: false Preferences.SetString: a stored text may hold at most 1048576 bytes, this one holds 52428800" },
    };

    // Every case runs at the default settings; none may take the process past this, or the data directory past the other.
    private const long PeakMiB = 1024;
    /// <summary>
    /// Compared with the summed length of the files under the data directory, not with the disk
    /// blocks they take.
    /// </summary>
    private const long DataDirectoryMiB = 64;

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_input_ends_with_its_clear_message_and_writes_only_into_the_data_directory(
        string name, string launch, string? profile, string? change, int gameId, int exit, string expected)
    {
        // The name only labels the case in the test report; the discard marks it as used.
        _ = name;
        // The package comes first, because the expected message, the launch text and the file list
        // below all depend on it.
        var package = Package(change, gameId);
        // The expected texts join $PKG and a file name with nothing between, as in
        // '$PKGconfig.txt', so the package path must end with a separator.
        expected = expected.Replace("$PKG", package, StringComparison.Ordinal);
        // "launch/good" is no corpus file but a mark for a valid launch built here. Other values
        // name a corpus file, read as plain text because many of them are not valid JSON.
        var launchText = launch == "launch/good"
            ? new JsonObject { ["gameAssetsPath"] = package, ["gameType"] = 0 }.ToJsonString()
            : File.ReadAllText(Path.Combine(Corpus, launch)).Replace("$PKG", package, StringComparison.Ordinal);
        var launchFile = Path.Combine(_dir, "launch.json");
        File.WriteAllText(launchFile, launchText);
        var profileFile = Path.Combine(_dir, "profile.json");
        // Without a corpus profile the run gets a valid one holding Token, which gives the leak
        // check something to find.
        File.WriteAllText(profileFile, profile is null
            ? new JsonObject { ["token"] = Token, ["userInfo"] = new JsonObject { ["uid"] = 7, ["userName"] = "C" } }.ToJsonString()
            : File.ReadAllText(Path.Combine(Corpus, profile)));
        // Taken after the package, launch and profile are written, so those inputs do not count as
        // files the run made.
        var before = Files();
        var result = Path.Combine(_dir, "out", "result.json");
        var log = Path.Combine(_dir, "out", "run.log");

        // The frame limit ends the cases in which the game goes on despite the bad input, which
        // expect exit code 0.
        var (code, output, error) = QuillbrookProcess.Run(
            "run", "--headless", "--debug", "--frames", "240", "--launch-file", launchFile, "--host-profile", profileFile,
            "--data-dir", Path.Combine(_dir, "data"), "--result-file", result, "--log-file", log);

        Assert.True(exit == code, $"exit {code}, expected {exit}: {error}");
        // Read for every exit code, so even a run refused with code 2 has to leave a result file
        // that parses.
        using var doc = JsonDocument.Parse(File.ReadAllText(result));
        // The child reports its own peak, so the memory of the test process does not count.
        var peak = doc.RootElement.GetProperty("peakWorkingSetMiB").GetInt64();
        testOutput.WriteLine($"peak working set {peak} MiB");
        Assert.True(peak < PeakMiB, $"peak working set {peak} MiB");
        if (exit == 1)
        {
            // A failed game still has to be reported as finished.
            Assert.True(doc.RootElement.GetProperty("finished").GetBoolean());
            Assert.StartsWith(expected, doc.RootElement.GetProperty("gameRunError").GetString());
        }
        else
        {
            Assert.Contains(expected, exit == 2 ? error : File.ReadAllText(log));
        }

        // EnumerateFiles throws on a missing folder, so the data directory must exist after every
        // case, including the refused ones.
        var stored = Directory.EnumerateFiles(Path.Combine(_dir, "data"), "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // The shift turns MiB into bytes before the comparison: 64 << 20 is 67,108,864.
        Assert.True(stored < DataDirectoryMiB << 20, $"the data directory holds {stored} bytes");
        // The added slash limits the exception to what lies inside data; a sibling whose name
        // merely starts with "data" would still be reported.
        var written = Files().Except(before).Where(f => !f.StartsWith(Path.Combine(_dir, "data") + "/", StringComparison.Ordinal));
        Assert.All(written, f => Assert.Contains(f, new[] { log, result }));
        // From data/Lua three steps up lead to the parent of the temporary directory. Files() does
        // not look there, so the target of the climbing script name needs its own check.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(_dir, "data", "Lua", "../../../escaped.lua"))));
        // Reads only what lies under data and out. The profile and launch inputs may hold the
        // searched texts themselves, and reading a FIFO in the package would block with nobody
        // writing to it.
        foreach (var text in new[] { output, error }.Concat(Files().Where(f => f.StartsWith(Path.Combine(_dir, "data"), StringComparison.Ordinal) || f.StartsWith(Path.Combine(_dir, "out"), StringComparison.Ordinal)).Select(File.ReadAllText)))
        {
            Assert.DoesNotContain(Token, text);
            Assert.DoesNotContain(LaunchSign, text);
        }
    }

    // A good package of the given game id with some of its files replaced from the corpus or made in place.
    private string Package(string? change, int gameId)
    {
        // Turns "res.bundle=bundles/a;Main.lua=scripts/b" into two entries, each from package file
        // to source. Null gives no entries, and a file named twice makes ToDictionary throw.
        var replace = (change ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        // Main.lua leaves the table here because its text is handed to TestPackage.Write and not
        // copied over a file afterwards. Without a replacement, the main script only defines an
        // empty Main table.
        var main = replace.Remove("Main.lua", out var script) ? File.ReadAllText(Path.Combine(Corpus, script)) : "Main = {}\n";
        var package = TestPackage.Write(Path.Combine(_dir, "pkg"), gameId, main);
        foreach (var (file, how) in replace)
        {
            Make(Path.Combine(package, file), how, gameId);
        }

        return package;
    }

    /// <summary>
    /// Puts one bad file at the target. The part before the first colon picks the way to make it,
    /// and anything without a known mark is a path within the corpus.
    /// </summary>
    private static void Make(string target, string how, int gameId)
    {
        var parts = how.Split(':', 2);
        switch (parts[0])
        {
            case "@fifo":
                // mkfifo fails on a path that exists, so the good file has to go first.
                File.Delete(target);
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [target]))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "@link":
                // Creating a link also fails on an existing path. The link's own target is not
                // opened here, so /dev/zero is never read by the test.
                File.Delete(target);
                File.CreateSymbolicLink(target, parts[1]);
                break;
            case "@size":
                // Starts the file with the game id line, so its beginning looks like a real
                // config.txt and only the size is wrong.
                File.WriteAllText(target, gameId + "\n");
                using (var file = new FileStream(target, FileMode.Open))
                {
                    // Extends the file without writing its content, so 419,430,400 bytes (400 MiB)
                    // take little time, and little disk where sparse files are supported. The
                    // added part reads as zeros.
                    file.SetLength(long.Parse(parts[1], CultureInfo.InvariantCulture));
                }

                break;
            case "@script-names":
                var count = parts[1].Split(':');
                // "same" repeats Main, while "distinct" numbers the names from s0, so a count of 3
                // gives s0, s1 and s2.
                var names = Enumerable.Range(0, int.Parse(count[0], CultureInfo.InvariantCulture)).Select(i => count[1] == "same" ? "Main" : "s" + i);
                // Replaces only the line with key 4 and keeps the others. The list starts with
                // Main, so a count of 3 distinct names gives "4#Main#s0#s1#s2". ReadAllLines has
                // read the whole file before WriteAllLines opens the same path for writing.
                var lines = File.ReadAllLines(target).Select(l => l.StartsWith("4#", StringComparison.Ordinal) ? "4#Main#" + string.Join('#', names) : l);
                File.WriteAllLines(target, lines);
                break;
            default:
                // Uses the whole of how as the path, not its first part. Overwriting is needed
                // where the good package already has the file.
                File.Copy(Path.Combine(Corpus, how), target, overwrite: true);
                break;
        }
    }

    /// <summary>
    /// Full paths of the files at this moment, at any depth. Folders are left out, so an empty
    /// folder made by a run does not show up in the comparison.
    /// </summary>
    private HashSet<string> Files() => [.. Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories)];
}
