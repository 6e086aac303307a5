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

    internal static void Register()
    {
        Layers.Register(Bike, "Bike");
        Layers.Register(Ground, "Ground");
        Layers.Register(DummyBike, "DummyBike");
        Layers.Register(Ragdoll, "Ragdoll");
    }
}
