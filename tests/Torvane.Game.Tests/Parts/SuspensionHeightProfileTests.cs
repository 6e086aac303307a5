/*
 * Covers the profile that stores a bike's front and rear suspension heights as values from 0 to 1
 * and lowers the bike to match. The tests follow a height from its save id and Prefs keys, through
 * loading and preview, to the controller's ride-height offsets and the references that are raised
 * to make up for the lowering. The Bike and Load helpers build a bike and run a first frame, so
 * Prefs values meant to be read at start-up must be set before Load. A preview changes the bike at
 * once, while SavePreview is what writes the keys.
 */
using Torvane.Engine.Hosting;
using Torvane.Game.Bike;
using Torvane.Game.Garage;
using Torvane.Game.Parts;

namespace Torvane.Game.Tests.Parts;

public class SuspensionHeightProfileTests
{
    /// <summary>A non-simulating bike named <paramref name="name"/> (optionally under a parent) carrying a height profile.</summary>
    private static BikeSuspensionHeightProfile Bike(Scene scene, string name, Action<BikeSuspensionHeightProfile>? setup = null,
        string? tag = null, Transform? parent = null)
    {
        var bike = new SceneObject(name);
        if (parent != null) bike.Transform.SetParent(parent, false);
        var rotator = new SceneObject("Rotator", bike.Transform);
        // The controller and its Rotator are in place before the profile is added, so the profile
        // can find them when it starts.
        bike.AddComponent(new TorvaneBikeController { Enabled = false, bikeReferences = new() { Rotator = rotator.Transform } });
        if (tag != null) new SceneObject("Tag", bike.Transform).AddComponent(new MotorIdTag { id = tag });
        var profile = new BikeSuspensionHeightProfile();
        // Settings are applied before the profile joins the bike, because some of them, such as
        // loadSavedHeightOnAwake, matter during its start-up.
        setup?.Invoke(profile);
        bike.AddComponent(profile);
        // A bike with a parent enters the scene through that parent, so just a root bike is added
        // here.
        if (parent == null) scene.Add(bike);
        return profile;
    }

    /// <summary>
    /// Loads a new scene holding one bike and runs a frame so the profile has started. Called again
    /// on the same host, it replaces the scene while Prefs keep their values, which is how a ride
    /// after a garage visit is imitated.
    /// </summary>
    private static BikeSuspensionHeightProfile Load(HeadlessHost host, string name, Action<BikeSuspensionHeightProfile>? setup = null,
        string? tag = null, string? parentName = null)
    {
        BikeSuspensionHeightProfile p = null!;
        host.Load(scene =>
        {
            Transform? parent = null;
            if (parentName != null) parent = scene.Add(new SceneObject(parentName)).Transform;
            p = Bike(scene, name, setup, tag, parent);
        });
        host.Step();
        return p;
    }

    /// <summary>
    /// In the first row the outer blanks are trimmed, and the inner blank, the slash and the
    /// backslash each become an underscore. "Bike Naked (Clone)" loses the suffix and the blank
    /// before it, then the inner blank is replaced. "(Clone)" alone leaves nothing, so the fixed
    /// fallback name is used.
    /// </summary>
    [Theory]
    [InlineData(" my bike/01\\x ", null, "Bike_Sport", "my_bike_01_x")]   // an explicit id, blanks and slashes made safe
    [InlineData("   ", " sport_01 ", "Bike_Sport", "sport_01")]           // a blank id: the motor id tag, trimmed
    [InlineData("", "  ", "Bike_Sport(Clone)", "Bike_Sport")]             // a blank tag: the name without "(Clone)"
    [InlineData("", null, "Bike Naked (Clone)", "Bike_Naked")]
    [InlineData("", null, "(Clone)", "UNNAMED_MOTOR")]
    public void Save_id_comes_from_the_id_then_the_tag_then_the_template_name(string saveId, string? tag, string name, string expected)
    {
        using var host = new HeadlessHost();
        // The bike hangs under an anchor so that a save id wrongly taken from the top of the
        // hierarchy would show up as "GarageAnchor".
        var p = Load(host, name, q => q.suspensionSaveId = saveId, tag, parentName: "GarageAnchor");
        Assert.Equal(expected, p.SaveId);
        Assert.Equal("BikeSuspensionHeight_v2_Front_" + expected, p.CurrentFrontSaveKey);
        Assert.Equal("BikeSuspensionHeight_v2_Rear_" + expected, p.CurrentRearSaveKey);
        Assert.Equal("BikeSuspensionHeight_v1_" + expected, p.LegacySaveKey);
    }

