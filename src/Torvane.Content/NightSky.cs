namespace Torvane.Content;

/// <summary>
/// A night sky for a scene, set once the scene is live (the renderer puts its sky back to the defaults when the
/// previous scene unloads, which happens after the new one is built): a deep blue sky, little ambient light, blue
/// fog, and the moon as the scene's directional light.
/// </summary>
public sealed class NightSky : Behaviour
{
    public Light? moon;
    public float ambientIntensity = 0.35f;
    public float fogDensity = 0.03f;
    public float fogStart = 9f;

    protected override void Awake()
    {
        var env = RenderSettings.Environment;
        env.SkyZenith = new Color(0.01f, 0.015f, 0.045f);
        env.SkyHorizon = new Color(0.05f, 0.06f, 0.1f);
        env.GroundColor = new Color(0.02f, 0.02f, 0.025f);
        env.AmbientIntensity = ambientIntensity;
        env.Fog = true;
        env.FogColor = new Color(0.03f, 0.035f, 0.06f);
        env.FogDensity = fogDensity;
        env.FogStart = fogStart;
        env.Sun = moon;
    }
}
