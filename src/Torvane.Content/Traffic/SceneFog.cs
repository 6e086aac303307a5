namespace Torvane.Content.Traffic;

/// <summary>
/// Sets the scene's fog once the scene is live. (Settings written to the render environment while a scene is being
/// built are replaced when the previous scene unloads, which happens after the new one is built.)
/// </summary>
public sealed class SceneFog : Behaviour
{
    public float StartDistance = 160f;
    public float Density = 0.0015f;

    protected override void Awake()
    {
        var env = RenderSettings.Environment;
        env.Fog = true;
        env.FogStart = StartDistance;
        env.FogDensity = Density;
    }
}
