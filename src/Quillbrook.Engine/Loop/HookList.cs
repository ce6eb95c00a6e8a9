using Quillbrook.Engine.Components;

namespace Quillbrook.Engine.Loop;

/// <summary>
/// The behaviours that get one frame hook, in registration order. Removal leaves a hole (so a pass can go on over
/// it) and the holes close after the pass.
/// </summary>
internal sealed class HookList
{
    private readonly int _kind;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _holes;

    public HookList(int kind)
    {
        _kind = kind;
    }

    public int Count { get; private set; }

    // Read during a pass; a growth during the pass swaps in a new array the pass does not see, which is fine
    // because entries added during a pass wait for the next one.
    public Behaviour?[] Items => _items;

    public void Add(Behaviour b)
    {
        if (Slot(b) >= 0)
        {
            return;
        }

        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
        }

        _items[Count] = b;
        Slot(b) = Count++;
    }

    public void Remove(Behaviour b)
    {
        var s = Slot(b);
        if (s < 0)
        {
            return;
        }

        _items[s] = null;
        Slot(b) = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var j = 0;
        for (var i = 0; i < Count; i++)
        {
            var b = _items[i];
            if (b != null)
            {
                _items[j] = b;
                Slot(b) = j++;
            }
        }

        Array.Clear(_items, j, Count - j);
        Count = j;
        _holes = 0;
    }

    private ref int Slot(Behaviour b)
    {
        switch (_kind)
        {
            case 0:
                return ref b.UpdateSlot;
            case 1:
                return ref b.LateUpdateSlot;
            default:
                return ref b.PhysicsSlot;
        }
    }
}
