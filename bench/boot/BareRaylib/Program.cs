using KeraLua;
using Raylib_cs;

// The floor: opens the shell's window (540x960, resizable), draws one frame, then runs a Lua script of the
// solo sample's size in a bare Lua state. Prints "BOOT frame" after the first frame is shown and the script
// prints "BOOT main"; `--frames N` keeps drawing (for memory samples), `--no-lua` leaves Lua out,
// `--audio` also opens the audio device as the shell does, `--colour-only` draws into a render target without the
// depth buffer the library's render texture carries (as the shell's canvas is made).
var frames = 1;
var lua = true;
var audio = false;
var colourOnly = false;
string? script = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--no-lua": lua = false; break;
        case "--audio": audio = true; break;
        case "--colour-only": colourOnly = true; break;
        default: script = args[i]; break;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "Bare");
var canvas = colourOnly ? ColourOnlyTarget(1080, 1920) : Raylib.LoadRenderTexture(1080, 1920);
if (audio)
{
    Raylib.InitAudioDevice();
}

Lua? state = null;
for (var frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginTextureMode(canvas);
    Raylib.ClearBackground(Color.RayWhite);
    Raylib.DrawRectangle(140, 800, 800, 200, Color.SkyBlue);
    Raylib.DrawText("Solo 1001 v3", 200, 860, 60, Color.Black);
    Raylib.EndTextureMode();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, 1080, -1920), new Rectangle(0, 0, 540, 960), default, 0, Color.White);
    Raylib.EndDrawing();
    if (frame == 1)
    {
        Console.Out.WriteLine("BOOT frame");
        Console.Out.Flush();
        if (lua)
        {
            state = new Lua();
            var file = script ?? Path.Combine(AppContext.BaseDirectory, "main.lua");
            if (state.DoFile(file))
            {
                Console.Error.WriteLine("lua: " + state.ToString(-1));
                return 1;
            }
        }
    }
}

state?.Dispose();
Raylib.UnloadRenderTexture(canvas);
Raylib.CloseWindow();
return 0;

static unsafe RenderTexture2D ColourOnlyTarget(int width, int height)
{
    var fbo = Rlgl.LoadFramebuffer();
    var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
    Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
    if (!Rlgl.FramebufferComplete(fbo))
    {
        throw new InvalidOperationException("the colour-only target is incomplete");
    }

    return new RenderTexture2D { Id = fbo, Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } };
}
