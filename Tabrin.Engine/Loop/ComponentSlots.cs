using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Loop;

/// <summary>
/// The components taking part in one per-frame phase, in the order they were enabled. Removal leaves a
/// hole (so a phase in progress is never disturbed) that is squeezed out after the frame; components
/// added during a phase sit past the count the phase started with and run from the next frame.
/// </summary>
internal sealed class ComponentSlots
{
    public enum Kind { Update, LateUpdate, FixedUpdate }

    private readonly Kind _kind;
    private Component?[] _items = new Component?[64];
    private int _count, _holes;

    public ComponentSlots(Kind kind) => _kind = kind;

    public int Count => _count;
    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        ref int slot = ref SlotOf(c);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref SlotOf(c);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Squeezes out the holes; never call while a phase is iterating.</summary>
    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            SlotOf(c) = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private ref int SlotOf(Component c)
    {
        switch (_kind)
        {
            case Kind.Update: return ref c.UpdateSlot;
            case Kind.LateUpdate: return ref c.LateUpdateSlot;
            default: return ref c.FixedUpdateSlot;
        }
    }
}
