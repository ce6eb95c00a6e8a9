using System.Numerics;
using System.Runtime.CompilerServices;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Input;
using Quillbrook.Engine.Loop;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Engine.UI;

/// <summary>The pointer-event system of one engine: finds the top-most widget under the pointer and tells its handlers.</summary>
/// <remarks>
/// Runs at the input stage of every frame. A press goes to the top-most raycast target (in drawing order) under the
/// pointer, or to its nearest ancestor that has a handler; that object then gets the drag steps and the release.
/// A click is a press and a release over the same click handler. Pressing anywhere else ends text input.
/// </remarks>
public sealed class UiSystem : IFrameSystem
{
    private static readonly ConditionalWeakTable<GameEngine, UiSystem> Systems = [];
    private static readonly PointerButton[] Buttons = [PointerButton.Left, PointerButton.Right, PointerButton.Middle];

    private readonly GameEngine _engine;
    private readonly Press[] _presses = new Press[Buttons.Length];

    private UiSystem(GameEngine engine)
    {
        _engine = engine;
        for (var i = 0; i < _presses.Length; i++)
        {
            _presses[i] = new Press(new PointerEventData { Button = Buttons[i] });
        }
    }

    /// <summary>The input field that receives typed characters, or null.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>The UI system of an engine, made and added to its frame on first use.</summary>
    public static UiSystem For(GameEngine engine) => Systems.GetValue(engine, static e =>
    {
        var system = new UiSystem(e);
        e.Loop.AddSystem(FrameStage.Input, system);
        return system;
    });

    /// <summary>The top-most widget (in drawing order) that the pointer at a world point hits, or null.</summary>
    public Graphic? Raycast(Vector2 world)
    {
        var drawables = _engine.Loop.DrawList;
        for (var i = drawables.Count - 1; i >= 0; i--)
        {
            if (drawables[i] is Graphic g && g.HitTest(world))
            {
                return g;
            }
        }

        return null;
    }

    /// <inheritdoc />
    public void RunStage(FrameStage stage)
    {
        if (stage != FrameStage.Input)
        {
            return;
        }

        var input = _engine.Input;
        var position = input.PointerPosition;
        var delta = input.PointerDelta;

        // Presses held from an earlier frame drag first; then this frame's presses and releases, in the order they
        // happened, each where the pointer was (a quick tap or several clicks within one frame all count).
        for (var b = 0; b < Buttons.Length; b++)
        {
            var press = _presses[b];
            var data = press.Data;
            data.Position = position;
            data.Delta = delta;
            if (data.IsPressed && delta != Vector2.Zero)
            {
                data.IsDragging = true;
                Send<IDragHandler>(press.DragReceiver, data);
            }
        }

        foreach (var e in input.Events)
        {
            if (!e.IsPointer || (uint)e.Code >= (uint)_presses.Length)
            {
                continue;
            }

            var press = _presses[e.Code];
            press.Data.Position = e.Position;
            if (e.Kind == InputEventKind.PointerDown)
            {
                BeginPress(press, e.Position);
            }
            else if (press.Data.IsPressed)
            {
                EndPress(press, e.Position);
            }
        }
    }

    internal void SetFocus(InputField? field)
    {
        if (ReferenceEquals(Focused, field))
        {
            return;
        }

        var old = Focused;
        Focused = field;
        old?.LoseFocus();
    }

    private void BeginPress(Press press, Vector2 position)
    {
        var data = press.Data;
        var hit = Raycast(position)?.Object;
        data.IsPressed = true;
        data.IsDragging = false;
        data.PressPosition = position;
        data.PressTarget = hit;
        data.CurrentTarget = hit;
        press.DownReceiver = FindHandler<IPointerDownHandler>(hit);
        press.ClickReceiver = FindHandler<IPointerClickHandler>(hit);
        press.DragReceiver = FindHandler<IDragHandler>(hit);
        press.UpReceiver = FindHandler<IPointerUpHandler>(hit);
        if (Focused != null && (hit == null || !hit.Node.IsDescendantOf(Focused.Node)))
        {
            SetFocus(null);
        }

        Send<IPointerDownHandler>(press.DownReceiver, data);
    }

    private void EndPress(Press press, Vector2 position)
    {
        var data = press.Data;
        var hit = Raycast(position)?.Object;
        data.CurrentTarget = hit;
        data.IsPressed = false;
        Send<IPointerUpHandler>(press.UpReceiver, data);
        if (press.ClickReceiver != null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), press.ClickReceiver))
        {
            Send<IPointerClickHandler>(press.ClickReceiver, data);
        }

        data.IsDragging = false;
        press.DownReceiver = press.UpReceiver = press.ClickReceiver = press.DragReceiver = null;
    }

    // The object itself or its nearest ancestor with a running component that handles T.
    private static SceneObject? FindHandler<T>(SceneObject? obj)
        where T : class
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && IsLive(components[i]))
                {
                    return o;
                }
            }
        }

        return null;
    }

    private static void Send<T>(SceneObject? receiver, PointerEventData data)
        where T : class
    {
        if (receiver == null || receiver.IsDestroyed)
        {
            return;
        }

        var components = receiver.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !IsLive(components[i]))
            {
                continue;
            }

            try
            {
                switch (handler)
                {
                    case IPointerDownHandler h when typeof(T) == typeof(IPointerDownHandler): h.OnPointerDown(data); break;
                    case IPointerUpHandler h when typeof(T) == typeof(IPointerUpHandler): h.OnPointerUp(data); break;
                    case IPointerClickHandler h when typeof(T) == typeof(IPointerClickHandler): h.OnPointerClick(data); break;
                    case IDragHandler h when typeof(T) == typeof(IDragHandler): h.OnDrag(data); break;
                }
            }
            catch (Exception e)
            {
                Component.LogHookError(components[i], typeof(T).Name[1..^7], e);
            }
        }
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private sealed class Press(PointerEventData data)
    {
        public PointerEventData Data { get; } = data;

        public SceneObject? DownReceiver { get; set; }

        public SceneObject? UpReceiver { get; set; }

        public SceneObject? ClickReceiver { get; set; }

        public SceneObject? DragReceiver { get; set; }
    }
}
