/*
 * Drives the garage lighting editor the way a player would, by writing to its widgets, and then
 * checks the lamp channels, the dimming of the sections, the status texts, the log and the stored
 * preferences. A test builds a Rig, which loads a headless scene with a bike selector, a wired
 * editor and a bike made by LampBike or by the test's own factory, and waits until that bike has
 * spawned. The test then calls Open, picks a lamp through Select and finishes with Back, Save or a
 * bike change. Open has to come before Select, because Select searches the editor's entries.
 * Preview state, ride state and saved settings are checked separately, so an edit that leaks from
 * one into another fails a test.
 */
using Torvane.Content;
using Torvane.Content.Ui;
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;
using Torvane.Engine.UI;
using Torvane.Game.Appearance;
using Torvane.Game.Garage;
using static Torvane.Game.Appearance.MotorLightingController;

namespace Torvane.Game.Tests.Appearance;

/// <summary>
/// The garage lighting editor over a garage bike with stock lamps (headlight, tail, an LED strip, a plate lamp the
/// player may not touch, a strip whose colour A is locked), a built-in halo pair in one sync group and a second halo
/// module with the same group id; the editor wired to plain kit widgets, the HSV sliders included.
/// </summary>
public class LightingGarageEditorTests
{
    /// <summary>
    /// The database entry, the tag on the bike and the preference keys built in the tests share
    /// this id. If they drifted apart, the checks that a key is absent would pass without proving
    /// anything.
    /// </summary>
    private const string MotorId = "lamp_bike";

    /// <summary>
    /// Owns the host and the log capture, and keeps a reference to each widget it hands to the
    /// editor, so that tests and editor work on the same objects.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// Starts in a field initializer, so it runs before the constructor body and also catches
        /// what is logged while the scene loads and the bike spawns.
        /// </summary>
        public readonly LogCapture Log = Torvane.Engine.Core.Log.Capture();
        public GarageMotorSelector Selector = null!;
        public MotorLightingGarageUI Editor = null!;
        public SceneObject Home = null!, Selection = null!, Panel = null!;
        public Dropdown Channel = null!, Role = null!, Pattern = null!, Mode = null!, Signal = null!;
        public Toggle Lights = null!, Brake = null!, Left = null!, Right = null!, Hazard = null!, Solo = null!, Sync = null!, Reverse = null!;
        public Slider Speed = null!, Brightness = null!, HueA = null!, SatA = null!, ValA = null!, HueB = null!, SatB = null!, ValB = null!;
        public Text Status = null!, Name = null!, SpeedText = null!, BrightnessText = null!;
        public SceneObject NoLights = null!, RoleSection = null!, PatternSection = null!, ModeSection = null!, SpeedSection = null!,
            SyncSection = null!, ReverseSection = null!, BrightnessSection = null!, ColorASection = null!, ColorBSection = null!;

