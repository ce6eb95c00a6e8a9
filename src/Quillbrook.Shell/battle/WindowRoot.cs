using Quillbrook.Engine.Components;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Net;

namespace Quillbrook.Shell.Battle;

/// <summary>Base of the shell's windows: service references and small helpers for objects, texts and pointer input.</summary>
public class WindowRoot : Behaviour
{
    public NetSvc? netSvc;
    public object? timerSvc;

    private bool _bound;

    /// <summary>Finds the window's parts in its template, once; fields already set (by a scene or a test) are kept.</summary>
    public void Bind()
    {
        if (!_bound)
        {
            _bound = true;
            BindParts();
        }
    }

    /// <summary>Looks the window's parts up; runs once, from <see cref="Bind"/>.</summary>
    protected virtual void BindParts()
    {
    }

    protected override void OnCreate() => Bind();

    /// <summary>Shows or hides the window, then runs <see cref="InitWnd"/> or <see cref="ClearWnd"/> in either case.</summary>
    public void SetWndState(bool isActive = true)
    {
        if (Object.ActiveSelf != isActive)
        {
            SetActive(Object, isActive);
        }

        if (isActive)
        {
            InitWnd();
        }
        else
        {
            ClearWnd();
        }
    }

    public virtual void InitWnd()
    {
    }

    public virtual void ClearWnd()
    {
        netSvc = null;
        timerSvc = null;
    }

    /// <summary>The behaviour of kind T on the object, attached first when there is none (or it was destroyed).</summary>
    public T GetOrAddCopmponect<T>(SceneObject go)
        where T : Component, new()
    {
        var found = go.GetComponent<T>();
        return found is { IsDestroyed: false } ? found : go.AddComponent<T>();
    }

    /// <summary>A child of <paramref name="parent"/> (the window's own node when none) by name or slash path.</summary>
    public SceneNode? GetTrans(SceneNode? parent, string name) => (parent ?? Node).Find(name);

    public void SetActive(SceneObject? go, bool isActive = true)
    {
        if (go != null && go.ActiveSelf != isActive)
        {
            go.SetActive(isActive);
        }
    }

    public void SetActive(SceneNode? node, bool state = true) => SetActive(node?.Object, state);

    public void SetActive(Image? image, bool state = true) => SetActive(image?.Object, state);

    public void SetActive(Label? label, bool state = true) => SetActive(label?.Object, state);

    public void SetText(Label? label, string context = "")
    {
        if (label != null)
        {
            label.Text = context;
        }
    }

    public void SetText(SceneNode? node, string context = "") => SetText(node?.Object.GetComponent<Label>(), context);

    public void SetText(Label? label, int num) => SetText(label, num.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void SetText(SceneNode? node, int num) => SetText(node?.Object.GetComponent<Label>(), num);

    public void OnClick(SceneObject go, Action<object?> cb, object? args)
    {
        var listener = GetOrAddCopmponect<PEListener>(go);
        listener.onClick = cb;
        listener.args = args;
    }

    public void OnClickDown(SceneObject go, Action<PointerEventData> cb) => GetOrAddCopmponect<PEListener>(go).onClickDown = cb;

    public void OnClickUp(SceneObject go, Action<PointerEventData> cb) => GetOrAddCopmponect<PEListener>(go).onClickUp = cb;

    public void OnDrag(SceneObject go, Action<PointerEventData> cb) => GetOrAddCopmponect<PEListener>(go).onDrag = cb;
}
