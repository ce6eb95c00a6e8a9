/*
 * Plays animation states read from a scene file and checks the values they give to nodes and
 * images after a known number of frames. Load writes the shared Scene text to a temporary folder,
 * steps the engine until the load is done and returns the MatchWnd root, whose StateAnimator the
 * tests drive. Further tests check that missing names warn once without throwing, and that
 * malformed states end the load with a readable error.
 */
using System.Numerics;
using Quillbrook.Engine.Animation;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.UI;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Animation;

[Collection(EngineCollection.Name)]
public sealed class StateAnimatorTests : IDisposable
{
    /// <summary>
    /// MatchSuccess has its last key at 1 s and doesn't loop, while Idle loops over 1 s. Head names
    /// a picture that doesn't exist, which the warning test needs.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            { "name": "MatchWnd", "rect": { "sizeDelta": [1080, 1920] },
              "components": [
                { "type": "Canvas" },
                { "type": "StateAnimator", "states": [
                  { "name": "MatchSuccess", "tracks": [
                    { "path": "VS", "property": "scale", "keys": [ { "t": 0, "v": [0, 0] }, { "t": 0.5, "v": [2, 2] } ] },
                    { "path": "VS", "property": "position", "keys": [ { "t": 0, "v": [0, -100] }, { "t": 0.5, "v": [0, 100] } ] },
                    { "path": "Glow", "property": "alpha", "keys": [ { "t": 0, "v": 0 }, { "t": 1, "v": 1 } ] },
                    { "path": "Star", "property": "active", "keys": [ { "t": 0, "v": false }, { "t": 0.25, "v": true } ] }
                  ] },
                  { "name": "Idle", "loop": true, "tracks": [
                    { "path": "VS", "property": "rotation", "keys": [ { "t": 0, "v": 0 }, { "t": 1, "v": 360 } ] } ] }
                ] }
              ],
              "children": [
                { "name": "VS", "rect": {} },
                { "name": "Glow", "rect": {}, "components": [ { "type": "Image", "color": "#FFFFFFFF" } ] },
                { "name": "Star", "rect": {} },
                { "name": "Head", "rect": {}, "components": [ { "type": "Image", "sprite": "no-such-picture" } ] }
              ] }
          ]
        }
        """;

    private readonly TestEngine _t = TestEngine.Create();
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-anim-").FullName;

    /// <summary>
    /// The engine goes first, then the folder holding the scene files it loaded.
    /// </summary>
    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void StatesFromTheSceneFilePlayByNameOnPositionScaleAlphaAndActive()
    {
        var wnd = Load();
        var animator = wnd.GetComponent<StateAnimator>()!;
        Assert.Equal(["MatchSuccess", "Idle"], animator.StateNames);
        var vs = wnd.Find("VS")!.Node;
        var glow = wnd.Find("Glow")!.GetComponent<Image>()!;
        var star = wnd.Find("Star")!;

        animator.Play("MatchSuccess");
        // No frame has run yet, so Play itself applies the keys at time 0. The scale keys carry
        // two numbers, X and Y, and Z stays 1.
        Assert.Equal(Vector3.Zero with { Z = 1 }, vs.LocalScale);
        Assert.False(star.ActiveSelf);
        _t.RunFrames(15); // 0.25 s
        // Halfway between the keys at 0 and 0.5 s: scale 0 to 2 gives 1, and position -100 to 100
        // gives 0.
        Assert.Equal(1, vs.LocalScale.X, 0.01f);
        Assert.Equal(0, vs.LocalPosition.Y, 0.5f);
        Assert.True(star.ActiveSelf);
        // A quarter of the way from 0 to 1 is 0.25 * 255, about 64; the range leaves room for a
        // frame's difference.
        Assert.InRange(glow.Color.A, 60, 68);
        // That makes 75 frames, or 1.25 s, which is past the last key, so the state has stopped
        // and each track holds its end value.
        _t.RunFrames(60);
        Assert.False(animator.IsPlaying);
        Assert.Equal((2f, 100f, (byte)255), (vs.LocalScale.X, vs.LocalPosition.Y, glow.Color.A));

        animator.Play("Idle");
        _t.RunFrames(90); // 1.5 s of a 1 s loop
        Assert.True(animator.IsPlaying);
        // 1.5 s into a 1 s loop is 0.5 s into the second round, and half of 360 degrees is 180.
        Assert.Equal(180, vs.LocalEulerAngles.Z, 1f);
    }

    [Fact]
    public void AMissingSpriteOrStateWarnsOnceAndNothingThrows()
    {
        var wnd = Load();
        var head = wnd.Find("Head")!.GetComponent<Image>()!;
        Assert.True(head.IsSpriteMissing);
        _t.RunFrames(3);
        Assert.Single(_t.Backend.HeadlessRenderer.Commands); // the glow; the head draws nothing
        var animator = wnd.GetComponent<StateAnimator>()!;
        // Played twice so that the single warning checked below proves the repeat is silent; the
        // three frames above do the same for the missing sprite.
        animator.Play("Nope");
        animator.Play("Nope");
        Assert.Single(_t.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no-such-picture"));
        Assert.Single(_t.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Nope\""));
    }

    /// <summary>
    /// Each row pairs a faulty "states" list with a piece of the error it must give: a state
    /// without a name, an unknown property, an empty key list and a value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("""[{ "tracks": [] }]""", "no \"name\"")]
    [InlineData("""[{ "name": "A", "tracks": [ { "path": "X", "property": "colour", "keys": [ { "t": 0, "v": 1 } ] } ] }]""", "unknown property \"colour\"")]
    [InlineData("""[{ "name": "A", "tracks": [ { "property": "scale", "keys": [] } ] }]""", "non-empty list")]
    [InlineData("""[{ "name": "A", "tracks": [ { "property": "scale", "keys": [ { "t": 0, "v": "big" } ] } ] }]""", "must be a number")]
    public void BadStatesFailTheLoadWithAClearMessage(string states, string message)
    {
        var path = Path.Combine(_dir, "Bad.scene.json");
        // With two dollar signs, single braces are plain JSON and {{states}} is the place the
        // row's text goes in.
        File.WriteAllText(path, $$"""{ "objects": [ { "name": "W", "components": [ { "type": "StateAnimator", "states": {{states}} } ] } ] }""");
        var op = _t.Engine.Scenes.LoadFileAsync(path);
        _t.StepUntil(() => op.IsDone);
        // The fault arrives in op.Error once the load is done, not as an exception from
        // LoadFileAsync.
        Assert.NotNull(op.Error);
        Assert.Contains(message, op.Error);
    }

    /// <summary>
    /// Stepping the engine is what lets the load finish. A load error fails the test here, before a
    /// test looks at the scene.
    /// </summary>
    private Engine.Scenes.SceneObject Load()
    {
        var path = Path.Combine(_dir, "Match.scene.json");
        File.WriteAllText(path, Scene);
        var op = _t.Engine.Scenes.LoadFileAsync(path);
        _t.StepUntil(() => op.IsDone);
        Assert.Null(op.Error);
        return op.Scene!.FindRoot("MatchWnd")!;
    }
}
