using Quillbrook.Engine.Components;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.UI;
using Keys = Quillbrook.Engine.Input.Key;

namespace Quillbrook.Shell.Services;

/// <summary>
/// A small tool window that encrypts or decrypts a text with a key and vector typed in. Its parts are found by
/// name below its object when the scene does not set them; Tab moves between the fields, Enter in the text
/// field encrypts.
/// </summary>
public class AESTranslation : Behaviour
{
    /// <summary>What the result field shows when a translation fails or gives nothing.</summary>
    public const string ErrorText = "Translation Error Or The Results IsNullOrEmpty";

    public string Key = "";
    public string IV = "";
    public Button? ResetBtn;
    public Button? AESEncryptBtn;
    public Button? AESDecryptBtn;
    public InputField? iptKey;
    public InputField? iptIV;
    public InputField? iptStr;
    public InputField? optStr;

    /// <summary>The tool's default key (the ToolAesKey setting).</summary>
    public static string DefaultKey => ShellSettings.Current.ToolAesKey;

    /// <summary>The tool's default vector (the ToolAesIv setting).</summary>
    public static string DefaultIV => ShellSettings.Current.ToolAesIv;

    /// <summary>Encrypts like <see cref="MyTools.AESEncrypt"/>; a failure is logged and gives the empty text.</summary>
    public static string AESEncrypt(string text, string password, string iv) => Guarded(() => MyTools.AESEncrypt(text, password, iv));

    /// <summary>Decrypts like <see cref="MyTools.AESDecrypt"/>; a failure is logged and gives the empty text.</summary>
    public static string AESDecrypt(string text, string password, string iv) => Guarded(() => MyTools.AESDecrypt(text, password, iv));

    /// <summary>Encrypts the input text with the key and vector in use and shows the result.</summary>
    public void OutEncrypt() => Show(AESEncrypt(iptStr?.Text ?? "", Key, IV));

    /// <summary>Decrypts the input text with the key and vector in use and shows the result.</summary>
    public void OutDecrypt() => Show(AESDecrypt(iptStr?.Text ?? "", Key, IV));

    /// <summary>Takes the key and vector typed in; an empty field means the default. The fields stay as they are.</summary>
    public void Reset()
    {
        Key = string.IsNullOrEmpty(iptKey?.Text) ? DefaultKey : iptKey.Text;
        IV = string.IsNullOrEmpty(iptIV?.Text) ? DefaultIV : iptIV.Text;
    }

    protected override void OnStart()
    {
        Key = DefaultKey;
        IV = DefaultIV;
        ResetBtn ??= Part<Button>("ResetBtn");
        AESEncryptBtn ??= Part<Button>("AESEncryptBtn");
        AESDecryptBtn ??= Part<Button>("AESDecryptBtn");
        iptKey ??= Part<InputField>("iptKey");
        iptIV ??= Part<InputField>("iptIV");
        iptStr ??= Part<InputField>("iptStr");
        optStr ??= Part<InputField>("optStr");
        ResetBtn?.OnClick.AddListener(Reset);
        AESEncryptBtn?.OnClick.AddListener(OutEncrypt);
        AESDecryptBtn?.OnClick.AddListener(OutDecrypt);
        iptStr?.OnSubmit.AddListener(_ => OutEncrypt());
    }

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (!input.GetKeyDown(Keys.Tab))
        {
            return;
        }

        // Tab (Shift+Tab backwards) walks key → vector → text → result.
        var order = new[] { iptKey, iptIV, iptStr, optStr }.Where(f => f != null).ToArray();
        if (order.Length == 0)
        {
            return;
        }

        var at = Array.FindIndex(order, f => f!.IsFocused);
        var back = input.GetKey(Keys.LeftShift) || input.GetKey(Keys.RightShift);
        var next = back ? (at <= 0 ? order.Length - 1 : at - 1) : (at + 1) % order.Length;
        order[next]!.Focus();
    }

    private void Show(string result)
    {
        if (optStr != null)
        {
            optStr.Text = string.IsNullOrEmpty(result) ? ErrorText : result;
        }
    }

    private T? Part<T>(string name)
        where T : Component => Object.Find(name)?.GetComponent<T>() ?? FindDeep<T>(name);

    private T? FindDeep<T>(string name)
        where T : Component
    {
        var all = new List<T>();
        Object.GetComponentsInChildren(all, includeInactive: true);
        return all.FirstOrDefault(c => c.Object.Name == name);
    }

    private static string Guarded(Func<string> translate)
    {
        try
        {
            return translate();
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            return "";
        }
    }
}
