/*
 * Checks that cloning a window gives a copy that shares no changeable state with its source. The
 * test builds one window with many kinds of component, runs a frame, clones it, changes and
 * animates the copy, and then looks for leaks in both directions.
 */
using System.Numerics;
using Quillbrook.Engine.Animation;
using Quillbrook.Engine.Materials;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class CopyTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void ACopiedWindowHasItsOwnTextLayoutAnimatorTargetsListenersAndMaterials()
    {
        var window = _ui.Image("Window", 0, 0, 600, 400);
        window.Material = new Material(Shader.Find(Shader.MotionEffectName));
        var title = _ui.Label("Title", "原来的", 0, 100, 500, 80, window.Object);
        var icon = new SceneObject("Icon", window.Object, rectNode: true);
        var animator = window.Object.AddComponent<StateAnimator>();
        // The track names its target "Icon" instead of referring to an object, so in the copy it
        // has to find the copy's own child.
        animator.AddState(new AnimationState("Pop", [new AnimationTrack("Icon", AnimatedProperty.Scale, [new(0, Vector3.One), new(0.1f, new Vector3(3))])]));
        var field = window.Object.AddComponent<InputField>();
        var sprite = window.Object.AddComponent<WorldSprite>();
        sprite.Material = new Material(Shader.Find(Shader.MotionEffectName));
        // A frame runs before cloning so that the components have been through the engine loop and
        // are not copied fresh from construction.
        _ui.T.Step();

        var copy = Template.Clone(window.Object, _ui.Canvas);
        copy.Node.LocalPosition = new Vector3(0, -600, 0);
        var copyTitle = copy.Find("Title")!.GetComponent<Label>()!;
        copyTitle.Text = "Copy";
        var changes = new List<string>();
        copy.GetComponent<InputField>()!.OnValueChanged.AddListener(changes.Add);
        copy.GetComponent<StateAnimator>()!.Play("Pop");
        // Ten frames are about 0.17 s, enough for the 0.1 s state to reach its last key at scale
        // 3.
        _ui.T.RunFrames(10);

        Assert.Equal("原来的", title.Text);
        // The original text has three characters and the copy's has four, so a shared layout would
        // give at least one wrong count.
        Assert.Equal(3, title.Layout.VisibleCharacters);
        Assert.Equal(4, copyTitle.Layout.VisibleCharacters);
        Assert.NotSame(title.Layout, copyTitle.Layout);
        Assert.Equal(Vector3.One, icon.Node.LocalScale);
        Assert.Equal(new Vector3(3), copy.Find("Icon")!.Node.LocalScale);
        // The listener sits on the copy's field only; if the event were shared, this change to the
        // original would reach it.
        field.Text = "only the original";
        Assert.Empty(changes);
        Assert.NotSame(window.Material, copy.GetComponent<Image>()!.Material);
        Assert.NotSame(sprite.Material, copy.GetComponent<WorldSprite>()!.Material);
        // A separate material must still keep the shader of the one it came from.
        Assert.Equal(Shader.MotionEffectName, copy.GetComponent<Image>()!.Material!.Shader.Name);
    }
}
