using Torvane.Engine.Physics;

namespace Torvane.Content;

/// <summary>The game's own named layers. Each subsystem adds its layers here.</summary>
public static class GameLayers
{
    /// <summary>The rideable bikes: their own colliders, which the wheel rays skip.</summary>
    public const int Bike = 8;
    /// <summary>Roads, ramps and other ground the wheels drive on.</summary>
    public const int Ground = 9;
    /// <summary>The physics copy of a crashed bike.</summary>
    public const int DummyBike = 10;
    /// <summary>The rider's ragdoll after a crash; it does not collide with the dummy bike it is thrown off.</summary>
    public const int Ragdoll = 11;

    [ContentRegistration(-1000)]
    private static void Register()
    {
        Layers.Define(Bike, "Bike");
        Layers.Define(Ground, "Ground");
        Layers.Define(DummyBike, "DummyBike");
        Layers.Define(Ragdoll, "Ragdoll");
    }

    /// <summary>
    /// Which of the game's layers do not collide, set on the running engine's physics world. Every scene that can spawn
    /// a crash (a rideable bike) calls this as it is built.
    /// </summary>
    public static void ApplyCollisionRules() => Physics.IgnoreLayerCollision(DummyBike, Ragdoll);
}
