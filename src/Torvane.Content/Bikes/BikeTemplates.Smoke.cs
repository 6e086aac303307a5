/*
 * Registers the tyre smoke template under the key that Build looks up when it wires a bike's
 * controller.
 */
namespace Torvane.Content.Bikes;

public static partial class BikeTemplates
{
    internal static void RegisterSmoke() => Templates.Register(TyreSmoke, BuildTyreSmoke);

    private static SceneObject BuildTyreSmoke()
    {
        var o = new SceneObject("TyreSmoke");
        // Steady emission keeps about 45 × 1.6 = 72 puffs alive, under the cap of 160; each fades
        // to zero alpha, so none pops out at its end.
        o.AddComponent(new ParticleSystem
        {
            EmissionRate = 45f,
            Lifetime = 1.6f,
            StartSize = 0.35f,
            EndSize = 2.2f,
            StartSpeed = 1.2f,
            ConeAngle = 40f,
            EmitterRadius = 0.12f,
            Acceleration = new Vector3(0f, 0.5f, 0f),
            StartColor = new Color(0.85f, 0.85f, 0.86f, 0.4f),
            EndColor = new Color(0.9f, 0.9f, 0.9f, 0f),
            PlayOnAwake = false,
            MaxParticles = 160,
        });
        return o;
    }
}
