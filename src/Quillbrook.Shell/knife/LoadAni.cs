using Quillbrook.Engine.Components;
using Quillbrook.Engine.Tweens;
using Quillbrook.Engine.UI;

namespace Quillbrook.Shell.Knife;

/// <summary>Types "..." into its label over a second, again and again (a loading hint).</summary>
public class LoadAni : Behaviour
{
    public Label? loadTxt;
    public Tween? tween;

    protected override void OnStart()
    {
        loadTxt ??= Object.GetComponent<Label>();
        // Evenly paced dots read better than the default ease-out for a hint that never ends.
        tween = loadTxt?.TypeText("...", 1, richText: true).SetEase(Ease.Linear).SetLoops(-1);
    }

    protected override void OnDestroy()
    {
        tween?.Kill();
        tween = null;
    }
}
