using System.Numerics;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.UI;

/// <summary>A headless engine with a canvas, and helpers to place widgets on it.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(bool paintPixels = false)
    {
        T = TestEngine.Create(paintPixels);
        Canvas = new SceneObject("Canvas", null, rectNode: true);
        Canvas.AddComponent<Canvas>();
    }

    public TestEngine T { get; }

    public SceneObject Canvas { get; }

    /// <summary>An image centred at (x, y) of the given size, on the canvas or under a parent.</summary>
    public Image Image(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent ?? Canvas, rectNode: true);
        o.RectNode!.SetLayout(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, y), new(w, h));
        return o.AddComponent<Image>();
    }

    /// <summary>A label in a box of the given size centred at (x, y).</summary>
    public Label Label(string name, string text, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent ?? Canvas, rectNode: true);
        o.RectNode!.SetLayout(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, y), new(w, h));
        var label = o.AddComponent<Label>();
        label.Text = text;
        return label;
    }

    public void Click(float x, float y)
    {
        T.Backend.Click(new Vector2(x, y));
        T.Step();
    }

    public void Dispose() => T.Dispose();
}

/// <summary>Writes every pointer notice its object gets into a shared log.</summary>
internal sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
{
    public List<string> Log { get; set; } = [];

    public List<(Vector2 Position, Vector2 Delta, Vector2 Press)> Drags { get; } = [];

    public void OnPointerDown(PointerEventData e) => Log.Add($"down {Object.Name}");

    public void OnPointerUp(PointerEventData e) => Log.Add($"up {Object.Name}");

    public void OnPointerClick(PointerEventData e) => Log.Add($"click {Object.Name}");

    public void OnDrag(PointerEventData e)
    {
        Log.Add($"drag {Object.Name}");
        Drags.Add((e.Position, e.Delta, e.PressPosition));
    }
}
