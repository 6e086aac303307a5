/*
 * Checks that a bike spawned for a ride carries what was saved for it: mounted accessories and
 * parts switched on or off. The tests write their save data first and then start the ride through
 * a RideFixture, because the bike picks the data up while it is spawned and started. They then
 * read the result from the components on ride.Bike. One test starts a bare bike with no installer
 * and looks at the captured log instead.
 */
using Torvane.Content.Accessories;
using Torvane.Content.Bikes;
using Torvane.Game.Garage;
using Torvane.Game.Parts;
using Torvane.Game.Tests.Garage;

namespace Torvane.Game.Tests.Parts;

/// <summary>What the ride spawner puts on the bike besides its paint: the saved accessories and the saved part states.</summary>
public class RideAppearanceTests
{
    [Fact]
    public void The_ride_bike_comes_with_its_saved_accessories_mounted()
    {
        using var ride = new RideFixture();
        int last = BikeCatalogue.Database.bikes.Count - 1;
        var record = BikeCatalogue.Database.bikes[last]!;
        MotorbikeSave.SetOwned(last, true);
        MotorbikeSave.SetSelectedBikeIndex(last);
        // Accessories are stored under the record's motorId and a slot name, while ownership and
        // selection above go by the catalogue index.
        MotorAccessoryStore.SetEquipped(record.motorId, "exhaust", "knalpot_slipon");
        MotorAccessoryStore.SetEquipped(record.motorId, AccessoryCatalogue.RearRack, "top_box_30");
        ride.Ride(frames: 1);

        var installer = ride.Bike.GetComponent<MotorAccessoryInstaller>()!;
        Assert.True(installer.TryGetActiveAccessory("exhaust", out var exhaust, out _));
        Assert.Equal("knalpot_slipon", exhaust!.partId);
        Assert.True(installer.TryGetActiveAccessory(AccessoryCatalogue.RearRack, out var box, out _));
        Assert.Equal("top_box_30", box!.partId);
        // Mounted by the spawner and again before the bike's first frame: one of each, never two.
        Assert.Single(ride.Bike.GetComponentsInChildren<MotorExhaustSoundBinding>(true));
    }

    [Fact]
    public void A_bike_without_an_installer_rides_with_a_warning()
    {
        using var ride = new RideFixture();
        using var log = Log.Capture();
        ride.Bare(RideFixture.Record("box", RideFixture.BoxBike("Box")));
        ride.Host.Step();
        Assert.Contains("[GameplayMotorSpawner] MotorAccessoryInstaller tidak ditemukan pada motor aktif.", log.Warnings);
    }

    [Theory]
    [InlineData("kencana_110")]
    [InlineData(" Kencana-110.SE ")]
    public void Saved_part_states_go_on_in_the_ride_under_the_part_state_form_of_the_records_id(string motorId)
    {
        using var ride = new RideFixture();
        var record = RideFixture.Record(motorId, RideFixture.BoxBike("Box", more: bike =>
            new SceneObject("Spion", bike.Transform).AddComponent(new MotorPartActiveItem { partId = "spion" })));
        MotorbikeSave.SetOwned(0, true);
        // A stored 0 means the part is switched off. The key is built with GetMotorId, so "
        // Kencana-110.SE " is looked up in its part-state form and not as the raw text.
        Prefs.SetInt(MotorPartActiveSaveSystem.MakeKey(MotorPartActiveSaveSystem.GetMotorId(record, 0), "spion"), 0);
        ride.Bare(record);
        ride.Host.Step();
        // The search includes inactive objects, since the mirror is expected to be switched off by
        // now.
        var mirror = ride.Bike.GetComponentInChildren<MotorPartActiveItem>(true)!;
        Assert.False(mirror.IsActive());
        // The bike's own start-up showing it again is undone by the delayed passes.
        mirror.SetPartActive(true);
        ride.Host.RunSeconds(0.2f);
        Assert.False(mirror.IsActive());
    }
}
