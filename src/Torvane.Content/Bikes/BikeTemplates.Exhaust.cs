namespace Torvane.Content.Bikes;

/// <summary>
/// Where a bike's exhaust runs, in its body's space: the header from the port through its bends (one radius per
/// length) and the muffler from its inlet to its outlet. The stock pipe and every fitted exhaust follow it.
/// </summary>
public sealed record ExhaustRoute(Vector3[] Header, float[] HeaderRadius, Vector3 MufflerFrom, Vector3 MufflerTo, float MufflerInletRadius, float MufflerOutletRadius, int Segments)
{
    public Vector3 Port => Header[0];
    public Vector3 MufflerAxis => Vector3.Normalize(MufflerTo - MufflerFrom);
}

public static partial class BikeTemplates
{
    /// <summary>The stock exhaust's route of each model.</summary>
    public static ExhaustRoute ExhaustRouteOf(BikeDesign d)
    {
        switch (d.Style)
        {
            case BikeStyle.Scooter:
                return new([new(0.03f, 0.14f, -0.06f), new(0.12f, 0.2f, -0.3f)], [0.022f], new(0.13f, 0.24f, -0.32f), new(0.16f, 0.36f, -0.78f), 0.06f, 0.07f, 14);
            case BikeStyle.Underbone:
                return new([new(0.04f, 0.27f, 0.27f), new(0.08f, 0.12f, 0.14f), new(0.13f, 0.16f, -0.26f)], [0.02f, 0.022f],
                    new(0.14f, 0.2f, -0.28f), new(0.16f, 0.34f, -0.8f), 0.05f, 0.065f, 14);
            case BikeStyle.Trail:
                var lift = new Vector3(0f, d.SeatHeight - 0.92f, 0f);
                return new([new Vector3(0.04f, 0.58f, 0.20f) + lift, new Vector3(0.12f, 0.42f, 0.16f) + lift, new Vector3(0.15f, 0.52f, -0.14f) + lift], [0.022f, 0.024f],
                    new Vector3(0.16f, 0.56f, -0.18f) + lift, new Vector3(0.17f, 0.74f, -0.66f) + lift, 0.05f, 0.06f, 14);
            default:
                var header2 = new Vector3(0.16f, 0.24f, -0.3f);
                return new([new(0.06f, 0.5f, 0.34f), new(0.1f, 0.17f, 0.12f), header2], [0.032f, 0.036f],
                    header2, new(0.19f, d.Faired ? 0.56f : 0.46f, -0.8f * d.Wheelbase / 1.4f), 0.058f, 0.075f, 18);
        }
    }

    /// <summary>The stock pipe along its route: round header lengths, then a tapering muffler.</summary>
    private static void StockExhaust(MeshBuilder b, ExhaustRoute route)
    {
        for (int i = 0; i + 1 < route.Header.Length; i++)
            Beam(b, route.Header[i], route.Header[i + 1], new Vector2(route.HeaderRadius[i], route.HeaderRadius[i]), round: true);
        ConeBetween(b, route.MufflerFrom, route.MufflerTo, route.MufflerInletRadius, route.MufflerOutletRadius, route.Segments);
    }
}