    [Fact]
    public void Heights_saved_on_a_renamed_garage_preview_are_read_by_the_ridden_bike()
    {
        using var host = new HeadlessHost();
        BikeSuspensionHeightProfile preview = null!, other = null!;
        host.Load(scene =>
        {
            var anchor = scene.Add(new SceneObject("GarageAnchor")).Transform;
            preview = Bike(scene, "Bike_Sport", parent: anchor);
            other = Bike(scene, "Bike_Naked", parent: anchor);
        });
        // The first frame runs under the original name. The id is settled by then, so the rename
        // below does not change the keys.
        host.Step();
        preview.SceneObject.Name = "Bike_Sport_SelectionPreview";   // as the garage renames its preview
        preview.PreviewHeights(0.25f, 0.5f);
        preview.SavePreview();
        Assert.Equal("Bike_Sport", preview.SaveId);
        Assert.Equal("Bike_Naked", other.SaveId);                  // bikes under one anchor keep their own ids
        Assert.False(Prefs.HasKey("BikeSuspensionHeight_v2_Front_Bike_Sport_SelectionPreview"));

        var ridden = Load(host, "Bike_Sport");
        Assert.Equal((0.25f, 0.5f), (ridden.SavedFrontNormalizedHeight, ridden.SavedRearNormalizedHeight));
        // Full lowering is 0.16 and the offset is that times the missing height: front (1 - 0.25)
        // * 0.16 = 0.12 down, rear (1 - 0.5) * 0.16 = 0.08 down.
        Assert.Equal((-0.12f, -0.08f), (ridden.BikeController!.CurrentFrontRideHeightOffset, ridden.BikeController.CurrentRearRideHeightOffset));
    }

    /// <summary>
    /// Each end is resolved on its own: its v2 key first, then the shared v1 key, then the default
    /// of 1. With front 0.7, no rear and legacy 0.4, the front reads 0.7 and the rear 0.4. In the
    /// last row a front of -0.5 still counts as present and is clamped to 0; it does not give way
    /// to the legacy 1.7, which becomes 1 for the rear.
    /// </summary>
    [Theory]
    // stored front v2, rear v2, legacy v1 (NaN: absent) -> heights read
    [InlineData(float.NaN, float.NaN, 0.4f, 0.4f, 0.4f)]
    [InlineData(0.7f, float.NaN, 0.4f, 0.7f, 0.4f)]
    [InlineData(float.NaN, 0.2f, 0.4f, 0.4f, 0.2f)]
    [InlineData(0.7f, 0.2f, 0.4f, 0.7f, 0.2f)]
    [InlineData(float.NaN, float.NaN, float.NaN, 1f, 1f)]
    [InlineData(-0.5f, float.NaN, 1.7f, 0f, 1f)]    // out-of-range values are clamped when read
    public void Older_one_height_key_fills_what_the_current_keys_lack_and_goes_on_save(float front, float rear, float legacy, float eFront, float eRear)
    {
        using var host = new HeadlessHost();
        if (!float.IsNaN(front)) Prefs.SetFloat("BikeSuspensionHeight_v2_Front_Bike_Sport", front);
        if (!float.IsNaN(rear)) Prefs.SetFloat("BikeSuspensionHeight_v2_Rear_Bike_Sport", rear);
        if (!float.IsNaN(legacy)) Prefs.SetFloat("BikeSuspensionHeight_v1_Bike_Sport", legacy);
        var p = Load(host, "Bike_Sport");
        Assert.Equal((eFront, eRear), (p.SavedFrontNormalizedHeight, p.SavedRearNormalizedHeight));
        // The preview starts out equal to the saved heights, so saving without touching anything
        // keeps them.
        Assert.Equal((eFront, eRear), (p.PreviewFrontNormalizedHeight, p.PreviewRearNormalizedHeight));

        // Saving writes both v2 keys with the resolved, clamped heights and removes the v1 key, so
        // the old value cannot fill in again later.
        p.SavePreview();
        Assert.False(Prefs.HasKey("BikeSuspensionHeight_v1_Bike_Sport"));
        Assert.Equal((eFront, eRear), (Prefs.GetFloat("BikeSuspensionHeight_v2_Front_Bike_Sport"), Prefs.GetFloat("BikeSuspensionHeight_v2_Rear_Bike_Sport")));
    }

