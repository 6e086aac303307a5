/*
 * Checks which bike and camera rig are active as the switcher moves through its list, including
 * the wrap at both ends and an index beyond it. Three builds the bikes with their rigs, and each
 * test steps once before its first check. ActiveBikes and ActiveRigs turn the active flags into
 * index lists, so one comparison shows both that the right one is on and that the others are off.
 */
using Torvane.Engine.Cameras;
using Torvane.Game.Bike;

namespace Torvane.Game.Tests.BikePlay;

public class BikeSwitcherTests
{
    /// <summary>
    /// Each bike and its rig must point at each other, through cameraController and bikeController,
    /// before the switcher gets the array. The caller disposes the fixture.
    /// </summary>
    private static (BikePlayFixture f, BikeSwitcher switcher, TorvaneBikeController[] bikes) Three()
    {
        var f = new BikePlayFixture();
        var bikes = new TorvaneBikeController[3];
        BikeSwitcher switcher = null!;
        f.Host.Load(scene =>
        {
            for (int i = 0; i < bikes.Length; i++)
            {
                var o = new SceneObject("TorvaneBike" + i);
                bikes[i] = o.AddComponent(new TorvaneBikeController { Enabled = false });
                var rig = new SceneObject("Rig", o.Transform);
                new SceneObject("Cam", rig.Transform).AddComponent(new VirtualCamera());
                bikes[i].bikeReferences!.cameraController = rig.AddComponent(new CameraController
                {
                    bikeController = bikes[i], cameras = [rig.Transform.GetChild(0).SceneObject.GetComponent<VirtualCamera>()!],
                });
                scene.Add(o);
            }
            switcher = scene.Add(new SceneObject("Switcher")).AddComponent(new BikeSwitcher { bikes = bikes });
        });
        return (f, switcher, bikes);
    }

    private static int[] ActiveBikes(TorvaneBikeController[] bikes) =>
        bikes.Select((b, i) => (b, i)).Where(x => x.b.SceneObject.ActiveSelf).Select(x => x.i).ToArray();

    /// <summary>
    /// Reads the rig's own flag, which switching off the bike's object does not change, so the
    /// switcher has to set it separately.
    /// </summary>
    private static int[] ActiveRigs(TorvaneBikeController[] bikes) =>
        bikes.Select((b, i) => (b, i)).Where(x => x.b.bikeReferences!.cameraController!.SceneObject.ActiveSelf).Select(x => x.i).ToArray();

    [Fact]
    public void Previous_from_the_first_bike_wraps_to_the_last_and_next_wraps_back()
    {
        var (f, switcher, bikes) = Three();
        using var _ = f;
        f.Step();
        Assert.Equal([0], ActiveBikes(bikes));
        Assert.Equal([0], ActiveRigs(bikes));

        // From index 0 of three, one step back lands on 2; the two steps forward below go 2 to 0
        // to 1.
        switcher.SwitchToPreviousBike();
        Assert.Equal(2, switcher.currentBikeIndex);
        Assert.Equal([2], ActiveBikes(bikes));
        Assert.Equal([2], ActiveRigs(bikes));
        Assert.Same(bikes[2], switcher.GetCurrentBike());
        // The rig takes its bike's name without the leading "Torvane": TorvaneBike2 gives
        // CameraController_Bike2.
        Assert.Equal("CameraController_Bike2", bikes[2].bikeReferences!.cameraController!.SceneObject.Name);

        switcher.SwitchToNextBike();
        switcher.SwitchToNextBike();
        Assert.Equal(1, switcher.currentBikeIndex);
        Assert.Equal([1], ActiveBikes(bikes));
    }

    [Fact]
    public void Out_of_range_index_shows_no_bike_and_has_no_current_one()
    {
        using var f = new BikePlayFixture();
        BikeSwitcher switcher = null!;
        // Index 4 with a single bike matches nothing, so even that bike must be switched off.
        f.Load((scene, bike) =>
            switcher = scene.Add(new SceneObject("Switcher")).AddComponent(new BikeSwitcher { bikes = [f.Bike], currentBikeIndex = 4 }));
        f.Step();
        Assert.False(f.Bike.SceneObject.ActiveSelf);
        Assert.Null(switcher.GetCurrentBike());
    }
}
