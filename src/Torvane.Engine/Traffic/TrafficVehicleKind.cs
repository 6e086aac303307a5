namespace Torvane.Engine.Traffic;

/// <summary>
/// One kind of road vehicle: the template its vehicles are built from (its root at road level, facing +z, with its
/// colliders), its footprint and how it drives. Content registers the kinds; a traffic component picks from them.
/// </summary>
public sealed class TrafficVehicleKind
{
    public required string Name { get; init; }
    public required string TemplateName { get; init; }
    /// <summary>Bumper to bumper and side to side, metres.</summary>
    public float Length { get; init; } = 4f;
    public float Width { get; init; } = 1.7f;
    /// <summary>Axle to axle; the body turns about the rear axle as it follows its lane.</summary>
    public float Wheelbase { get; init; } = 2.5f;
    /// <summary>Top speed (m/s), pull-away acceleration and comfortable braking (m/s^2).</summary>
    public float MaxSpeed { get; init; } = 16f;
    public float Acceleration { get; init; } = 2.2f;
    public float Braking { get; init; } = 3f;
    /// <summary>Gap kept at a standstill (m) and time gap kept while moving (s).</summary>
    public float StandstillGap { get; init; } = 2f;
    public float TimeGap { get; init; } = 1.3f;
    /// <summary>How often this kind is picked against the others.</summary>
    public float SpawnWeight { get; init; } = 1f;
}

/// <summary>The registered vehicle kinds, by name.</summary>
public static class TrafficVehicleKinds
{
    private static readonly Dictionary<string, TrafficVehicleKind> Registry = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static TrafficVehicleKind Register(TrafficVehicleKind kind)
    {
        if (kind.Length <= 0f || kind.Width <= 0f || kind.MaxSpeed <= 0f || kind.Acceleration <= 0f || kind.Braking <= 0f)
            throw new ArgumentException($"vehicle kind '{kind.Name}' needs a positive length, width, top speed, acceleration and braking");
        lock (Gate) Registry[kind.Name] = kind;
        return kind;
    }

    public static TrafficVehicleKind? Get(string name)
    {
        lock (Gate) return Registry.GetValueOrDefault(name);
    }

    /// <summary>Every registered kind, ordered by name (so a seed picks the same kinds on every run).</summary>
    public static TrafficVehicleKind[] All
    {
        get
        {
            lock (Gate) return Registry.Values.OrderBy(k => k.Name, StringComparer.Ordinal).ToArray();
        }
    }
}
