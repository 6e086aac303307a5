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
    /// <summary>Walls and other upright scenery: solid, but never driven on (the wheel rays do not see it).</summary>
    public const int Wall = 12;
    /// <summary>The rider on foot: solid to bikes and walls, but nothing drives on, parks on or stops a camera at it.</summary>
    public const int Rider = 13;
    /// <summary>Icons drawn on the minimap only (pickups, drop-offs, the drag strip).</summary>
    public const int MinimapIcon = 14;
    /// <summary>The route line drawn on the minimap only.</summary>
    public const int MinimapRoute = 15;

    /// <summary>What the wheel rays drive on: everything but the bikes, their crash copies, the walls and a rider on foot.</summary>
    public const int Drivable = ~((1 << Bike) | (1 << DummyBike) | (1 << Ragdoll) | (1 << Wall) | (1 << Rider) | (1 << Layers.IgnoreRaycast));

    /// <summary>What stops a chase camera: the scenery, not the bike it follows, the wreck and rider after a crash, nor a rider on foot.</summary>
    public const int CameraBlockers = ~((1 << Bike) | (1 << DummyBike) | (1 << Ragdoll) | (1 << Rider) | (1 << Layers.IgnoreRaycast));

    /// <summary>What a main (player's view) camera draws: everything but what belongs to the minimap.</summary>
    public const int MainView = ~((1 << MinimapIcon) | (1 << MinimapRoute));

    internal static void Register()
    {
        Layers.Define(Bike, "Bike");
        Layers.Define(Ground, "Ground");
        Layers.Define(DummyBike, "DummyBike");
        Layers.Define(Ragdoll, "Ragdoll");
        Layers.Define(Wall, "Wall");
        Layers.Define(Rider, "Rider");
        Layers.Define(MinimapIcon, "MinimapIcon");
        Layers.Define(MinimapRoute, "MinimapRoute");
        // A crash throws the ragdoll off the dummy bike it sat on: the two must not fight where the rider was.
        Physics.IgnoreLayerCollisionByDefault(DummyBike, Ragdoll);
    }
}
