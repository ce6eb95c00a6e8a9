using System.Text.Json;
using System.Text.Json.Nodes;
using Quillbrook.TestSupport;

namespace Quillbrook.App.Tests.Reliability;

/// <summary>
/// The bad inputs a user or a package can hand <c>quillbrook run</c> (tests/corpus/), each through a real
/// child process: every one ends with its clear message, writes nothing outside the data directory and
/// keeps the token out of every file the run produced.
/// </summary>
public sealed class BadInputCorpusTests : IDisposable
{
    private const string Token = "corpus-token-5e1f0a9c3b7d";
    private static readonly string Corpus = Path.Combine(AppContext.BaseDirectory, "corpus");
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-corpus-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // name, launch, profile, package change (file in the package ← corpus file), game id, exit code, expected message.
    // A message is the start of the first gameRunError (exit 1), a part of the standard error (exit 2), or a
    // log line the run must write while it goes on (exit 0).
    public static TheoryData<string, string, string?, string?, int, int, string> Cases => new()
    {
        { "launch not JSON", "launch/not-json.txt", null, null, 1001, 1, "解析启动参数失败" },
        { "launch members of the wrong kind", "launch/wrong-types.json", null, null, 1001, 1, "解析启动参数失败" },
        { "launch nested 20,000 deep", "launch/deep-nesting.json", null, null, 1001, 1, "解析启动参数失败" },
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
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_input_ends_with_its_clear_message_and_writes_only_into_the_data_directory(
        string name, string launch, string? profile, string? change, int gameId, int exit, string expected)
    {
        _ = name;
        var package = Package(change, gameId);
        var launchText = launch == "launch/good"
            ? new JsonObject { ["gameAssetsPath"] = package, ["gameType"] = 0 }.ToJsonString()
            : File.ReadAllText(Path.Combine(Corpus, launch)).Replace("$PKG", package, StringComparison.Ordinal);
        var launchFile = Path.Combine(_dir, "launch.json");
        File.WriteAllText(launchFile, launchText);
        var profileFile = Path.Combine(_dir, "profile.json");
        File.WriteAllText(profileFile, profile is null
            ? new JsonObject { ["token"] = Token, ["userInfo"] = new JsonObject { ["uid"] = 7, ["userName"] = "C" } }.ToJsonString()
            : File.ReadAllText(Path.Combine(Corpus, profile)));
        var before = Files();
        var result = Path.Combine(_dir, "out", "result.json");
        var log = Path.Combine(_dir, "out", "run.log");

        var (code, output, error) = QuillbrookProcess.Run(
            "run", "--headless", "--debug", "--frames", "240", "--launch-file", launchFile, "--host-profile", profileFile,
            "--data-dir", Path.Combine(_dir, "data"), "--result-file", result, "--log-file", log);

        Assert.True(exit == code, $"exit {code}, expected {exit}: {error}");
        using var doc = JsonDocument.Parse(File.ReadAllText(result));
        if (exit == 1)
        {
            Assert.True(doc.RootElement.GetProperty("finished").GetBoolean());
            Assert.StartsWith(expected, doc.RootElement.GetProperty("gameRunError").GetString());
        }
        else
        {
            Assert.Contains(expected, exit == 2 ? error : File.ReadAllText(log));
        }

        var written = Files().Except(before).Where(f => !f.StartsWith(Path.Combine(_dir, "data") + "/", StringComparison.Ordinal));
        Assert.All(written, f => Assert.Contains(f, new[] { log, result }));
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(_dir, "data", "Lua", "../../../escaped.lua"))));
        foreach (var text in new[] { output, error }.Concat(Files().Where(f => f.StartsWith(Path.Combine(_dir, "data"), StringComparison.Ordinal) || f.StartsWith(Path.Combine(_dir, "out"), StringComparison.Ordinal)).Select(File.ReadAllText)))
        {
            Assert.DoesNotContain(Token, text);
        }
    }

    // A good package of the given game id with some of its files replaced from the corpus.
    private string Package(string? change, int gameId)
    {
        var replace = (change ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => Path.Combine(Corpus, p[1]));
        var main = replace.Remove("Main.lua", out var script) ? File.ReadAllText(script) : "Main = {}\n";
        var package = TestPackage.Write(Path.Combine(_dir, "pkg"), gameId, main);
        foreach (var (file, from) in replace)
        {
            File.Copy(from, Path.Combine(package, file), overwrite: true);
        }

        return package;
    }

    private HashSet<string> Files() => [.. Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories)];
}
