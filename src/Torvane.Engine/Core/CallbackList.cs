namespace Torvane.Engine.Core;

/// <summary>
/// Components that receive one per-frame callback. Removal leaves a hole that is closed after the pass, so a component
/// may switch itself or others off in the middle of a pass; additions join the next pass.
/// </summary>
internal sealed class CallbackList(int kind)
{
    private Component?[] _items = new Component?[64];
    private int _count, _holes;

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        Slot(c) = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public int PassLength => _count;
    public Component? this[int i] => _items[i];

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            Slot(c) = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private ref int Slot(Component c)
    {
        switch (kind)
        {
            case 0: return ref c._slotUpdate;
            case 1: return ref c._slotLate;
            default: return ref c._slotFixed;
        }
    }
}
