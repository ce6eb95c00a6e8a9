using Quillbrook.App.Host;
using Quillbrook.Engine;
using Quillbrook.Engine.UI;
using Quillbrook.Shell;

namespace Quillbrook.App.Demo;

/// <summary>
/// Watches a demo run frame by frame: takes the screenshots of the match, the game and the result, and in a
/// headless run plays the part of the player who closes the result window (or quits the solo game).
/// </summary>
public sealed class DemoDirector(bool headless, string? screenshots)
{
    /// <summary>Seconds the result stays up before a headless run closes it (the reveal plays first).</summary>
    public const double CloseAfterSeconds = 5;

    /// <summary>Seconds into the result when its picture is taken: the reveal (3.1 s) is over by then.</summary>
    public const double ResultShotSeconds = 3.6;

    /// <summary>Seconds a headless solo run plays before it quits through the pause dialog.</summary>
    public const double SoloSeconds = 8;

    private double _since;
    private readonly HashSet<string> _taken = [];
    private GameStatus? _status;
    private bool _closed;

    /// <summary>The run's after-frame hook.</summary>
    public void AfterFrame(GameEngine engine, int frame)
    {
        if (_status != GameRoot.gameStatus)
        {
            _status = GameRoot.gameStatus;
            _since = engine.Time.UnscaledTimeSinceStart;
        }

        // Game time, like the windows' own waits: the match window stays at least a second of it.
        var seconds = engine.Time.UnscaledTimeSinceStart - _since;
        switch (_status)
        {
            case GameStatus.inMatchSuccess when seconds >= 0.5:
                Shot(engine, "match");
                break;
            case GameStatus.inGameing or GameStatus.inStandAlone when seconds >= 6:
                Shot(engine, "game");
                if (headless && _status == GameStatus.inStandAlone && seconds >= SoloSeconds)
                {
                    Press(engine, () => GameRoot.Instance?.GamePause(), "GameRoot/QuitWnd/QuitBtn");
                }

                break;
            case GameStatus.isOver when seconds >= ResultShotSeconds:
                Shot(engine, "result");
                if (headless && seconds >= CloseAfterSeconds)
                {
                    Press(engine, null, "GameRoot/GameOverWnd/RewardPanel/Move3/CloseBtn");
                }

                break;
        }
    }

    private void Shot(GameEngine engine, string name)
    {
        if (screenshots is not null && _taken.Add(name))
        {
            BootEngine.Screenshot(engine, Path.Combine(screenshots, name + ".png"));
        }
    }

    private void Press(GameEngine engine, Action? before, string path)
    {
        if (_closed)
        {
            return;
        }

        before?.Invoke();
        if (engine.Scenes.Find(path)?.GetComponent<Button>() is { } button)
        {
            _closed = true;
            button.Click();
        }
    }
}
