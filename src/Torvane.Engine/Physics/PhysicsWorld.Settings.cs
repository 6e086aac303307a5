namespace Torvane.Engine.Physics;

// What one running engine's physics is set to: gravity, which layers collide, whether queries see triggers. Each
// engine has its own, so engines side by side (tests in parallel, a replay beside a ride) cannot change each other.
public sealed partial class PhysicsWorld
{
    // Bit b of row a: layers a and b do not collide. Kept symmetric.
    private readonly uint[] _ignoredLayers = new uint[32];

    /// <summary>Acceleration of every body that uses gravity (m/s²).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries asked to follow the global rule see triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Stop (or restart) collisions between two layers; checked before any contact is computed.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        if (ignore)
        {
            _ignoredLayers[layer1] |= 1u << layer2;
            _ignoredLayers[layer2] |= 1u << layer1;
        }
        else
        {
            _ignoredLayers[layer1] &= ~(1u << layer2);
            _ignoredLayers[layer2] &= ~(1u << layer1);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && IgnoresLayers(layer1, layer2);

    internal bool IgnoresLayers(int a, int b) => (_ignoredLayers[a] & (1u << b)) != 0;

    /// <summary>The layers a collider on this layer collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer <= 31 ? (int)~_ignoredLayers[layer] : 0;

    /// <summary>Every layer collides with every layer again.</summary>
    public void ResetLayerCollisions() => Array.Clear(_ignoredLayers);
}
