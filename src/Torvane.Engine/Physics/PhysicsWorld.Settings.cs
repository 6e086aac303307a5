namespace Torvane.Engine.Physics;

// What one running engine's physics is set to: gravity, which layers collide, whether queries see triggers. Each
// engine has its own, so engines side by side (tests in parallel, a replay beside a ride) cannot change each other.
public sealed partial class PhysicsWorld
{
    // Bit b of row a: layers a and b do not collide. Kept symmetric. Starts from the registered defaults.
    private readonly uint[] _ignoredLayers = (uint[])Volatile.Read(ref _defaultIgnoredLayers).Clone();

    // The game's own pairs that never collide, registered once by content (as layer names are) and copied into every
    // world made afterwards. Replaced whole on each registration, so a world made on any thread copies a complete table.
    private static uint[] _defaultIgnoredLayers = new uint[32];
    private static readonly object DefaultsGate = new();

    /// <summary>
    /// Register a pair of layers that do not collide in every physics world made from now on (content does this once,
    /// before any scene is loaded). A running world can still change its own pairs.
    /// </summary>
    public static void IgnoreLayerCollisionByDefault(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        lock (DefaultsGate)
        {
            var next = (uint[])_defaultIgnoredLayers.Clone();
            Set(next, layer1, layer2, ignore);
            Volatile.Write(ref _defaultIgnoredLayers, next);
        }
    }

    /// <summary>Whether worlds made from now on start with the pair ignored.</summary>
    public static bool IgnoresLayerCollisionByDefault(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (Volatile.Read(ref _defaultIgnoredLayers)[layer1] & (1u << layer2)) != 0;

    private static void Set(uint[] rows, int a, int b, bool ignore)
    {
        if (ignore)
        {
            rows[a] |= 1u << b;
            rows[b] |= 1u << a;
        }
        else
        {
            rows[a] &= ~(1u << b);
            rows[b] &= ~(1u << a);
        }
    }

    /// <summary>Acceleration of every body that uses gravity (m/s²).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries asked to follow the global rule see triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Stop (or restart) collisions between two layers; checked before any contact is computed.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        Set(_ignoredLayers, layer1, layer2, ignore);
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && IgnoresLayers(layer1, layer2);

    internal bool IgnoresLayers(int a, int b) => (_ignoredLayers[a] & (1u << b)) != 0;

    /// <summary>The layers a collider on this layer collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer <= 31 ? (int)~_ignoredLayers[layer] : 0;

    /// <summary>Every layer collides with every layer again (the registered defaults too).</summary>
    public void ResetLayerCollisions() => Array.Clear(_ignoredLayers);
}