        /// <summary>
        /// Takes a factory for the garage bike; null means LampBike. When the constructor returns,
        /// the bike exists but the editor has not been opened.
        /// </summary>
        public Rig(Func<SceneObject>? bike = null)
        {
            GameContent.RegisterAll();
            var template = new Template("Editor Lamp Bike", bike ?? LampBike);
            var db = new MotorbikeDatabase();
            db.bikes.Add(new MotorbikeDefinition { motorId = MotorId, displayName = "Lamp bike", template = template, price = 0, defaultOwned = true });
            Host.Load(scene =>
            {
                var floor = scene.Add(new SceneObject("Floor") { Layer = GameLayers.Ground });
                // The box is 1 high and centred at -0.5, so its top face lies at y = 0, level with
                // an anchor left at the origin. Its layer has to match garageGroundMask below.
                floor.AddComponent(new BoxCollider { Size = new Vector3(20f, 1f, 20f), Center = new Vector3(0f, -0.5f, 0f) });
                var home = scene.Add(new SceneObject("Home Anchor")).Transform;
                var canvas = UiKit.Canvas("UI");
                scene.Add(canvas);
                var c = canvas.Transform;
                Home = UiKit.Node(c, "Home").SceneObject;
                Selection = UiKit.Node(c, "Selection").SceneObject;
                // Starts hidden because the editor refuses to open while the selection panel is
                // showing, which the first test checks.
                Selection.SetActive(false);
                Selector = new GarageMotorSelector
                {
                    database = db, homeDisplayAnchor = home, selectionPreviewAnchor = home, homePanel = Home, selectionPanel = Selection,
                    garageGroundMask = 1 << GameLayers.Ground, debugColorApply = false, showInterstitialOnSelect = false,
                    // The test bike carries no accessory installer, which the garage would warn about.
                    autoBindAccessoryCustomizerToGarageBike = false,
                };
                scene.Add(new SceneObject("Selector")).AddComponent(Selector);

                Panel = UiKit.Node(c, "Panel").SceneObject;
                var p = Panel.Transform;
                SceneObject Section(string name) => UiKit.Node(p, name).SceneObject;
                (RoleSection, PatternSection, ModeSection, SpeedSection, SyncSection, ReverseSection, BrightnessSection, ColorASection, ColorBSection) =
                    (Section("Role"), Section("Pattern"), Section("Mode"), Section("Speed"), Section("Sync"), Section("Reverse"), Section("Brightness"), Section("A"), Section("B"));
                Toggle Check(Transform parent, string name) => UiKit.Checkbox(parent, name, name, false);
                // The limits 0 and 1 are only the starting ones. The editor adjusts them per lamp,
                // as the tests see when the lower brightness limit becomes 0.1 for a headlight.
                Slider Slide(SceneObject parent, string name) => UiKit.Slider(parent.Transform, name, 0f, 1f, false, 0f);
                Text Label(string name) => UiKit.Label(p, "", 16, Color.White, name: name);
                // The chained assignments store one widget both in the editor's field and in the
                // rig's. The dropdowns start with empty lists, so the options a test reads were
                // put there by the editor.
                Editor = new MotorLightingGarageUI
                {
                    garageMotorSelector = Selector, mainMenuPanel = Home, lightingCustomizationPanel = Panel,
                    statusText = Status = Label("Status"), selectedChannelName = Name = Label("Name"),
                    channelDropdown = Channel = UiKit.Dropdown(p, "Channel", []), noLightsMessage = NoLights = Section("No lights"),
                    previewLightsToggle = Lights = Check(p, "Lights"), previewBrakeToggle = Brake = Check(p, "Brake"),
                    previewLeftSignalToggle = Left = Check(p, "Left"), previewRightSignalToggle = Right = Check(p, "Right"),
                    previewHazardToggle = Hazard = Check(p, "Hazard"), previewSignalDropdown = Signal = UiKit.Dropdown(p, "Signal", []),
                    soloPreviewToggle = Solo = Check(p, "Solo"),
                    signalRoleSection = RoleSection, signalRoleDropdown = Role = UiKit.Dropdown(RoleSection.Transform, "Role", []),
                    patternSection = PatternSection, patternDropdown = Pattern = UiKit.Dropdown(PatternSection.Transform, "Pattern", []),
                    colorModeSection = ModeSection, colorModeDropdown = Mode = UiKit.Dropdown(ModeSection.Transform, "Mode", []),
                    animationSpeedSection = SpeedSection, speedSlider = Speed = Slide(SpeedSection, "Speed"), speedPercentText = SpeedText = Label("Speed %"),
                    syncLeftRightSection = SyncSection, syncLeftRightToggle = Sync = Check(SyncSection.Transform, "Sync"),
                    reverseUVSection = ReverseSection, reverseUVToggle = Reverse = Check(ReverseSection.Transform, "Reverse"),
                    brightnessSection = BrightnessSection, brightnessSlider = Brightness = Slide(BrightnessSection, "Brightness"),
                    brightnessPercentText = BrightnessText = Label("Brightness %"),
                    primaryColorSection = ColorASection, hueA = HueA = Slide(ColorASection, "HA"), saturationA = SatA = Slide(ColorASection, "SA"), valueA = ValA = Slide(ColorASection, "VA"),
                    secondColorSection = ColorBSection, hueB = HueB = Slide(ColorBSection, "HB"), saturationB = SatB = Slide(ColorBSection, "SB"), valueB = ValB = Slide(ColorBSection, "VB"),
                };
                // Added only after the initializer has filled in its references, so the component
                // never joins the scene half wired.
                scene.Add(new SceneObject("Editor")).AddComponent(Editor);
            }, "Editor Test");
            // The bike does not exist as soon as the scene is loaded, so the host is stepped until
            // the selector reports one, with 120 as the limit. Without this wait Lighting would
            // dereference null.
            Assert.True(Host.StepUntil(() => Selector.CurrentGarageBikeInstance != null, 120));
            Host.Step(2);
        }

