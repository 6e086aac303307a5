/*
 * Binds two buttons at start to the current bike, looked up on each click so a switch of bikes is
 * respected; both paths end in RagdollActivator.ReEnableBike, which does nothing unless the bike
 * is crashed.
 */
using Torvane.Engine.UI;

namespace Torvane.Game.Bike;

/// <summary>Test-scene helper: buttons that take the switcher's current bike out of its crash or back to its origin.</summary>
public class ResetBike : Behaviour
{
    public BikeSwitcher? bikeSwitcher;
    public Button? UnRagdollBikeButton;
    public Button? resetBikeButton;

    protected override void Start()
    {
        UnRagdollBikeButton?.OnClick.Add(UnRagdollBike);
        resetBikeButton?.OnClick.Add(ResetCurrentBike);
    }

    public void UnRagdollBike()
    {
        var bike = bikeSwitcher?.GetCurrentBike();
        bike?.GetComponent<RagdollActivator>()?.ReEnableBike();
    }

    public void ResetCurrentBike()
    {
        var bike = bikeSwitcher?.GetCurrentBike();
        if (bike == null) return;
        var body = bike.bikeReferences?.BikeRb;
        if (body != null)
        {
            // Without this the bike would carry its old motion away from the origin.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        var rotator = bike.bikeReferences?.Rotator;
        if (rotator != null) rotator.LocalRotation = Quaternion.Identity;
        // Local zero is the parent's origin, or the world's when the bike has no parent.
        bike.Transform.LocalPosition = Vector3.Zero;
        bike.GetComponent<RagdollActivator>()?.ReEnableBike();
    }
}
