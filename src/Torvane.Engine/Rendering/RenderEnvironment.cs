namespace Torvane.Engine.Rendering;

/// <summary>Sky, ambient light and fog of one scene (each scene starts from these defaults).</summary>
public sealed class RenderEnvironment
{
    public Color SkyZenith = new(0.24f, 0.45f, 0.78f, 1f);
    public Color SkyHorizon = new(0.72f, 0.82f, 0.92f, 1f);
    public Color GroundColor = new(0.34f, 0.31f, 0.27f, 1f);
    public float AmbientIntensity = 1f;
    public bool Fog = true;
    /// <summary>Fog colour; the sky's horizon colour when its alpha is 0.</summary>
    public Color FogColor = new(0, 0, 0, 0);
    /// <summary>Exponential-squared density per metre.</summary>
    public float FogDensity = 0.004f;
    /// <summary>Distance before fog begins, in metres.</summary>
    public float FogStart = 10f;
    /// <summary>
    /// How far perspective cameras draw, in metres; 0 leaves each camera's far plane. A scene whose fog closes in sooner
    /// sets it, so nothing hidden in the fog is sent to the GPU whatever far plane a camera's lens asks for.
    /// </summary>
    public float DrawDistance;
    /// <summary>The sun; the brightest enabled directional light when none is set.</summary>
    public Light? Sun;
}
