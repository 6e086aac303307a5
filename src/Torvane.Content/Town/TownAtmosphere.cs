namespace Torvane.Content.Town;

/// <summary>
/// The town's sky, ambient light and fog for its time of day, set once the scene is live (settings written while a
/// scene is being built are replaced when the previous scene unloads). Each quality level sees the town to its own
/// draw distance, and the fog closes in just before it, so the far edge is never seen cut off and nothing hidden in the
/// fog is drawn (whatever far plane a camera's lens asks for); a change of level is followed at once.
/// </summary>
public sealed class TownAtmosphere : Behaviour
{
    public TimeOfDay Time = TimeOfDay.Day;

    /// <summary>How far the town is seen at each quality level (low, medium, high), metres.</summary>
    public float[] DrawDistances = [190f, 250f, 320f];

    /// <summary>When above 0, the draw distance at every level (a fixed look-out over the town sees further).</summary>
    public float DrawDistanceOverride;

    private int _level = -1;

    /// <summary>The draw distance of a quality level.</summary>
    public float DrawDistanceFor(int level) =>
        DrawDistanceOverride > 0f ? DrawDistanceOverride : DrawDistances[Math.Clamp(level, 0, DrawDistances.Length - 1)];

    /// <summary>Fog density (exponential squared) that is 98 % thick at <paramref name="distance"/>, starting at <paramref name="start"/>.</summary>
    public static float FogDensityFor(float start, float distance) => MathF.Sqrt(-MathF.Log(0.02f)) / MathF.Max(distance - start, 1f);

    protected override void Awake()
    {
        _level = -1;
        var look = TownLook.For(Time);
        var env = RenderSettings.Environment;
        env.SkyZenith = look.Zenith;
        env.SkyHorizon = look.Horizon;
        env.GroundColor = look.Ground;
        env.AmbientIntensity = look.Ambient;
        env.Fog = true;
        env.FogColor = look.Fog;
        Apply();
    }

    protected override void Update()
    {
        if (QualitySettings.GetQualityLevel() != _level) Apply();
    }

    private void Apply()
    {
        _level = QualitySettings.GetQualityLevel();
        var env = RenderSettings.Environment;
        float start = TownLook.For(Time).FogStart;
        env.FogStart = start;
        env.FogDensity = FogDensityFor(start, DrawDistanceFor(_level));
        env.DrawDistance = DrawDistanceFor(_level) + 10f;
    }
}
