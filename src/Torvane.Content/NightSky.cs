namespace Torvane.Content;

/// <summary>
/// A night sky for a scene as it is built: a deep blue sky, little ambient light, blue fog, and the moon as the scene's
/// directional light.
/// </summary>
public static class NightSky
{
    public static void Apply(Scene scene, Light moon, float ambientIntensity = 0.35f, float fogDensity = 0.03f, float fogStart = 9f)
    {
        var env = scene.Environment;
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