        /// <summary>
        /// Looks up the current bike on each call. After a respawn it returns the new bike's
        /// controller, so a test that needs the old one must keep its own reference beforehand.
        /// </summary>
        public MotorLightingController Lighting => Selector.CurrentGarageBikeInstance!.GetComponent<MotorLightingController>()!;

        /// <summary>
        /// Returns the first match among the active channels, including those the editor does not
        /// list, such as "plate". The id "left" exists in both halo modules, and the tests rely on
        /// "halo" coming before "halo_b".
        /// </summary>
        public MotorLightChannel Ch(string id) => Lighting.GetActiveChannels(false).First(b => b.channel.channelId == id).channel;

        /// <summary>Selects the editable channel with this id through the channel dropdown.</summary>
        public MotorLightChannel Select(string id, string? module = null)
        {
            // Without a module the first entry with the id wins, so "left" needs a module name to
            // be unambiguous. The index can be written straight to the dropdown because its
            // options are in the same order as Entries, which the first test asserts. A missing id
            // gives -1 and fails with the id as the message.
            int i = Editor.Entries.ToList().FindIndex(e => e.channel.channelId == id && (module == null || e.moduleId == module));
            Assert.True(i >= 0, id);
            Channel.Value = i;
            return Editor.Entries[i].channel;
        }

        /// <summary>
        /// A section without a CanvasGroup counts as fully visible. An expected 1 therefore also
        /// holds for a section that was never dimmed, while 0.45 needs a real group.
        /// </summary>
        public float Alpha(SceneObject section) => section.GetComponent<CanvasGroup>()?.Alpha ?? 1f;

