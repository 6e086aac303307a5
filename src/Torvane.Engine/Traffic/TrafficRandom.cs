namespace Torvane.Engine.Traffic;

/// <summary>A small seeded generator (xorshift) whose sequence is the same on every machine and runtime.</summary>
internal struct TrafficRandom
{
    private uint _state;

    public TrafficRandom(int seed)
    {
        _state = unchecked((uint)seed * 2654435761u) ^ 0x9E3779B9u;
        if (_state == 0) _state = 1;
    }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>0 .. n - 1.</summary>
    public int Next(int n) => n <= 1 ? 0 : (int)(NextUInt() % (uint)n);

    /// <summary>[0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) / 16777216f;
}
