/*
 * Tests MotorLightingSaveSystem directly, then the lighting controller on a bike that
 * LightingFixture builds in a headless host. The controller tests step the host once so that the
 * controller takes in the bike as it stands, and then most of them mount accessories through the
 * installer. Results are read back from GetActiveChannels, the Prefs records and Level. A test
 * whose records must exist before the bike, or outlive it, creates the host itself and hands it to
 * the fixture.
 */
using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;
using static Torvane.Game.Tests.Appearance.LightingFixture;

namespace Torvane.Game.Tests.Appearance;

/// <summary>The lighting controller's books: saved settings and their keys, who owns each channel, built-in lamps making way.</summary>
public class LightingSetupTests
{
    /// <summary>
    /// Each id is encoded by itself and the five are joined with a bare |, so a | inside an id
    /// becomes %7C and cannot pass for a separator. Letters outside ASCII go in as their UTF-8
    /// bytes, é giving %C3%A9. A null id and an empty one both leave an empty field: the third
    /// row's category and part yield the ||| before x%25y.
    /// </summary>
    [Theory]
    [InlineData("sport_01", "stock", "stock", "stock", "headlight", "QZ_MOTOR_LIGHTS_V2_sport_01|stock|stock|stock|headlight")]
    [InlineData("Sport 150", "lamps", "led/strip", "halo|ring", "left~1.a-b_c", "QZ_MOTOR_LIGHTS_V2_Sport%20150|lamps|led%2Fstrip|halo%7Cring|left~1.a-b_c")]
    [InlineData("motor é", null, "", "x%y", "ß", "QZ_MOTOR_LIGHTS_V2_motor%20%C3%A9|||x%25y|%C3%9F")]
    public void Every_id_in_a_key_is_percent_encoded_so_none_runs_into_the_next(string motor, string? category, string part, string module, string channel, string key) =>
        Assert.Equal(key, MotorLightingSaveSystem.BuildKey(motor, category, part, module, channel));

    [Fact]
    public void Saved_settings_load_through_the_channels_rules_and_a_bad_value_warns_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var c = new MotorLightChannel { channelId = "halo/1", kind = MotorLightKind.Decorative, supportsLightingEffects = true, brightness = 0.7f };
        c.brightness = 0.3f;
        MotorLightingSaveSystem.Save("bike", "lamps", "ring", "m", c);
        var key = MotorLightingSaveSystem.BuildKey("bike", "lamps", "ring", "m", "halo/1");
        Assert.Equal(c.GetSettings().ToJson(), Prefs.GetString(key));

        var twin = new MotorLightChannel { channelId = "halo/1", kind = MotorLightKind.Decorative, supportsLightingEffects = true };
        Assert.True(MotorLightingSaveSystem.Load("bike", "lamps", "ring", "m", twin));
        Assert.Equal(0.3f, twin.brightness);

        // Guards: no motor, no channel id, nothing stored; a stored "null" is no record.
        Assert.False(MotorLightingSaveSystem.Load("", "lamps", "ring", "m", twin));
        Assert.False(MotorLightingSaveSystem.Load("bike", "lamps", "ring", "other", twin));
        Assert.False(MotorLightingSaveSystem.Load("bike", "lamps", "ring", "m", new MotorLightChannel { channelId = "" }));
        MotorLightingSaveSystem.Save("", "lamps", "ring", "m", c);
        Prefs.SetString(key, "null");
        Assert.False(MotorLightingSaveSystem.Load("bike", "lamps", "ring", "m", twin));

        // oops is not a JSON value, so parsing fails. Load has to catch that, log it and return
        // false, with the 0.3 from the first load left on the twin.
        Prefs.SetString(key, "{\"brightness\": oops}");
        Assert.False(MotorLightingSaveSystem.Load("bike", "lamps", "ring", "m", twin));
        Assert.Equal(0.3f, twin.brightness);
        // Single also covers the calls above: a missing record, an empty id and a stored null
        // return false without a warning.
        var warning = Assert.Single(log.Warnings);
        Assert.StartsWith("[MotorLightingSaveSystem] Cannot load " + key + ": ", warning);
        Assert.True(warning.Length > ("[MotorLightingSaveSystem] Cannot load " + key + ": ").Length, "the parser's message follows");

