using Quillbrook.Engine.Backends.Raylib;
using Quillbrook.Engine.Input;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Window;

/// <summary>Clicks and key taps sent to the real window by xdotool, which presses and releases within one frame.</summary>
[Collection(EngineCollection.Name)]
public sealed class WindowInputTests
{
    [WindowFact]
    public void ATapShorterThanAFrameClicksAndSeveralInOneFrameAllCount()
    {
        using var engine = GameEngine.Create(new RaylibBackend(new RaylibOptions { Title = "input " + Guid.NewGuid().ToString("N") }));
        var clicks = 0;
        ButtonAtTheCentre(() => clicks++);
        var backs = 0;
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                engine.Step(1.0 / 60);
                backs += engine.Input.BackPressed ? 1 : 0;
            }
        }

        Frames(10);
        Assert.True(((RaylibBackend)engine.Backend).ReadsButtonEvents, "the display's button events are read");
        var window = Xdotool.OwnWindow();

        // The canvas centre, where the button is.
        Xdotool.ClickWorld(window, 0, 0);
        Frames(10);
        Assert.Equal(1, clicks);

        // Two clicks 1 ms apart land in the same frame.
        Xdotool.Run("click", "--repeat", "2", "--delay", "1", "1");
        Frames(10);
        Assert.Equal(3, clicks);

        // A click away from the button does nothing; the back key's tap (it goes where the pointer is) is seen once.
        Xdotool.ClickWorld(window, -500, 900);
        Xdotool.Run("key", "Escape");
        Frames(10);
        Assert.Equal(3, clicks);
        Assert.Equal(1, backs);
    }

    [WindowFact]
    public void TheButtonReaderStartsWithTheFirstFrameShownAndATapRightAfterItCounts()
    {
        using var engine = GameEngine.Create(new RaylibBackend(new RaylibOptions { Title = "first tap " + Guid.NewGuid().ToString("N") }));
        var clicks = 0;
        ButtonAtTheCentre(() => clicks++);
        var backend = (RaylibBackend)engine.Backend;

        // Opening the reader is left out of the first frame's way; it is there once that frame is shown.
        Assert.False(backend.ReadsButtonEvents, "no reader before the first frame");
        engine.Step(1.0 / 60);
        Assert.True(backend.ReadsButtonEvents, "the reader is open after the first frame");

        // A tap shorter than a frame between the first and the second frame: only the reader sees it.
        Xdotool.ClickWorld(Xdotool.OwnWindow(), 0, 0);
        for (var i = 0; i < 10; i++)
        {
            engine.Step(1.0 / 60);
        }

        Assert.Equal(1, clicks);
    }

    // A 400×400 button at the canvas centre.
    private static void ButtonAtTheCentre(Action onClick)
    {
        var canvas = new SceneObject("Canvas", null, rectNode: true);
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Button", canvas, rectNode: true);
        o.RectNode!.SetLayout(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(400, 400));
        o.AddComponent<Image>();
        o.AddComponent<Button>().OnClick.AddListener(onClick);
    }
}
