// Package loads one after the other in one window, each with a fresh avatar picture fetched over loopback HTTP:
// prints the window's live GPU textures, the decoded picture bytes held and the resident memory after each load.
//
//   dotnet run -c Release --project bench/textures/Quillbrook.TextureRun -- [--loads N] [--headless]
//
// Needs a display (DISPLAY, e.g. Xvfb) unless --headless.
using System.Diagnostics;
using System.Net;
using Quillbrook.Engine;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Backends.Headless;
using Quillbrook.Engine.Backends.Raylib;
using Quillbrook.Engine.Device;
using Quillbrook.Engine.Loop;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Services;

// The query is lazy, so only the argument right after --loads is parsed: in "--loads 20
// --headless" the last word is not touched. Without a value the count is 100.
var loads = args.SkipWhile(a => a != "--loads").Skip(1).Select(int.Parse).FirstOrDefault(100);
var headless = args.Contains("--headless");
var work = Directory.CreateTempSubdirectory("qb-texture-run-").FullName;
// Set before the engine is created, so that its data lands in the work directory, which is deleted
// at the end.
DeviceInfo.DataDirectory = Path.Combine(work, "data");
var package = PackageSource(work);

// Declared before the engine and therefore disposed after it, so the server is still there while
// the engine shuts down.
using var avatars = AvatarServer.Start();
IPlatformBackend backend = headless ? new HeadlessBackend() : new RaylibBackend();
using var engine = GameEngine.Create(backend);
// Each load brings in another scene. The object holding the loader has to survive that, as the
// loading routine runs on it.
var keeper = new SceneObject("Loader");
engine.Scenes.KeepAcrossScenes(keeper);
var loader = keeper.AddComponent<LoadSvc>();
loader.Init();
engine.RunFrames(2);

Console.WriteLine("load\tlive_textures\tdecoded_MiB\trss_MiB\tmanaged_MiB");
var rss = new List<double>();
var live = new List<int>();
for (var i = 1; i <= loads; i++)
{
    var loaded = false;
    // The routine advances only while Until steps the engine, and its callback sets the flag that
    // Until waits for.
    loader.StartRoutine(loader.LoadNewGame(package, () => loaded = true));
    Until(() => loaded, "the package load");
    var image = engine.Scenes.Find("Canvas/Avatar")!.GetComponent<Image>()!;
    // The load number makes each address new, so a picture kept under an earlier address cannot
    // answer for this one.
    var url = $"{avatars.Prefix}avatar/{i}.png";
    MyTools.SetSpriteByUrl(loader, image, url, isUser: true);
    // The sprite bears the address as its name, which tells the new avatar from whatever the image
    // showed before.
    Until(() => image.Sprite?.Name == url, "the avatar");
    engine.RunFrames(10);

    // Without a window there are no live textures to count, and -1 marks the column as not
    // measured.
    var count = backend is RaylibBackend window ? window.LiveTextures : -1;
    var resident = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
    live.Add(count);
    rss.Add(resident);
    // GetTotalMemory(false) does not force a collection, so the managed figure can include
    // garbage. Sizes are divided by 1048576 to give MiB.
    Console.WriteLine($"{i}\t{count}\t{Texture.DecodedBytes / 1048576.0:F1}\t{resident:F1}\t{GC.GetTotalMemory(false) / 1048576.0:F1}");
}

loader.UnloadAssets();
// At most ten loads form each end of the comparison. Memory growth is measured from the last load
// of the first group, which leaves the warm-up out: with 100 loads, 200 MiB at load 10 and 210 at
// load 100 print +5.0%.
var first = Math.Min(10, loads);
Console.WriteLine($"live textures: loads 1-{first} {live.Take(first).Min()}-{live.Take(first).Max()}, last {first}: {live.TakeLast(first).Min()}-{live.TakeLast(first).Max()}");
Console.WriteLine($"RSS MiB: load {first} {rss[first - 1]:F1}, load {loads} {rss[^1]:F1}, peak {rss.Max():F1} ({(rss[^1] - rss[first - 1]) / rss[first - 1] * 100:+0.0;-0.0}% after load {first})");
Directory.Delete(work, recursive: true);