        MotorLightingSaveSystem.Delete("bike", "lamps", "ring", "m", "halo/1");
        Assert.False(Prefs.HasKey(key));
    }

    /// <summary>
    /// Identities read category|part|module|channel. The tail accessory is mounted before the brow
    /// yet listed after it, so the order comes from the categories and not from the order of
    /// mounting.
    /// </summary>
    [Fact]
    public void Channels_are_listed_stock_first_then_built_in_then_accessories_in_category_order_with_their_owners()
    {
        using var f = new LightingFixture(f =>
        {
            // A lamp module under a nested controller belongs to that one; one switched off does not list.
            var nested = new SceneObject("Sidecar", f.Bike.Transform);
            nested.AddComponent(new MotorLightingController());
            nested.AddComponent(new MotorLightModule { moduleId = "sidecar", channels = [Channel(MotorLightKind.Decorative, "s", "S", nested)] });
            var off = new SceneObject("Off", f.Bike.Transform);
            // The component is disabled while its object stays active: the module still counts in
            // BuiltInModules below, but its channel is missing from the list.
            off.AddComponent(new MotorLightModule { moduleId = "off", channels = [Channel(MotorLightKind.Decorative, "o", "O", off)] }).Enabled = false;
            // The strip stays in the list for GetActiveChannels(false) and drops out for true,
            // which leaves out channels closed to garage customization.
            f.Strip.allowGarageCustomization = false;
        });
        var tail = f.LampItem(f.TailCategory, "tail_led", root => Module(root, "rear", null, (MotorLightKind.TailLight, "t", MotorLightZone.Rear, MotorLightSide.Center)));
        var brow = f.LampItem(f.Lamps, "brow", root => Module(root, "brow", null, (MotorLightKind.Decorative, "b", MotorLightZone.Front, MotorLightSide.Center)));
        f.Host.Step();
        f.Installer.ApplyPreview(tail);
        f.Installer.ApplyPreview(brow);

        // Accessory modules mounted after creation never count as built-in.
        Assert.Equal(["halo", "off"], f.Lighting.BuiltInModules.Select(m => m.moduleId));
        var all = f.Lighting.GetActiveChannels(false);
        Assert.Equal(
        [
            "stock|stock|stock|headlight", "stock|stock|stock|tail", "stock|stock|stock|brake", "stock|stock|stock|tail_brake",
            "stock|stock|stock|front_left", "stock|stock|stock|front_right", "stock|stock|stock|rear_left", "stock|stock|stock|rear_right",
            "stock|stock|stock|strip", "lamps|brow|brow|b", "tail|tail_led|rear|t",
        ], all.Select(b => b.SaveIdentity));
        Assert.Equal(["Stock / Headlight", "brow / b"], new[] { all[0].DisplayLabel, all[9].DisplayLabel });
        // The halo makes way for the fitted brow (its category with spaces round it), so it is not listed meanwhile.
        Assert.DoesNotContain(all, b => b.module == f.Halo);
        Assert.DoesNotContain(f.Lighting.GetActiveChannels(true), b => b.channel == f.Strip);

        // With the lamps category empty, the halo's two channels return between the stock ones and
        // the tail. Skip(8) leaves the strip, the ninth stock channel, to show where the built-in
        // ones begin.
        f.Installer.UnequipPreview(f.Lamps);
        Assert.Equal(["stock|stock|stock|strip", "builtin|builtin|halo|left", "builtin|builtin|halo|right", "tail|tail_led|rear|t"],
            f.Lighting.GetActiveChannels(false).Skip(8).Select(b => b.SaveIdentity));
    }

    /// <summary>
    /// Stock and built-in records are read once for a motor id, accessory records at each mount or
    /// rescan. Unsaved edits therefore survive a later pass on the former and are lost on the
    /// latter. The records go in before the bike exists, in time for that first read.
    /// </summary>
    [Fact]
    public void Stock_and_built_in_settings_load_once_per_motor_id_and_accessory_ones_on_every_mount()
    {
        using var host = new HeadlessHost();
        // Writes straight to Prefs, past the controller. The red primaryColor turns up as the
        // channel's emissionColor.
        static void Store(string category, string part, string module, string channel, float brightness) =>
            Prefs.SetString(MotorLightingSaveSystem.BuildKey(MotorId, category, part, module, channel),
                new MotorLightSettings { brightness = brightness, primaryColor = Color.Red }.ToJson());
        Store("stock", "stock", "stock", "strip", 0.5f);
        Store("builtin", "builtin", "halo", "left", 0.4f);
        Store("lamps", "brow", "brow", "b", 0.3f);
        using var f = new LightingFixture(host: host);
        var brow = f.LampItem(f.Lamps, "brow", root => Module(root, "brow", null, (MotorLightKind.Decorative, "b", MotorLightZone.Front, MotorLightSide.Center)));
        f.Host.Step();
        Assert.Equal((0.5f, Color.Red, 0.4f), (f.Strip.brightness, f.Strip.emissionColor, f.Halo.channels[0].brightness));
        // A channel without a record keeps its authored values.
        Assert.Equal((Color.White, 1f), (f.Halo.channels[1].emissionColor, f.Halo.channels[1].brightness));

        // Later passes of the same motor id do not load again over live edits; a new mount of the accessory does.
        f.Strip.brightness = 0.9f;
        f.Lighting.Enabled = false;
        f.Lighting.Enabled = true;
        f.Lighting.RescanActiveAccessories();
        // The record still says 0.5, so a second load would show up here.
        Assert.Equal(0.9f, f.Strip.brightness);
        f.Installer.ApplyPreview(brow);
        var channel = f.Lighting.GetActiveChannels(false).Single(b => b.categoryId == "lamps").channel;
        Assert.Equal(0.3f, channel.brightness);
        // A rescan counts as a new mount for accessories: the unsaved 0.8 is overwritten with the
        // stored 0.3.
        channel.brightness = 0.8f;
        f.Lighting.RescanActiveAccessories();
        Assert.Equal(0.3f, channel.brightness);
    }

    /// <summary>
    /// Without an id there is no key to store under, but the lamps still work from their authored
    /// values. The controller looks for the id again when it is next enabled, so loading is late
    /// and not lost.
    /// </summary>
    [Fact]
    public void A_bike_without_an_id_lights_its_authored_lamps_defers_loading_and_refuses_to_save()
    {
        using var host = new HeadlessHost();
        Prefs.SetString(MotorLightingSaveSystem.BuildKey("late_id", "stock", "stock", "stock", "strip"), new MotorLightSettings { brightness = 0.25f }.ToJson());
        using var f = new LightingFixture(host: host, motorId: "", installer: false);
        f.Host.Step();
        Assert.Equal((0.8f, 1f), (Level(f.Headlight), f.Strip.brightness));
        f.Lighting.SaveAllCustomization();
        Assert.Equal("[MotorLighting] MotorId kosong. Lampu tidak disimpan.", Assert.Single(f.Log.Warnings));
        Assert.Equal(1, Prefs.Store.Count);

        // An id found later loads then.
        f.Bike.AddComponent(new Torvane.Game.Garage.MotorIdTag { id = "late_id" });
        // Switching the controller off and on gives it the pass in which it finds the new tag and
        // loads the 0.25 stored at the start.
        f.Lighting.Enabled = false;
        f.Lighting.Enabled = true;
        Assert.Equal(0.25f, f.Strip.brightness);
    }

    /// <summary>
    /// The first bike is disposed before the second is built while the host lives on, so the edits
    /// have to travel through the stored records.
    /// </summary>
    [Fact]
    public void Saving_stores_every_channel_and_a_new_bike_gets_them_back_while_the_garage_preview_is_never_stored()
    {
        using var host = new HeadlessHost();
        using (var f = new LightingFixture(host: host))
        {
            var brow = f.LampItem(f.Lamps, "brow", root => Module(root, "brow", null, (MotorLightKind.Decorative, "b", MotorLightZone.Front, MotorLightSide.Center)));
            f.Host.Step();
            f.Installer.ApplyPreview(brow);
            // Puts the preview in an unusual state, lights off with hazard and brake on, so that a
            // leak into the records could show on the second bike.
            f.Lighting.BeginGaragePreview();
            f.Lighting.SetGaragePreviewLights(false);
            f.Lighting.SetGaragePreviewTurnState(Torvane.Game.Appearance.MotorLightingController.TurnState.Hazard);
            f.Lighting.SetGaragePreviewBrake(true);
            f.Strip.emissionColor = Color.Green;
            f.Headlight.brightness = 0.6f;
            f.Lighting.GetActiveChannels(false).Single(b => b.categoryId == "lamps").channel.animationSpeed = 2f;
            f.Lighting.SaveAllCustomization();
        }
        // One record per channel (the halo made way for the brow) and nothing else: no preview state.
        string[] channels = ["headlight", "tail", "brake", "tail_brake", "front_left", "front_right", "rear_left", "rear_right", "strip"];
        Assert.All(channels, id => Assert.True(Prefs.HasKey(MotorLightingSaveSystem.BuildKey(MotorId, "stock", "stock", "stock", id)), id));
        Assert.True(Prefs.HasKey(MotorLightingSaveSystem.BuildKey(MotorId, "lamps", "brow", "brow", "b")));
        // Nine stock channels and the brow's one make ten; a stored preview state or a halo record
        // would push the count up.
        Assert.Equal(10, Prefs.Store.Count);

        using var again = new LightingFixture(host: host);
        again.Host.Step();
        Assert.Equal((Color.Green, 0.6f), (again.Strip.emissionColor, again.Headlight.brightness));
        Assert.False(again.Lighting.IsGaragePreviewActive);
        // The headlight shows its usual 0.8 scaled by the saved brightness, 0.8 x 0.6 = 0.48. That
        // it is lit, and the indicator dark, shows that lights off and hazard did not come back.
        Assert.Equal((0.8f * 0.6f, 0.22f, 0f), (Level(again.Headlight), Level(again.TailAndBrake), Level(again.FrontLeft)));
    }

    /// <summary>
    /// Hiding depends on the accessory having a working lamp, not on the category being filled. The
    /// controller may switch back on only what it switched off itself: the spare starts inactive
    /// and must still be so after each swap.
    /// </summary>
    [Fact]
    public void A_built_in_lamp_makes_way_while_an_accessory_of_its_category_shows_a_working_lamp_and_comes_back_as_it_was()
    {
        using var f = new LightingFixture(f =>
        {
            // A second built-in lamp of the same category that was switched off before anything was fitted.
            var spare = new SceneObject("Spare", f.Bike.Transform);
            spare.AddComponent(new MotorLightModule { moduleId = "spare", replacedByAccessoryCategoryId = "lamps", channels = [Channel(MotorLightKind.Decorative, "s", "S", spare)] });
            spare.SetActive(false);
        });
        var brow = f.LampItem(f.Lamps, "brow", root => Module(root, "brow", null, (MotorLightKind.Decorative, "b", MotorLightZone.Front, MotorLightSide.Center)));
        // The delegate disables the module component, which makes an accessory that has a module
        // but no working lamp.
        var dark = f.LampItem(f.Lamps, "dark", root => Module(root, "dark", m => m.Enabled = false, (MotorLightKind.Decorative, "d", MotorLightZone.Front, MotorLightSide.Center)));
        var bare = f.LampItem(f.Lamps, "bare", _ => []);
        f.Host.Step();
        var halo = f.Halo.SceneObject;
        var spare = f.Bike.Transform.Find("Spare")!.SceneObject;
        // Taken after the first step, so the controller's start-up is left out of the count.
        int revision = f.Lighting.AccessoryRevision;

        f.Installer.ApplyPreview(brow);
        Assert.Equal((false, false), (halo.ActiveSelf, spare.ActiveSelf));
        f.Installer.ApplyPreview(dark);      // its only module is switched off: nothing to stand in with
        Assert.Equal((true, false), (halo.ActiveSelf, spare.ActiveSelf));
        f.Installer.ApplyPreview(brow);
        f.Installer.ApplyPreview(bare);      // no lamp module at all: the category's group goes, the halo comes back
        Assert.Equal((true, false), (halo.ActiveSelf, spare.ActiveSelf));
        Assert.DoesNotContain(f.Lighting.GetActiveChannels(false), b => b.categoryId == "lamps");
        Assert.Equal(1f, Level(f.Halo.channels[0]));

        // Every change and every rescan moves the revision on (a clear and a mount are two changes).
        Assert.Equal(revision + 8, f.Lighting.AccessoryRevision);
        // Four previews at two changes each made the 8 above. A rescan adds one even when nothing
        // has changed, so two of them give 10.
        f.Lighting.RescanActiveAccessories();
        f.Lighting.RescanActiveAccessories();
        Assert.Equal(revision + 10, f.Lighting.AccessoryRevision);
    }

    [Fact]
    public void A_fitted_accessorys_lamps_are_written_again_over_the_next_frames()
    {
        using var f = new LightingFixture();
        var brow = f.LampItem(f.Lamps, "brow", root => Module(root, "brow", null, (MotorLightKind.Decorative, "b", MotorLightZone.Front, MotorLightSide.Center)));
        f.Host.Step();
        // Pushes the regular update far beyond the few frames stepped here; otherwise it could
        // light the lamp again and hide whether the rewrite after mounting took place.
        f.Lighting.visualUpdateInterval = 100f;
        f.Installer.ApplyPreview(brow);
        var lamp = f.Lighting.GetActiveChannels(false).Single(b => b.categoryId == "lamps").channel;
        // Something else on the new accessory clears its block in the same frame: the lamp is back by the next frames.
        void Clear() => lamp.emissiveRenderer!.SetPropertyBlock(new PropertyBlock(), 0);
        Clear();
        f.Host.Step();
        Assert.Equal(1f, Level(lamp));
        Clear();
        f.Host.Step();
        Assert.Equal(1f, Level(lamp));
        // The rewriting has ended after two frames, so the cleared block stays empty and reads 0
        // even three frames later.
        Clear();
        f.Host.Step(3);
        Assert.Equal(0f, Level(lamp));
    }
}
