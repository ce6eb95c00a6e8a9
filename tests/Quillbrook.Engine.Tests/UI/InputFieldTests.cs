/*
 * Drives an input field on a headless engine by handing clicks, typed text and key taps to the
 * backend, then checks the field's text, focus, label and events. Input takes effect when a frame
 * is stepped, so each test queues input, steps and only then asserts. xUnit builds a new instance,
 * and so a new engine, for each test, and Dispose ends it.
 */
using Quillbrook.Engine.Input;
using Quillbrook.Engine.UI;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class InputFieldTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void AClickFocusesTypingEditsAndEnterSubmits()
    {
        var box = _ui.Image("Field", 0, 0, 400, 80);
        var field = box.Object.AddComponent<InputField>();
        var label = _ui.Label("Text", "", 0, 0, 400, 80, box.Object);
        var placeholder = _ui.Label("Placeholder", "输入名字", 0, 0, 400, 80, box.Object);
        field.TextComponent = label;
        field.Placeholder = placeholder;
        var submitted = new List<string>();
        var changes = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnValueChanged.AddListener(changes.Add);
        _ui.T.Step();

        _ui.T.Backend.Type("ignored"); // not focused yet
        _ui.T.Step();
        Assert.Equal("", field.Text);

        _ui.Click(0, 0);
        Assert.True(field.IsFocused);
        Assert.False(placeholder.Enabled);
        _ui.T.Backend.Type("ab<b>");
        _ui.T.Step();
        _ui.T.Backend.TapKey(Key.Backspace);
        _ui.T.Step();
        Assert.Equal("ab<b", field.Text);
        Assert.StartsWith("ab<b", label.Text);
        // While focused, the label may end in a '|' that is not part of the typed text, so it is
        // taken off the count before comparing with the four characters of "ab<b".
        Assert.Equal(4, label.Layout.VisibleCharacters - (label.Text.EndsWith('|') ? 1 : 0)); // shown as typed, not as a tag

        _ui.T.Backend.TapKey(Key.Enter);
        _ui.T.Step();
        Assert.Equal(["ab<b"], submitted);
        Assert.False(field.IsFocused);
        Assert.Equal("ab<b", label.Text);
        // Five characters typed in one frame still raise five changes; Backspace adds the sixth,
        // and Enter adds none.
        Assert.Equal(["a", "ab", "ab<", "ab<b", "ab<b>", "ab<b"], changes);
    }

    [Fact]
    public void PressingElsewhereEndsTheEditAndTheLimitHolds()
    {
        var field = _ui.Image("Field", 0, 0, 400, 80).Object.AddComponent<InputField>();
        field.CharacterLimit = 3;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        _ui.T.Step();
        _ui.Click(0, 0);
        _ui.T.Backend.Type("玩家小明");
        _ui.T.Step();
        // Four characters arrive against a limit of three: the first three stay and the last is
        // dropped.
        Assert.Equal("玩家小", field.Text);
        // The field covers y -40..40, so this press lands outside it.
        _ui.Click(0, 500);
        Assert.False(field.IsFocused);
        Assert.Equal(["玩家小"], ended);
    }
}
