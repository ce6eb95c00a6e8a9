using System.Numerics;

namespace Quillbrook.Engine.Input;

/// <summary>
/// Pointer and key state of the current frame. Backends queue raw presses and releases as they happen; the poll at
/// the start of each frame turns them into "down this frame", "held" and "up this frame", so a press and release
/// between two frames still shows as both down and up, and keeps them in order as <see cref="Events"/>, so that
/// several clicks within one frame are all seen.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly object _gate = new();
    private readonly List<(int Code, bool IsKey, bool Pressed, Vector2 Position)> _queued = [];
    private readonly List<(int Code, bool IsKey, bool Pressed, Vector2 Position)> _taking = [];
    private readonly List<InputEvent> _events = [];
    private readonly bool[] _buttonHeld = new bool[ButtonCount];
    private readonly bool[] _buttonDown = new bool[ButtonCount];
    private readonly bool[] _buttonUp = new bool[ButtonCount];
    private readonly bool[] _keyHeld = new bool[KeyCount];
    private readonly bool[] _keyDown = new bool[KeyCount];
    private readonly bool[] _keyUp = new bool[KeyCount];
    private readonly List<char> _typedQueue = [];
    private char[] _typed = new char[16];
    private int _typedCount;
    private Vector2 _queuedPointer;
    private Vector2 _lastPointer;

    /// <summary>The pointer position in world units (reference pixels, origin at the screen centre, y up).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>True when the back key (Escape) went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>
    /// The presses and releases of this frame in the order they happened; only real changes (a press of a held
    /// button is not one).
    /// </summary>
    public ReadOnlySpan<InputEvent> Events => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events);

    /// <summary>The characters typed this frame, in order.</summary>
    public ReadOnlySpan<char> TypedCharacters => _typed.AsSpan(0, _typedCount);

    /// <summary>True when the button went down this frame.</summary>
    public bool GetPointerDown(PointerButton button = PointerButton.Left) => _buttonDown[(int)button];

    /// <summary>True while the button is held.</summary>
    public bool GetPointer(PointerButton button = PointerButton.Left) => _buttonHeld[(int)button];

    /// <summary>True when the button went up this frame.</summary>
    public bool GetPointerUp(PointerButton button = PointerButton.Left) => _buttonUp[(int)button];

    /// <summary>True when the key went down this frame.</summary>
    public bool GetKeyDown(Key key) => _keyDown[(int)key];

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => _keyHeld[(int)key];

    /// <summary>True when the key went up this frame.</summary>
    public bool GetKeyUp(Key key) => _keyUp[(int)key];

    /// <summary>Queues a pointer move (world units) for the next poll. Any thread.</summary>
    public void QueuePointerMove(Vector2 position)
    {
        lock (_gate)
        {
            _queuedPointer = position;
        }
    }

    /// <summary>Queues a button press or release, where the pointer was last moved to, for the next poll. Any thread.</summary>
    public void QueuePointerButton(PointerButton button, bool pressed)
    {
        lock (_gate)
        {
            _queued.Add(((int)button, false, pressed, _queuedPointer));
        }
    }

    /// <summary>Queues a button press or release at a world point for the next poll. Any thread.</summary>
    public void QueuePointerButton(PointerButton button, bool pressed, Vector2 position)
    {
        lock (_gate)
        {
            _queued.Add(((int)button, false, pressed, position));
        }
    }

    /// <summary>Queues a key press or release for the next poll. Any thread.</summary>
    public void QueueKey(Key key, bool pressed)
    {
        if (key == Key.None)
        {
            return;
        }

        lock (_gate)
        {
            _queued.Add(((int)key, true, pressed, _queuedPointer));
        }
    }

    /// <summary>Queues a typed character for the next poll. Any thread.</summary>
    public void QueueCharacter(char c)
    {
        lock (_gate)
        {
            _typedQueue.Add(c);
        }
    }

    /// <summary>Applies what was queued since the last poll; the frame loop calls this first in every frame.</summary>
    internal void Poll()
    {
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
        _taking.Clear();
        _events.Clear();
        Vector2 pointer;
        lock (_gate)
        {
            _taking.AddRange(_queued);
            _queued.Clear();
            pointer = _queuedPointer;
            if (_typedQueue.Count > _typed.Length)
            {
                _typed = new char[_typedQueue.Count * 2];
            }

            _typedQueue.CopyTo(_typed);
            _typedCount = _typedQueue.Count;
            _typedQueue.Clear();
        }

        PointerPosition = pointer;
        PointerDelta = pointer - _lastPointer;
        _lastPointer = pointer;
        foreach (var (code, isKey, pressed, at) in _taking)
        {
            var held = isKey ? _keyHeld : _buttonHeld;
            var down = isKey ? _keyDown : _buttonDown;
            var up = isKey ? _keyUp : _buttonUp;
            if (pressed && !held[code])
            {
                held[code] = true;
                down[code] = true;
                _events.Add(new InputEvent(isKey ? InputEventKind.KeyDown : InputEventKind.PointerDown, code, at));
            }
            else if (!pressed && held[code])
            {
                held[code] = false;
                up[code] = true;
                _events.Add(new InputEvent(isKey ? InputEventKind.KeyUp : InputEventKind.PointerUp, code, at));
            }
        }
    }
}
