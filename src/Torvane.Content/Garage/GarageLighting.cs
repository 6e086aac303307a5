namespace Torvane.Content.Garage;

/// <summary>
/// The garage's light. A few lamps are real lights (the spot over the platform, the left work lamp, the roof lights
/// as one soft light): they light the bike, the platform and the shiny props every frame. Nothing casts a shadow: the
/// platform's top carries the soft shadow the bike stands in. The room's shell is
/// lit once, as it is built: every lamp, the daylight at the windows and the bench lamp are summed at each vertex of
/// the walls and roof the way the lit shader would (without the shine), so the shell draws unlit for a fraction of
/// the cost and still shows the pools and falloff of the lamps.
/// </summary>
public static class GarageLighting
{
    /// <summary>One lamp: where it hangs, what it is aimed at, and whether it is a real light or only baked into the shell.</summary>
    public readonly record struct Lamp(string Name, LightType Type, Vector3 Position, Vector3 Aim, Color Color, float Intensity, float Range, float SpotAngle, bool Realtime);

    public static readonly Color Warm = new(1f, 0.84f, 0.62f);

    /// <summary>The roof lights together: from high up, a little off vertical.</summary>
    public static readonly Quaternion RoofDirection = Rotations.Euler(70f, 28f, 0f);
    public static readonly Color RoofColor = new(1f, 0.96f, 0.9f);
    public const float RoofIntensity = 0.65f;

    /// <summary>The light from all around: no sky in here, so what the surfaces see is the roof and the walls.</summary>
    public static readonly Color Zenith = new(0.30f, 0.29f, 0.28f), Horizon = new(0.44f, 0.43f, 0.41f), Ground = new(0.2f, 0.2f, 0.22f);
    public const float AmbientIntensity = 0.7f;

    public static readonly Lamp[] Lamps = BuildLamps();

    private static Lamp[] BuildLamps()
    {
        var lamps = new List<Lamp>
        {
            new("Platform Spot", LightType.Spot, new Vector3(0f, GarageSet.Height - 0.4f, -0.8f), new Vector3(0f, 0.3f, 0f), new Color(0.92f, 0.95f, 1f), 2.2f, 8f, 72f, true),
            new("Bench Lamp", LightType.Point, new Vector3(1.2f, 3.0f, GarageSet.HalfWidth - 1.0f), default, Warm, 1.3f, 5f, 0f, false),
        };
        // The work lamp on the left is the bike's key light; the one on the right only washes the room.
        for (int i = 0; i < GarageSet.WorkLamps.Length; i++)
        {
            var (foot, aim) = GarageSet.WorkLamps[i];
            lamps.Add(new("Work Lamp", LightType.Spot, foot + new Vector3(0f, 1.6f, 0f), aim, Warm, 2.0f, 8f, 80f, i == 0));
        }
        // Daylight through the windows, on the left wall and what stands by it.
        foreach (float z in new[] { -4f, 0f, 4f })
            lamps.Add(new("Window", LightType.Point, new Vector3(-GarageSet.HalfWidth + 0.6f, 3.9f, z), default, new Color(0.78f, 0.88f, 1f), 0.9f, 4.5f, 0f, false));
        // The strip lights wash the tops of the walls.
        foreach (float x in new[] { -4f, 0f, 4f })
            lamps.Add(new("Strip", LightType.Point, new Vector3(x, GarageSet.Height - 0.3f, 0f), default, RoofColor, 0.8f, 7f, 0f, false));
        return lamps.ToArray();
    }

    /// <summary>The real lights, under the set's root.</summary>
    public static void AddLights(Transform root)
    {
        var roof = new SceneObject("Roof Light", root);
        roof.Transform.Rotation = RoofDirection;
        roof.AddComponent(new Light { Type = LightType.Directional, Color = RoofColor, Intensity = RoofIntensity });
        foreach (var lamp in Lamps)
        {
            if (!lamp.Realtime) continue;
            var o = new SceneObject(lamp.Name, root);
            var rotation = lamp.Type == LightType.Spot ? Rotations.LookRotation(lamp.Aim - lamp.Position) : Quaternion.Identity;
            o.Transform.SetPositionAndRotation(lamp.Position, rotation);
            o.AddComponent(new Light { Type = lamp.Type, Color = lamp.Color, Intensity = lamp.Intensity, Range = lamp.Range, SpotAngle = lamp.SpotAngle });
        }
    }

    /// <summary>
    /// The colour each vertex shows for a surface of <paramref name="albedo"/>: the ambient, the roof light and every
    /// lamp, diffuse only, through the same falloff, cone and tone curve as the lit shader. No shadows.
    /// </summary>
    public static Color[] Bake(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Color albedo)
    {
        var a = Linear(albedo);
        var zen = Linear(Zenith);
        var hor = Linear(Horizon);
        var gnd = Linear(Ground);
        var sunDir = -Vector3.Transform(Vector3.UnitZ, RoofDirection);
        var sun = Light(RoofColor, RoofIntensity);
        var colors = new Color[positions.Length];
        for (int v = 0; v < positions.Length; v++)
        {
            var p = positions[v];
            var n = Vector3.Normalize(normals[v]);
            var light = Vector3.Lerp(gnd, (hor + zen) * 0.5f, n.Y * 0.5f + 0.5f) * AmbientIntensity;
            light += sun * MathF.Max(0f, Vector3.Dot(n, sunDir));
            foreach (var lamp in Lamps)
            {
                var toLamp = lamp.Position - p;
                float d2 = toLamp.LengthSquared();
                float x = d2 / (lamp.Range * lamp.Range);
                if (x >= 1f) continue;
                var ld = toLamp / MathF.Sqrt(MathF.Max(d2, 1e-8f));
                float nl = Vector3.Dot(n, ld);
                if (nl <= 0f) continue;
                float atten = (1f - x) * (1f - x) / (1f + d2 * 0.25f);
                if (lamp.Type == LightType.Spot)
                {
                    var dir = Vector3.Normalize(lamp.Aim - lamp.Position);
                    float outer = MathF.Cos(lamp.SpotAngle * 0.5f * Scalars.Deg2Rad), inner = MathF.Cos(lamp.SpotAngle * 0.35f * Scalars.Deg2Rad);
                    atten *= SmoothStep(outer, inner, Vector3.Dot(-ld, dir));
                }
                light += Light(lamp.Color, lamp.Intensity) * atten * nl;
            }
            colors[v] = Display(a * light);
        }
        return colors;
    }

    /// <summary>The shaders' colour space: gamma 2 in, a filmic curve and gamma 2 out.</summary>
    private static Vector3 Linear(Color c) => new(c.R * c.R, c.G * c.G, c.B * c.B);

    private static Vector3 Light(Color c, float intensity) =>
        new Vector3(MathF.Pow(MathF.Max(c.R, 0f), 2.2f), MathF.Pow(MathF.Max(c.G, 0f), 2.2f), MathF.Pow(MathF.Max(c.B, 0f), 2.2f)) * intensity;

    private static Color Display(Vector3 c)
    {
        static float Curve(float v)
        {
            v = MathF.Max(v, 0f);
            v = v * (2.51f * v + 0.03f) / (v * (2.43f * v + 0.59f) + 0.14f);
            return MathF.Sqrt(Math.Clamp(v, 0f, 1f));
        }
        return new Color(Curve(c.X), Curve(c.Y), Curve(c.Z));
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
