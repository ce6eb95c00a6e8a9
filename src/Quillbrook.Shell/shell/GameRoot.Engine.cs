using Quillbrook.Engine.Device;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.UI;

namespace Quillbrook.Shell;

// The few places where the root talks to the engine itself rather than to the shell's services.
public partial class GameRoot
{
    private static void KeepScreenAwake() => DeviceInfo.KeepScreenAwake = true;

    private void SetTargetFrameRate(int framesPerSecond) => Engine.Time.TargetFrameRate = framesPerSecond;

    private void KeepAcrossScenes() => Engine.Scenes.KeepAcrossScenes(Object);

    private bool BackKeyDown() => Engine.Input.BackPressed;

    // The boot picture and camera give way to the mini-game's own scene.
    private void HideBootBackdrop()
    {
        if (Object.GetComponent<WorldSprite>() is { } picture)
        {
            picture.Enabled = false;
        }

        if (Object.GetComponent<Image>() is { } image)
        {
            image.Enabled = false;
        }
    }

    private void SetTipsText(string text)
    {
        if (tipsWnd?.Find("TEXT/Text")?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    private static (string Name, bool Chinese) SystemLanguage()
    {
        var language = DeviceInfo.SystemLanguage;
        var chinese = language is Quillbrook.Engine.Device.SystemLanguage.Chinese
            or Quillbrook.Engine.Device.SystemLanguage.ChineseSimplified
            or Quillbrook.Engine.Device.SystemLanguage.ChineseTraditional;
        return (language.ToString(), chinese);
    }
}
