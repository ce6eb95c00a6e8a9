/*
 * Checks the AES tool window through its loaded scene. The constructor installs fresh static
 * settings, registers the component types, loads the scene and keeps its AESTranslation component;
 * xUnit makes a new instance for each test case and disposes it afterwards. Most interaction goes
 * through Click and the headless backend's typing, after which frames are stepped and the tool's
 * fields read. Expected ciphertext comes from MyTools.AESEncrypt, so the window is compared with
 * that method and not with fixed text.
 */
using System.Numerics;
using Quillbrook.Engine.Input;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Services;
using Quillbrook.Shell.Tests.Shell;
using Quillbrook.TestSupport;

namespace Quillbrook.Shell.Tests.Tools;

/// <summary>The AES tool window in its built-in scene, driven with the pointer and the keyboard on the headless engine.</summary>
[Collection(ShellCollection.Name)]
public sealed class ToolAesTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();
    private readonly AESTranslation _tool;

    public ToolAesTests()
    {
        // The settings are static, so they are replaced before the scene loads and again in
        // Dispose; otherwise values from one test could reach the next.
        ShellSettings.Current = new ShellSettings();
        ShellComponentTypes.Register();
        var load = _t.Engine.Scenes.LoadAsync("AesTool");
        // Loading finishes across frames, so Error is meaningful only once IsDone holds.
        _t.StepUntil(() => load.IsDone);
        Assert.Null(load.Error);
        _t.Step();
        _tool = _t.Engine.Scenes.Find("Canvas/AESTranslation")!.GetComponent<AESTranslation>()!;
    }

    public void Dispose()
    {
        ShellSettings.Current = new ShellSettings();
        _t.Dispose();
    }

    [Fact]
    public void BeforeTheFirstFrameTheDefaultsFromTheSettingsAreInUse()
    {
        // The constructor has already stepped a frame, so these are the values after loading with
        // no input given.
        Assert.Equal("5ae80b14c7d29e61", _tool.Key);
        Assert.Equal("Q-Init-Vector-07", _tool.IV);
    }

    [Fact]
    public void EncryptingAnEmptyInputShowsTheOneBlockResultNotTheErrorText()
    {
        Click(_tool.AESEncryptBtn!.Object);
        // Empty text pads to one 16-byte block, and Base64 writes 16 bytes as 6 groups of 4
        // characters, hence 24.
        Assert.Equal(24, _tool.optStr!.Text.Length);
        Assert.Equal(MyTools.AESEncrypt("", _tool.Key, _tool.IV), _tool.optStr.Text);
    }

    [Fact]
    public void ResetWithAnEmptyKeyFieldAndATypedVectorTakesTheDefaultKeyAndTheTypedVector()
    {
        // Moves Key off its starting value, so the check after the reset shows that the button
        // really changed it.
        _tool.Key = "something else";
        Click(_tool.iptIV!.Object);
        _t.Backend.Type("0123456789abcdef");
        _t.Step();
        Click(_tool.ResetBtn!.Object);

        Assert.Equal(AESTranslation.DefaultKey, _tool.Key);
        Assert.Equal("0123456789abcdef", _tool.IV);
        Assert.Equal("", _tool.iptKey!.Text); // the fields stay as typed
        Assert.Equal("0123456789abcdef", _tool.iptIV.Text);
    }

    [Fact]
    public void TypedTextEncryptsOnEnterAndDecryptsBack()
    {
        Click(_tool.iptStr!.Object);
        _t.Backend.Type("héllo 世界");
        _t.Step();
        _t.Backend.TapKey(Key.Enter);
        _t.Step();
        var cipher = _tool.optStr!.Text;
        Assert.Equal(MyTools.AESEncrypt("héllo 世界", _tool.Key, _tool.IV), cipher);

        // Both directions read iptStr, so the ciphertext has to replace the typed text before
        // decrypting.
        _tool.iptStr.Text = cipher;
        Click(_tool.AESDecryptBtn!.Object);
        Assert.Equal("héllo 世界", _tool.optStr.Text);
    }

    [Fact]
    public void TabWalksTheFieldsInOrder()
    {
        Click(_tool.iptKey!.Object);
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            _t.Backend.TapKey(Key.Tab);
            _t.Step();
            // Single also asserts focus: it throws unless exactly one of the four fields is
            // focused. The fourth Tab must wrap back to iptKey.
            seen.Add(new[] { _tool.iptKey, _tool.iptIV!, _tool.iptStr!, _tool.optStr! }.Single(f => f.IsFocused).Object.Name);
        }

        Assert.Equal(["iptIV", "iptStr", "optStr", "iptKey"], seen);
    }

    [Theory]
    [InlineData("not base64!", "Q-Init-Vector-07")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==", "Q-Init-Vector-07")] // a block that does not unpad
    [InlineData("", "fifteen-bytes!!")]
    public void AFailedTranslationShowsTheErrorTextAndLogsTheTrace(string input, string iv)
    {
        _tool.IV = iv;
        _tool.iptStr!.Text = input;
        var errors = _t.LogSink.Entries.Count(e => e.Level == LogLevel.Error);
        // The empty row encrypts, so its failure comes from the 15-byte vector, where AES needs
        // 16; the other rows fail while decrypting.
        Click(input.Length == 0 ? _tool.AESEncryptBtn!.Object : _tool.AESDecryptBtn!.Object);

        Assert.Equal(AESTranslation.ErrorText, _tool.optStr!.Text);
        Assert.Contains(_t.LogSink.Entries.Skip(errors), e => e.Level == LogLevel.Error && e.Message.Contains("   at ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("5ae80b14c7d29e62")]
    [InlineData("another password")]
    [InlineData("")]
    public void AWrongKeyFailsOrGivesGarbage(string wrongKey)
    {
        const string plain = "the battle record 20082";
        var cipher = MyTools.AESEncrypt(plain, AESTranslation.DefaultKey, AESTranslation.DefaultIV);
        var back = AESTranslation.AESDecrypt(cipher, wrongKey, AESTranslation.DefaultIV);
        // A wrong key may break the padding or happen to leave valid padding around garbage, so
        // only the return of the plain text is ruled out.
        Assert.NotEqual(plain, back);
    }

    /// <summary>
    /// Clicks at the target's node position, so that point must hit the target and not something
    /// covering it. Two frames run before returning, so callers can read the outcome directly.
    /// </summary>
    private void Click(SceneObject target)
    {
        var p = target.Node.Position;
        _t.Backend.Click(new Vector2(p.X, p.Y));
        _t.Step();
        _t.Step();
    }
}
