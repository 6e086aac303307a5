
/*
 * Creates the rear tyre's smoke once and then switches it with the burnout state. UpdateTyreSmoke
 * does nothing until CreateTyreSmoke has found a particle system, so a missing template or wheel
 * costs the smoke and nothing else.
 */
namespace Torvane.Game.Bike;

public sealed partial class TorvaneBikeController
{
    private ParticleSystem? _tireSmoke;

    /// <summary>When created: the smoke goes under the rear wheel at the tyre's top, stopped.</summary>
    private void CreateTyreSmoke(BikeReferences refs)
    {
        if (refs.tireSmokeTemplate == null)
        {
            Log.Warning("[TorvaneBikeController] No tyre smoke template assigned; no smoke.");
            return;
        }
        if (!refs.RearWheel.IsAlive()) return;
        var smoke = Instantiate(refs.tireSmokeTemplate, refs.RearWheel);
        _tireSmokeTransform = smoke.Transform;
        _tireSmokeTransform.LocalPosition = new Vector3(0f, bikeGeometry?.RearWheelRadius ?? 0f, 0f);
        _tireSmoke = smoke.GetComponentInChildren<ParticleSystem>(true);
        if (_tireSmoke == null)
        {
            Log.Warning("[TorvaneBikeController] The tyre smoke template has no particle system; no smoke.");
            // Cleared along with the clone, so the field does not keep pointing at a destroyed
            // object.
            _tireSmokeTransform = null;
            Destroy(smoke);
            return;
        }
        _tireSmoke.Stop();
    }

    /// <summary>Smoke while a burnout runs with the rear tyre on the ground.</summary>
    private void UpdateTyreSmoke()
    {
        var smoke = _tireSmoke;
        if (!smoke.IsAlive()) return;
        if (isDoingBurnout && rearWheelIsGrounded)
        {
            // Play and Stop are called on a change of state alone, so a running burnout does not
            // restart the effect each frame.
            if (!smoke.IsPlaying) smoke.Play();
        }
        else if (smoke.IsPlaying) smoke.Stop();
    }
}