    [Fact]
    public void Stored_heights_are_ignored_when_loading_is_off_and_reset_only_previews()
    {
        using var host = new HeadlessHost();
        Prefs.SetFloat("BikeSuspensionHeight_v2_Front_B", 0.3f);
        // With loading off, the stored 0.3 is passed over and the defaults apply: 1 for the front
        // and the 0.8 set here for the rear.
        var p = Load(host, "B", q => { q.loadSavedHeightOnAwake = false; q.defaultRearNormalizedHeight = 0.8f; });
        Assert.Equal((1f, 0.8f), (p.SavedFrontNormalizedHeight, p.SavedRearNormalizedHeight));
        p.PreviewHeight(0.1f);
        p.SavePreview();
        // 0.6 differs from both the defaults and the saved 0.1, so the checks below can tell
        // whether reset and cancel went to the right place.
        p.PreviewHeights(0.6f, 0.6f);
        p.ResetPreviewToDefault();
        Assert.Equal((1f, 0.8f, 0.1f, 0.1f), (p.PreviewFrontNormalizedHeight, p.PreviewRearNormalizedHeight, p.SavedFrontNormalizedHeight, p.SavedRearNormalizedHeight));
        p.CancelPreview();
        Assert.Equal((0.1f, 0.1f), (p.PreviewFrontNormalizedHeight, p.PreviewRearNormalizedHeight));
        // Deleting removes both keys and also takes the saved and previewed heights back to the
        // defaults, unlike reset, which left the saved 0.1 alone.
        p.DeleteSavedHeightAndRestoreDefault();
        Assert.False(Prefs.HasKey(p.CurrentFrontSaveKey) || Prefs.HasKey(p.CurrentRearSaveKey));
        Assert.Equal((1f, 0.8f), (p.SavedFrontNormalizedHeight, p.PreviewRearNormalizedHeight));
    }

    /// <summary>
    /// The previewed heights 0 and 0.5 lower the front by 0.16 and the rear by 0.08. The average is
    /// 0.12, and a multiplier of 0.5 makes that 0.06. Choosing one end uses its own lowering.
    /// </summary>
    [Theory]
    [InlineData(BikeSuspensionHeightProfile.ReferenceCompensationSource.AverageFrontAndRear, 1f, 0.12f)]
    [InlineData(BikeSuspensionHeightProfile.ReferenceCompensationSource.FrontSuspension, 1f, 0.16f)]
    [InlineData(BikeSuspensionHeightProfile.ReferenceCompensationSource.RearSuspension, 1f, 0.08f)]
    [InlineData(BikeSuspensionHeightProfile.ReferenceCompensationSource.AverageFrontAndRear, 0.5f, 0.06f)]
    [InlineData(BikeSuspensionHeightProfile.ReferenceCompensationSource.AverageFrontAndRear, 0f, 0f)]
    public void References_rise_along_the_bikes_up_by_the_lowering_under_a_turned_scaled_parent(
        BikeSuspensionHeightProfile.ReferenceCompensationSource source, float multiplier, float rise)
    {
        using var host = new HeadlessHost();
        Transform reference = null!;
        BikeSuspensionHeightProfile p = null!;
        host.Load(scene =>
        {
            p = Bike(scene, "B", q =>
            {
                q.referenceCompensationSource = source;
                q.referenceCompensationMultiplier = multiplier;
            });
            var bike = p.SceneObject.Transform;
            bike.Rotation = Rotations.Euler(10f, 90f, 0f);                   // yawed and pitched: up is not world up
            var holder = new SceneObject("Holder", bike).Transform;
            // The turned, unevenly scaled holder makes the plate's local axes differ from the
            // bike's, so adding the rise straight to the local position would miss the expected
            // point.
            holder.LocalRotation = Rotations.Euler(30f, 45f, 70f);
            holder.LocalScale = new Vector3(2f, 0.5f, 1.5f);
            reference = new SceneObject("Plate", holder).Transform;
            reference.LocalPosition = new Vector3(0.1f, 0.2f, -0.3f);
            // The null entry stands for an empty slot in the list, which must be skipped without
            // an error.
            p.heightCompensatedReferences = [reference, null];
        });
        host.Step();
        // Nothing is stored, so the bike stands at full height and this is the reference's
        // position without any compensation.
        Vector3 rest = reference.Position;
        Vector3 up = p.BikeController!.bikeReferences!.Rotator!.Up;

        for (int i = 0; i < 3; i++) p.PreviewHeights(0f, 0.5f);   // front −0.16, rear −0.08; repeated without drift
        Assert.True(Vector3.Distance(rest + up * rise, reference.Position) < 1e-5f, $"{reference.Position} vs {rest + up * rise}");
        // Cancelling goes back to full height, where the rise is zero, so the plate must return to
        // its rest position.
        p.CancelPreview();
        Assert.True(Vector3.Distance(rest, reference.Position) < 1e-5f);
    }