        public void Dispose()
        {
            Log.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// Changes the given channel and returns it, so calls can be nested. The side decides whether
    /// the lamp can signal: "strip" stays at Center and cannot, while a halo on the left or right
    /// can, which later gives it four roles to choose from instead of two.
    /// </summary>
    private static MotorLightChannel Effects(MotorLightChannel c, string sync = "", MotorLightSide side = MotorLightSide.Center)
    {
        (c.supportsLightingEffects, c.useUVAnimatedShader, c.syncGroupId, c.side) = (true, true, sync, side);
        (c.supportsTurnSignal, c.playerMayChooseSignalRole) = (side != MotorLightSide.Center, true);
        return c;
    }

    /// <summary>The test bike: a light box with the lamps described on the class.</summary>
    private static SceneObject LampBike()
    {
        var root = new SceneObject("Editor Lamp Bike");
        root.AddComponent(new RigidBody { Mass = 20f });
        root.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 1f), Center = new Vector3(0f, 0.25f, 0f) });
        root.AddComponent(new MotorIdTag { id = MotorId });
        var l = new MotorLightingController();
        l.standardChannels.Add(LightingFixture.Channel(MotorLightKind.Headlight, "headlight", "Headlight", root));
        l.standardChannels.Add(LightingFixture.Channel(MotorLightKind.TailLight, "tail", "Tail", root, MotorLightZone.Rear));
        l.standardChannels.Add(Effects(LightingFixture.Channel(MotorLightKind.Decorative, "strip", "Strip", root)));
        var plate = LightingFixture.Channel(MotorLightKind.Decorative, "plate", "Plate", root);
        // Keeps the lamp out of the editor's entries while it stays an active channel. That lets a
        // test check that Back also restores lamps the player cannot select.
        plate.allowGarageCustomization = false;
        l.standardChannels.Add(plate);
        // Starts in two-colour mode, so that the colour B section is usable while colour A is
        // locked. The alpha of 0.5 matters: the sliders write opaque colours, so even a rewrite of
        // colour A with the same hue would show as a change to alpha 1.
        var bOnly = Effects(LightingFixture.Channel(MotorLightKind.Decorative, "b_only", "B only", root));
        (bOnly.allowPrimaryColorCustomization, bOnly.colorMode, bOnly.emissionColor) = (false, MotorLightColorMode.DualColor, new Color(0.2f, 0.4f, 0.6f, 0.5f));
        l.standardChannels.Add(bOnly);
        // Both modules use the sync group "halo" but have different module ids. "halo" holds a
        // left and a right lamp, while "halo_b" has only a left one and so no partner within its
        // own module.
        foreach (var (name, sides) in new[] { ("halo", new[] { MotorLightSide.Left, MotorLightSide.Right }), ("halo_b", new[] { MotorLightSide.Left }) })
        {
            var o = new SceneObject(name, root.Transform);
            var m = new MotorLightModule { moduleId = name };
            foreach (var side in sides)
                m.channels.Add(Effects(LightingFixture.Channel(MotorLightKind.Decorative, side == MotorLightSide.Left ? "left" : "right", name + " " + side, o), "halo", side));
            o.AddComponent(m);
        }
        // Added last, when the stock channels are filled in and the halo modules already hang
        // under the root, so the controller joins a complete bike.
        root.AddComponent(l);
        return root;
    }

    [Fact]
    public void Opening_lists_the_editable_lamps_hides_the_main_menu_and_starts_the_garage_preview()
    {
        using var rig = new Rig();
        // With the selection panel showing, Open has to do nothing. Hiding the panel again makes
        // the next call succeed.
        rig.Selection.SetActive(true);
        rig.Editor.Open();
        Assert.False(rig.Editor.IsOpen);
        rig.Selection.SetActive(false);

        rig.Editor.Open();
        Assert.True(rig.Editor.IsOpen);
        Assert.False(rig.Home.ActiveSelf);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.True(rig.Lighting.IsGaragePreviewActive);
        // Seven entries: four of the five stock lamps, since "plate" is not customizable, then two
        // from "halo" and one from "halo_b". Stock lamps come first, and the prefix is the owner
        // or module name.
        Assert.Equal(["Stock / Headlight", "Stock / Tail", "Stock / Strip", "Stock / B only", "halo / halo Left", "halo / halo Right", "halo_b / halo_b Left"],
            rig.Editor.Entries.Select(e => e.DisplayLabel));
        // Select depends on this equal order, because it uses an index into Entries as the
        // dropdown value.
        Assert.Equal(rig.Editor.Entries.Select(e => e.DisplayLabel), rig.Channel.Options.Select(o => o.Text));
        Assert.Equal(MotorLightingGarageUI.SignalOptions, rig.Signal.Options.Select(o => o.Text));
        Assert.Equal("Stock / Headlight", rig.Name.Value);
        Assert.False(rig.NoLights.ActiveSelf);
        Assert.Equal("", rig.Status.Value);

        rig.Editor.Back();
        Assert.True(rig.Home.ActiveSelf);
        Assert.False(rig.Panel.ActiveSelf);
        Assert.False(rig.Lighting.IsGaragePreviewActive);
        Assert.Empty(rig.Log.Warnings);
    }

    [Fact]
    public void Without_a_bike_or_without_a_lighting_controller_it_warns_and_stays_closed()
    {
        using (var rig = new Rig(() => new SceneObject("Bare Bike")))
        {
            rig.Editor.Open();
            Assert.False(rig.Editor.IsOpen);
            Assert.Contains(MotorLightingGarageUI.NoControllerWarning, rig.Log.Warnings);
            // Stopping the spawn routine as well keeps a replacement bike from appearing, so the
            // next Open meets no bike at all and gives the other warning.
            rig.Selector.ClearGarageBikeInstance(stopSpawnRoutine: true);
            rig.Editor.Open();
            Assert.Contains(MotorLightingGarageUI.NoBikeWarning, rig.Log.Warnings);
            // A refused Open must leave the main menu visible, or the player would be left with
            // neither panel.
            Assert.True(rig.Home.ActiveSelf);
        }
        using (var rig = new Rig(() =>
               {
                   var bike = new SceneObject("Dark Bike");
                   // A controller without channels is a different case from a missing controller:
                   // the editor opens, shows the message for no lights, dims its sections and
                   // prints "--" instead of percentages.
                   bike.AddComponent(new MotorLightingController());
                   return bike;
               }))
        {
            rig.Editor.Open();
            Assert.True(rig.Editor.IsOpen);
            Assert.Equal(MotorLightingGarageUI.NoChannelsText, rig.Name.Value);
            Assert.True(rig.NoLights.ActiveSelf);
            Assert.Equal(["--", "--"], [rig.SpeedText.Value, rig.BrightnessText.Value]);
            Assert.All(new[] { rig.RoleSection, rig.PatternSection, rig.BrightnessSection, rig.ColorASection, rig.ColorBSection }, s => Assert.Equal(0.45f, rig.Alpha(s)));
        }
    }

    [Fact]
    public void Each_lamp_offers_only_what_it_may_change()
    {
        using var rig = new Rig();
        rig.Editor.Open();

        // A headlight: brightness from 10 % and colour A; no role, pattern, colour mode, speed or sync.
        rig.Select("headlight");
        // Sections that do not apply are dimmed to 0.45 and their controls disabled, but they stay
        // active, so the panel keeps its layout from lamp to lamp.
        foreach (var s in new[] { rig.RoleSection, rig.PatternSection, rig.ModeSection, rig.SpeedSection, rig.SyncSection, rig.ReverseSection, rig.ColorBSection })
        {
            Assert.Equal(0.45f, rig.Alpha(s));
            Assert.True(s.ActiveSelf);
        }
        Assert.False(rig.Pattern.Interactable);
        Assert.Equal(1f, rig.Alpha(rig.BrightnessSection));
        Assert.Equal(1f, rig.Alpha(rig.ColorASection));
        Assert.Equal(0.1f, rig.Brightness.MinValue);

        // A tail lamp at 0 keeps 10 %.
        var tail = rig.Select("tail");
        // Writing 0 ends at the lower limit of 0.1, and the channel, the text and the status
        // follow at once, without a call to Save.
        rig.Brightness.Value = 0f;
        Assert.Equal(0.1f, tail.brightness);
        Assert.Equal("10%", rig.BrightnessText.Value);
        Assert.Equal(MotorLightingGarageUI.UnsavedText, rig.Status.Value);

        // An LED strip: its patterns, and colour B only on two colours.
        var strip = rig.Select("strip");
        // The lower limit goes back to 0 here, which shows that the range is set again for the
        // selected lamp and not kept from the tail lamp before it.
        Assert.Equal(0f, rig.Brightness.MinValue);
        Assert.Equal(["Static", "Chasing", "Sequential", "Knight Rider", "Breathing", "Strobe", "Meteor", "Twinkle"], rig.Pattern.Options.Select(o => o.Text));
        Assert.Equal(["1 Color", "2 Colors", "RGB Cycle"], rig.Mode.Options.Select(o => o.Text));
        // The strip sits in the centre and cannot signal, so both roles with a turn signal are
        // missing from its list.
        Assert.Equal(["Decorative Only", "Disabled"], rig.Role.Options.Select(o => o.Text));
        Assert.Equal(0.45f, rig.Alpha(rig.ColorBSection));
        // Index 1 is "2 Colors", which opens the colour B section; going back to index 0 dims it
        // again.
        rig.Mode.Value = 1;
        Assert.Equal(MotorLightColorMode.DualColor, strip.colorMode);
        Assert.Equal(1f, rig.Alpha(rig.ColorBSection));
        Assert.True(rig.HueB.Interactable);
        rig.Mode.Value = 0;
        Assert.Equal(0.45f, rig.Alpha(rig.ColorBSection));
        // Index 3 in the list above is "Knight Rider". The speed is a factor shown as a
        // percentage, so 2.5 reads 250%.
        rig.Pattern.Value = 3;
        Assert.Equal(MotorLightingPattern.KnightRider, strip.pattern);
        rig.Speed.Value = 2.5f;
        Assert.Equal("250%", rig.SpeedText.Value);

        // A halo on a side may also signal.
        rig.Select("left", "halo");
        Assert.Equal(["Decorative Only", "Decorative + Turn Signal", "Turn Signal Only", "Disabled"], rig.Role.Options.Select(o => o.Text));
        // Index 2 is "Turn Signal Only" in this four-entry list. The strip's list has only two
        // entries, so a dropdown index has to be translated through the list of the selected lamp.
        rig.Role.Value = 2;
        Assert.Equal(MotorLightSignalRole.SignalOnly, rig.Ch("left").CurrentSignalRole);
    }

    [Fact]
    public void The_hsv_sliders_leave_a_locked_colour_A_as_it_was()
    {
        using var rig = new Rig();
        rig.Editor.Open();
        var c = rig.Select("b_only");
        // Read before any slider moves, to compare with after three separate edits of colour B.
        var a = c.emissionColor;
        Assert.Equal(0.45f, rig.Alpha(rig.ColorASection));
        Assert.Equal(1f, rig.Alpha(rig.ColorBSection));

        rig.HueB.Value = 0.5f;
        rig.SatB.Value = 1f;
        rig.ValB.Value = 1f;
        Assert.Equal(a, c.emissionColor);
        // Hue 0.5 at full saturation and value is cyan, so red is 0 while green and blue are 1.
        Assert.Equal(new Color(0f, 1f, 1f, 1f), c.secondaryColor);

        // Colour A of a lamp that allows it follows its sliders, opaque.
        var strip = rig.Select("strip");
        rig.HueA.Value = 0f;
        rig.SatA.Value = 1f;
        rig.ValA.Value = 1f;
        Assert.Equal(new Color(1f, 0f, 0f, 1f), strip.emissionColor);
    }

    [Fact]
    public void Sync_copies_an_edit_to_the_other_side_of_the_same_module_only()
    {
        using var rig = new Rig();
        rig.Editor.Open();
        rig.Select("left", "halo");
        Assert.Equal(1f, rig.Alpha(rig.SyncSection));
        // Has to be on before the edits, because the test expects the pattern and speed changed
        // afterwards to reach the right lamp as well.
        rig.Sync.IsOn = true;
        rig.Pattern.Value = rig.Pattern.Options.FindIndex(o => o.Text == "Meteor");
        rig.Speed.Value = 3f;
        var right = rig.Editor.Entries.Single(e => e.moduleId == "halo" && e.channel.channelId == "right").channel;
        var other = rig.Editor.Entries.Single(e => e.moduleId == "halo_b").channel;
        Assert.Equal((MotorLightingPattern.Meteor, 3f), (right.pattern, right.animationSpeed));
        // "halo_b" has the same group id and still keeps its pattern and speed, so the module has
        // to match as well as the group.
        Assert.Equal((MotorLightingPattern.Static, 1f), (other.pattern, other.animationSpeed));

        // Choosing another lamp switches sync off; a lamp without a sibling cannot switch it on.
        rig.Select("left", "halo_b");
        Assert.False(rig.Sync.IsOn);
        Assert.Equal(0.45f, rig.Alpha(rig.SyncSection));
        rig.Select("strip");
        // The strip has an empty sync group, so the editor turns the switch off again as soon as
        // it is set.
        rig.Sync.IsOn = true;
        Assert.False(rig.Sync.IsOn);
    }

    [Fact]
    public void The_signal_preview_switches_show_one_state_and_never_reach_the_ride_state()
    {
        using var rig = new Rig();
        rig.Editor.Open();
        var l = rig.Lighting;
        // The three switches and the dropdown are views of a single preview state. Hazard clears
        // Left and moves the dropdown to 3, and choosing 2 in the dropdown turns Right on and
        // Hazard off.
        rig.Left.IsOn = true;
        rig.Hazard.IsOn = true;
        Assert.False(rig.Left.IsOn);
        Assert.Equal(3, rig.Signal.Value);
        rig.Signal.Value = 2;
        Assert.True(rig.Right.IsOn && !rig.Hazard.IsOn);
        rig.Left.IsOn = true;
        // Turning Left off ends at no signal; the Right state that Left replaced does not come
        // back.
        rig.Left.IsOn = false;
        Assert.Equal(0, rig.Signal.Value);
        Assert.False(rig.Right.IsOn || rig.Hazard.IsOn);
        rig.Brake.IsOn = true;
        rig.Lights.IsOn = false;
        rig.Solo.IsOn = true;
        // With the preview braking and its lights off, the ride state still has its headlight on,
        // no signal and no brake override.
        Assert.Equal(TurnState.Off, l.CurrentTurnState);
        Assert.True(l.HeadlightOn);
        Assert.False(l.BrakeOverride);

        // The solo preview lights only the selected lamp.
        rig.Lights.IsOn = true;
        rig.Select("tail");
        l.RefreshNow();
        Assert.True(LightingFixture.Level(rig.Ch("tail")) > 0f);
        Assert.Equal(0f, LightingFixture.Level(rig.Ch("headlight")));
        rig.Editor.Back();
        // The headlight lights again right after Back, with no refresh requested by the test, so
        // closing ends the solo preview and updates the lamps.
        Assert.True(LightingFixture.Level(rig.Ch("headlight")) > 0f);
    }

    [Fact]
    public void Back_puts_every_lamp_back_as_it_was_at_opening_or_last_save_and_save_stores_them()
    {
        using var rig = new Rig();
        var plate = rig.Ch("plate");
        rig.Editor.Open();
        // Compares complete settings as JSON, over the active channels and not just the editor's
        // entries, so that the hidden plate lamp is covered too.
        var before = rig.Lighting.GetActiveChannels(false).Select(b => b.channel.GetSettings().ToJson()).ToList();
        var strip = rig.Select("strip");
        rig.Pattern.Value = 5;
        rig.Brightness.Value = 0.3f;
        plate.brightness = 0.2f; // not editable here, changed behind the editor's back
        rig.Select("headlight");
        rig.HueA.Value = 0.6f;
        rig.Editor.Back();
        Assert.Equal(before, rig.Lighting.GetActiveChannels(false).Select(b => b.channel.GetSettings().ToJson()));
        // Closing without Save must not write anything to the preferences.
        Assert.False(Prefs.HasKey(MotorLightingSaveSystem.BuildKey(MotorId, StockOwnerId, StockOwnerId, StockOwnerId, "strip")));

        rig.Editor.Open();
        rig.Select("strip");
        rig.Pattern.Value = 5;
        rig.Editor.Save();
        Assert.Equal(MotorLightingGarageUI.SavedText, rig.Status.Value);
        // Changed after Save, so Back has to drop it. The expected result is the saved Strobe
        // pattern (index 5) with the speed of 1 it had at that moment.
        rig.Speed.Value = 4f;
        rig.Editor.Back();
        Assert.Equal((MotorLightingPattern.Strobe, 1f), (strip.pattern, strip.animationSpeed));
        var stored = MotorLightSettings.FromJson(Prefs.GetString(MotorLightingSaveSystem.BuildKey(MotorId, StockOwnerId, StockOwnerId, StockOwnerId, "strip")))!;
        Assert.Equal(MotorLightingPattern.Strobe, stored.pattern);

        // Reset puts the selected lamp back to how the bike came.
        rig.Editor.Open();
        rig.Select("strip");
        rig.Editor.ResetSelected();
        // Reset goes to the bike's own Static pattern and not to the stored Strobe, and the
        // dropdown follows to index 0.
        Assert.Equal(MotorLightingPattern.Static, strip.pattern);
        Assert.Equal(0, rig.Pattern.Value);
    }

    [Fact]
    public void An_accessory_change_while_open_keeps_what_Back_restores()
    {
        using var rig = new Rig();
        rig.Editor.Open();
        var strip = rig.Select("strip");
        rig.Pattern.Value = 6;
        int revision = rig.Lighting.AccessoryRevision;
        // The rescan raises the accessory revision, and the step gives the editor a frame to
        // react. It must keep the unsaved Meteor pattern (index 6) yet not take it as the new
        // state to restore, or Back would leave Meteor in place of Static.
        rig.Lighting.RescanActiveAccessories();
        rig.Host.Step();
        Assert.NotEqual(revision, rig.Lighting.AccessoryRevision);
        Assert.Equal(MotorLightingPattern.Meteor, strip.pattern);
        rig.Editor.Back();
        Assert.Equal(MotorLightingPattern.Static, strip.pattern);
    }

    [Fact]
    public void Repeated_channel_ids_block_saving_and_name_the_id_and_module()
    {
        using var rig = new Rig(() =>
        {
            var bike = LampBike();
            // Renames the "right" lamp of "halo" to "left". The clash is within one module;
            // "halo_b" also has a "left", which is allowed because ids are only compared inside a
            // module.
            bike.Transform.Find("halo")!.SceneObject.GetComponent<MotorLightModule>()!.channels[1].channelId = "left";
            return bike;
        });
        rig.Editor.Open();
        const string problem = "Duplicate Channel ID 'left' in module 'halo'. Give each channel a different ID before saving.";
        Assert.Equal(MotorLightingGarageUI.IdProblemPrefix + problem, rig.Status.Value);
        rig.Editor.Save();
        Assert.Equal(MotorLightingGarageUI.SaveBlockedPrefix + problem, rig.Status.Value);
        Assert.Contains("[MotorLightingGarageUI] " + problem, rig.Log.Warnings);
        // The headlight has no part in the clash, yet it is not stored either: one duplicate
        // blocks the whole save.
        Assert.False(Prefs.HasKey(MotorLightingSaveSystem.BuildKey(MotorId, StockOwnerId, StockOwnerId, StockOwnerId, "headlight")));
    }

    [Fact]
    public void A_new_garage_bike_closes_the_editor_without_reaching_the_old_bike_or_showing_the_menu()
    {
        using var rig = new Rig();
        rig.Editor.Open();
        rig.Select("strip");
        rig.Pattern.Value = 2;
        var old = rig.Selector.CurrentGarageBikeInstance;
        // Kept before the respawn, because the rig's properties would return the new bike's
        // objects afterwards.
        var (oldLighting, oldStrip) = (rig.Lighting, rig.Ch("strip"));
        rig.Selector.SpawnGarageBike(0, false);
        // The selector can still report the old bike or none for a while, so both cases are ruled
        // out before going on. The extra step then lets the editor notice the change.
        Assert.True(rig.Host.StepUntil(() => rig.Selector.CurrentGarageBikeInstance != null && rig.Selector.CurrentGarageBikeInstance != old, 120));
        rig.Host.Step();
        Assert.False(rig.Editor.IsOpen);
        Assert.Null(rig.Editor.Controller);
        // Back would show the main menu; closing because the bike was replaced leaves it hidden.
        Assert.False(rig.Home.ActiveSelf);
        Assert.False(rig.Panel.ActiveSelf);
        Assert.Empty(rig.Log.Errors);
        // The old bike went before the new one came: nothing of the closing touched what was left of it.
        Assert.False(oldLighting.IsAlive());
        // The destroyed controller still has its preview flag set and the old strip its unsaved
        // Sequential pattern. Ending the preview or restoring the settings during the close would
        // have changed them.
        Assert.True(oldLighting.IsGaragePreviewActive);
        Assert.Equal(MotorLightingPattern.Sequential, oldStrip.pattern);
        // The new bike starts outside the preview and with its own Static pattern, so the unsaved
        // edit was not carried over.
        Assert.False(rig.Lighting.IsGaragePreviewActive);
        Assert.Equal(MotorLightingPattern.Static, rig.Ch("strip").pattern);
    }
}
