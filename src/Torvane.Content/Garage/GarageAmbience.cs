namespace Torvane.Content.Garage;

/// <summary>
/// The room's light from all around, set as the garage comes to life (a scene built in the background must not change
/// the look of the scene still on screen): there is no sky in here, so the "sky" the surfaces see is the warm grey of
/// the roof and walls, and no haze.
/// </summary>
public sealed class GarageAmbience : Behaviour
{
    public Color ceiling = GarageLighting.Zenith;
    public Color walls = GarageLighting.Horizon;
    public Color floor = GarageLighting.Ground;
    public float intensity = GarageLighting.AmbientIntensity;

    protected override void Awake()
    {
        var env = RenderSettings.Environment;
        env.SkyZenith = ceiling;
        env.SkyHorizon = walls;
        env.GroundColor = floor;
        env.AmbientIntensity = intensity;
        env.Fog = false;
    }
}