    [Fact]
    public void A_changed_reference_list_puts_the_old_references_back_before_caching_the_new()
    {
        using var host = new HeadlessHost();
        Transform a = null!, b = null!;
        BikeSuspensionHeightProfile p = null!;
        host.Load(scene =>
        {
            p = Bike(scene, "B");
            a = new SceneObject("A", p.Transform).Transform;
            b = new SceneObject("B", p.Transform).Transform;
            p.heightCompensatedReferences = [a];
        });
        host.Step();
        p.PreviewHeight(0f);
        // The bike is neither turned nor scaled, so the full lowering of 0.16 appears directly as
        // the local Y.
        Assert.Equal(0.16f, a.LocalPosition.Y, 5);
        p.heightCompensatedReferences = [b];
        p.PreviewHeight(0f);
        // The first reference is back at its rest height of 0 and the second has taken over the
        // rise, although the height itself did not change between the calls.
        Assert.Equal((0f, 0.16f), (a.LocalPosition.Y, b.LocalPosition.Y), new Near());
    }

    [Fact]
    public void Without_a_controller_heights_are_still_kept_and_the_warning_comes_once()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        BikeSuspensionHeightProfile p = null!;
        host.Load(scene => p = scene.Add(new SceneObject("Loose")).AddComponent(new BikeSuspensionHeightProfile()));
        host.Step();
        // Previews 0, 0.1, 0.2, 0.3 and 0.4 in turn. Repeating the call gives the warning a chance
        // to come again, and the last value is the one saved.
        for (int i = 0; i < 5; i++) p.PreviewFrontHeight(i / 10f);
        p.SavePreview();
        Assert.Equal(0.4f, Prefs.GetFloat("BikeSuspensionHeight_v2_Front_Loose"));
        // Filtering by the prefix keeps messages from other code out of the count.
        var warnings = log.Entries.Where(e => e.Message.StartsWith("[BikeSuspensionHeightProfile]")).ToList();
        Assert.Single(warnings);
        Assert.Equal("[BikeSuspensionHeightProfile] TorvaneBikeController tidak ditemukan pada Loose.", warnings[0].Message);
    }

    /// <summary>
    /// Values are clamped to 0 to 1 before they are turned into a percentage, so 1.4 gives 100.
    /// 0.005 is half a percent and rounds to the even 0. With an empty or null prefix the
    /// separating space is left out too.
    /// </summary>
    [Theory]
    [InlineData("FRONT", 0.125f, "FRONT 12%")]   // a half goes to the even neighbour
    [InlineData("REAR", 0.135f, "REAR 14%")]
    [InlineData("FRONT", 1f, "FRONT 100%")]
    [InlineData("", 0.125f, "12%")]
    [InlineData(null, 0.005f, "0%")]
    [InlineData("REAR", 1.4f, "REAR 100%")]
    public void Height_labels_are_whole_percentages_rounded_half_to_even(string? prefix, float value, string expected)
    {
        Assert.Equal(expected, BikeSuspensionHeightProfile.HeightLabel(prefix, value));
    }

    /// <summary>
    /// Compares pairs with a small tolerance, because compensated positions come out of float
    /// arithmetic.
    /// </summary>
    private sealed class Near : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-5f && MathF.Abs(x.Item2 - y.Item2) < 1e-5f;
        /// <summary>
        /// Nearly equal pairs must not get different hash codes, and a constant is the simple way
        /// to keep to that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