void Until(Func<bool> done, string what)
{
    // The limit is real time, whereas the engine is stepped by a fixed sixtieth of a second. The
    // condition is tested before each step, so nothing runs if it already holds.
    var deadline = DateTime.UtcNow.AddSeconds(30);
    while (!done())
    {
        if (DateTime.UtcNow > deadline)
        {
            throw new TimeoutException($"{what} did not finish within 30 s");
        }

        engine.Step(1.0 / 60);
    }
}

// A package whose scene shows one of its own pictures, a label and an avatar image; the resources are decoded anew each load.
static string PackageSource(string work)
{
    var src = Path.Combine(work, "src");
    foreach (var dir in new[] { "scene", "lua", "res" })
    {
        Directory.CreateDirectory(Path.Combine(src, dir));
    }

    File.WriteAllText(Path.Combine(src, "package.json"), """{ "gameId": 1001, "scene": "Cards", "main": "Main" }""");
    File.WriteAllText(Path.Combine(src, "lua", "Main.lua"), "Main = {}\n");
    for (var i = 0; i < 4; i++)
    {
        // The factor 60 gives reds of 0, 60, 120 and 180, all within a byte, so the four pictures
        // differ.
        Texture.Solid(512, 512, new Color((byte)(60 * i), 120, 200)).SavePng(Path.Combine(src, "res", $"card{i}.png"));
    }

    // Names must agree across the run: Cards with the scene in package.json, card0 and card1 with
    // the pictures above, and Canvas/Avatar with the lookup after each load.
    File.WriteAllText(Path.Combine(src, "scene", "Cards.scene.json"), """
        { "objects": [
            { "name": "Table", "components": [ { "type": "WorldSprite", "sprite": "card0" } ] },
            { "name": "Edge", "node": { "position": [300, 500] }, "components": [ { "type": "WorldSprite", "sprite": "card1" } ] },
            { "name": "Canvas", "rect": { "sizeDelta": [1080, 1920] }, "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "Avatar", "rect": { "anchoredPosition": [0, 600], "sizeDelta": [256, 256] }, "components": [ { "type": "Image" } ] },
                { "name": "Title", "rect": { "anchoredPosition": [0, -600], "sizeDelta": [900, 200] },
                  "components": [ { "type": "Label", "text": "第几局 Round", "fontSize": 64, "color": "#FFFFFF" } ] } ] } ] }
        """);
    var output = Path.Combine(work, "pkg") + "/";
    PackageBuilder.Build(src, output);
    return output;
}

// Serves a different 256x256 picture for every address, so each load fetches and decodes a new avatar.
internal sealed class AvatarServer : IDisposable
{
    private readonly HttpListener _listener = new();

    private AvatarServer(string prefix)
    {
        Prefix = prefix;
    }

    public string Prefix { get; }

    public static AvatarServer Start()
    {
        // Tries ports from 39100 upwards with a new listener each time. At 39200 the filter no
        // longer matches, and the exception reaches the caller.
        for (var port = 39100; ; port++)
        {
            var server = new AvatarServer($"http://127.0.0.1:{port}/");
            try
            {
                server._listener.Prefixes.Add(server.Prefix);
                server._listener.Start();
                // Serving runs in the background until Dispose closes the listener.
                _ = Task.Run(server.Serve);
                return server;
            }
            catch (HttpListenerException) when (port < 39200)
            {
                server._listener.Close();
            }
        }
    }

    public void Dispose() => _listener.Close();

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                // Closing the listener while a request is awaited raises one of these two
                // exceptions, which is the normal way out of the loop.
                return;
            }

            // The number in the address becomes the colour: avatar/300.png gives red 44 and green
            // 1, since 300 is 256 + 44. Colours repeat only after 65,536 numbers.
            var n = int.Parse(Path.GetFileNameWithoutExtension(context.Request.Url!.AbsolutePath));
            // The picture passes through a temporary file, whose name holds the process id so that
            // two runs do not share it.
            var path = Path.Combine(Path.GetTempPath(), $"qb-avatar-{Environment.ProcessId}-{n}.png");
            Texture.Solid(256, 256, new Color((byte)n, (byte)(n >> 8), 90)).SavePng(path);
            var body = await File.ReadAllBytesAsync(path);
            File.Delete(path);
            context.Response.ContentType = "image/png";
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }
}
