namespace Torvane.Content.Garage;

/// <summary>
/// The room's light from all around, set as the garage comes to life (a scene built in the background must not change
/// the look of the scene still on screen): there is no sky in here, so the "sky" the surfaces see is the warm grey of
/// the roof and walls, and no haze.
/// </summary>
public sealed class GarageAmbience : Behaviour
{
    public Color ceiling = new(0.30f, 0.29f, 0.28f);
    public Color walls = new(0.44f, 0.43f, 0.41f);
    public Color floor = new(0.2f, 0.2f, 0.22f);
    public float intensity = 0.7f;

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
