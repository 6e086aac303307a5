/*
 * Keeps one bike of an array in play by switching scene objects on and off together with each
 * bike's camera rig. Awake turns the whole array off, enables the starting index and hooks up the
 * two buttons. Each switch then disables the current bike, moves currentBikeIndex with wrap-around
 * and enables the new one, so the index has to change between those two calls.
 */
using Torvane.Engine.UI;

namespace Torvane.Game.Bike;

/// <summary>Test-scene helper: several bikes in the scene, one active at a time, next and previous buttons.</summary>
public class BikeSwitcher : Behaviour
{
    public TorvaneBikeController[] bikes = [];
    public Button? nextBikeButton;
    public Button? previousBikeButton;
    public int currentBikeIndex;

    protected override void Awake()
    {
        foreach (var bike in bikes)
        {
            if (bike == null) continue;
            bike.SceneObject.SetActive(false);
            var rig = Rig(bike);
            if (rig != null) rig.SceneObject.SetActive(false);
        }
        if (bikes.Length > 0) EnableBike(currentBikeIndex);
        nextBikeButton?.OnClick.Add(SwitchToNextBike);
        previousBikeButton?.OnClick.Add(SwitchToPreviousBike);
    }

    public void SwitchToNextBike()
    {
        if (bikes.Length == 0) return;
        DisableBike(currentBikeIndex);
        currentBikeIndex = (currentBikeIndex + 1) % bikes.Length;
        EnableBike(currentBikeIndex);
    }

    public void SwitchToPreviousBike()
    {
        if (bikes.Length == 0) return;
        DisableBike(currentBikeIndex);
        // Adding the length before the modulo keeps the index from going negative: with three
        // bikes, index 0 gives (0 + 3 - 1) % 3 = 2.
        currentBikeIndex = (currentBikeIndex + bikes.Length - 1) % bikes.Length;
        EnableBike(currentBikeIndex);
    }

    /// <summary>
    /// Null for an index outside the array; an empty slot inside it also comes back as null.
    /// </summary>
    public TorvaneBikeController? GetCurrentBike() =>
        bikes.Length > 0 && currentBikeIndex >= 0 && currentBikeIndex < bikes.Length ? bikes[currentBikeIndex] : null;

    private void EnableBike(int i)
    {
        if (i < 0 || i >= bikes.Length || bikes[i] == null) return;
        var bike = bikes[i];
        bike.SceneObject.SetActive(true);
        var crash = bike.GetComponent<RagdollActivator>();
        // Runs at every switch to this bike, whether or not it had crashed, and only after its
        // object is active.
        if (crash != null) crash.ReEnableBike();
        var rig = Rig(bike);
        if (rig != null)
        {
            rig.SceneObject.SetActive(true);
            rig.SceneObject.Name = CameraController.RigName(bike.SceneObject.Name);
        }
    }

    private void DisableBike(int i)
    {
        if (i < 0 || i >= bikes.Length || bikes[i] == null) return;
        bikes[i].SceneObject.SetActive(false);
        var rig = Rig(bikes[i]);
        if (rig != null) rig.SceneObject.SetActive(false);
    }

    private static CameraController? Rig(TorvaneBikeController bike) => bike.bikeReferences?.cameraController;
}
