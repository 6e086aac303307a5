/*
 * Checks that the on-screen controls follow the rider between riding, getting off, walking and
 * getting on, and that keys obey the same limits as their buttons. Each test opens a FreeRoamRide,
 * acts through keys, button clicks or direct changes to objects, steps the host so the bridge can
 * react, and then reads the HUD. Shown condenses the visible controls into one string, and
 * PutRider places the rider at an exact distance from the bike. The bridge lays the HUD out only
 * when something it reads has changed, so several tests alter objects by hand to tell a fresh
 * layout from none.
 */
using Torvane.Content.Ui;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using Torvane.Engine.UI;
using Torvane.Game.Common;
using Torvane.Game.FreeRoam;
using static Torvane.Game.FreeRoam.MotorParkingController;
using static Torvane.Game.FreeRoam.RiderModeManager;

namespace Torvane.Game.Tests.FreeRoam;

public class ControlsBridgeTests
{
    /// <summary>Which of the bridge's objects show, as a string of their names (sorted), for one look at the HUD.</summary>
    private static string Shown(FreeRoamRide f)
    {
        // One string compare covers both what shows and what must not, because an unexpected
        // control adds its name. ActiveInHierarchy is used so that a control under a hidden parent
        // counts as hidden. The names are sorted, so expected strings must be in sorted order too.
        var b = f.Bridge;
        var named = new (string Name, SceneObject? Object)[]
        {
            ("bike", b.bikeControlsRoot), ("foot", b.onFootControlsRoot), ("prompt", b.ridePromptRoot), ("overlay", b.transitionOverlay),
            ("camera", b.changeCameraButtonRoot), ("inPlace", b.resetInPlaceButtonRoot), ("toSpawn", b.resetToSpawnButtonRoot),
            ("getOff", b.getOffButton!.SceneObject), ("ride", b.rideButton!.SceneObject), ("jump", b.jumpButton!.SceneObject),
            ("run", b.runButtonRoot), ("return", b.returnToBikeButton!.SceneObject), ("cycle", b.cycleStandButton!.SceneObject),
        };
        return string.Join(" ", named.Where(n => n.Object!.ActiveInHierarchy).Select(n => n.Name).Order());
    }

    private static void PutRider(FreeRoamRide f, Vector3 at)
    {
        var cc = f.Rider.SceneObject.GetComponent<CharacterController>()!;
        // The character controller is off while the position is written, so the rider is placed
        // outright and not moved by it. The step afterwards lets the bridge see the new distance.
        cc.Enabled = false;
        f.Rider.Position = at;
        cc.Enabled = true;
        f.Host.Step();
    }

    [Fact]
    public void The_hud_follows_the_riders_mode_with_its_labels_and_hints()
    {
        using var f = new FreeRoamRide();
        var b = f.Bridge;
        Assert.Equal("bike camera cycle getOff inPlace toSpawn", Shown(f));
        Assert.Equal("RIDING", b.modeText!.Value);
        Assert.Equal("", b.hintText!.Value);
        Assert.True(b.getOffButton!.Interactable);

        // Too fast to park: the hint says to stop, and the button (and its key) do nothing.
        f.Hold(1.2f, KeyCode.W);
        Assert.Equal("Berhenti untuk turun", b.hintText.Value);
        Assert.False(b.getOffButton.Interactable);
        f.Press(KeyCode.F);
        Assert.Equal(RiderMode.Riding, f.Mode);
        // The mode alone would not tell an ignored key from a request that was made and refused.
        // Requiring no warning from the manager checks that the press was stopped earlier.
        Assert.DoesNotContain(f.Log.Warnings, w => w.StartsWith("[RiderModeManager]"));
        f.Settle();

        f.Press(KeyCode.F);
        Assert.Equal(RiderMode.GettingOff, f.Mode);
        // During the change only the overlay shows, so there is no control to press halfway
        // through.
        Assert.Equal("overlay", Shown(f));
        Assert.Equal("SWITCHING", b.modeText.Value);
        // The mode changes during a step, so one more is taken before the HUD is read.
        f.Host.StepUntil(() => f.Mode == RiderMode.OnFoot);
        f.Host.Step();
        Assert.Equal("foot jump prompt ride", Shown(f));
        Assert.Equal("ON FOOT", b.modeText.Value);
        Assert.Equal("Tekan NAIK MOTOR", b.hintText.Value);
        Assert.True(b.IsOnFoot);

        // Walking: the run button with the stick; out of reach the get-on goes; 6 m away the way back shows (not at 5).
        f.Host.Input.KeyDown(KeyCode.S);
        f.Host.RunSeconds(0.3f);
        Assert.Contains("run", Shown(f));
        f.Host.Input.KeyUp(KeyCode.S);
        f.Host.Step(2);
        var bike = f.Bike.Transform.Position;
        // Only x is offset, and the rider keeps their own height, so the distance on the ground is
        // exactly 5 m, and 6.01 m below, just past the limit.
        PutRider(f, bike with { X = bike.X - 5f, Y = f.Rider.Position.Y });
        Assert.Equal("foot jump", Shown(f));
        Assert.Equal("", b.hintText.Value);
        PutRider(f, bike with { X = bike.X - 6.01f, Y = f.Rider.Position.Y });
        Assert.Equal("foot jump return", Shown(f));
        // The click brings the rider back within reach, so the prompt and the get-on button return
        // and the way back goes.
        b.returnToBikeButton!.OnClick.Invoke();
        f.Host.Step();
        Assert.Equal("foot jump prompt ride", Shown(f));

        f.Press(KeyCode.F);
        Assert.Equal(RiderMode.GettingOn, f.Mode);
        Assert.Equal("overlay", Shown(f));
        f.Host.StepUntil(() => f.Mode == RiderMode.Riding);
        f.Host.Step();
        Assert.Equal("bike camera cycle getOff inPlace toSpawn", Shown(f));
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void Rules_apply_only_when_something_they_read_changes_and_the_get_on_follows_reach_alone()
    {
        using var f = new FreeRoamRide();
        var b = f.Bridge;
        // Set by hand while nothing changes: left alone.
        b.bikeControlsRoot!.SetActive(false);
        f.Host.Step(3);
        Assert.False(b.bikeControlsRoot.ActiveSelf);

        f.GetOffByKey();
        // The rules hide the camera button on foot. Switched on by hand, it would go off again at
        // the next full layout, which makes it the marker for the step below.
        b.changeCameraButtonRoot!.SetActive(true);
        // Out of reach: only the prompt and the get-on button follow; the rest is not laid out again.
        var bike = f.Bike.Transform.Position;
        // At 4 m the bike is out of reach, yet the marker stays on: reach touches the prompt and
        // the get-on button without a full layout.
        PutRider(f, bike with { X = bike.X - 4f, Y = f.Rider.Position.Y });
        Assert.False(b.rideButton!.SceneObject.ActiveSelf);
        Assert.False(b.ridePromptRoot!.ActiveSelf);
        Assert.True(b.changeCameraButtonRoot.ActiveSelf);

        // A change of mode lays everything out again.
        b.returnToBikeButton!.OnClick.Invoke();
        f.Host.Step();
        f.GetOnByKey();
        Assert.Equal(RiderMode.Riding, f.Mode);
        // The controls hidden by hand at the start are back, which only a full layout could have
        // done.
        Assert.True(b.bikeControlsRoot.ActiveSelf);
        Assert.True(b.changeCameraButtonRoot.ActiveSelf);
        Assert.False(b.onFootControlsRoot!.ActiveSelf);
    }

    [Fact]
    public void Photo_mode_hides_the_fifteen_and_gives_each_back_its_state_unless_the_bike_or_mode_changed()
    {
        using var f = new FreeRoamRide();
        var b = f.Bridge;
        f.GetOffByKey();
        // The thirteen controls that Shown lists, plus the mode and hint labels.
        var objects = new SceneObject?[]
        {
            b.bikeControlsRoot, b.onFootControlsRoot, b.ridePromptRoot, b.transitionOverlay, b.changeCameraButtonRoot, b.resetInPlaceButtonRoot,
            b.resetToSpawnButtonRoot, b.getOffButton!.SceneObject, b.rideButton!.SceneObject, b.jumpButton!.SceneObject, b.runButtonRoot,
            b.returnToBikeButton!.SceneObject, b.cycleStandButton!.SceneObject, b.modeText!.SceneObject, b.hintText!.SceneObject,
        };
        // ActiveSelf is each object's own switch, which is what photo mode has to put back. The
        // two checks that follow require a mix of on and off, since otherwise a restore that set
        // everything alike could pass.
        var before = objects.Select(o => o!.ActiveSelf).ToArray();
        Assert.Contains(false, before);
        Assert.Contains(true, before);

        PhotoModeFlag.Set(true);
        f.Host.Step();
        Assert.All(objects, o => Assert.False(o!.ActiveSelf, o.Name));
        // The labels are still written, and the jump cannot be pressed (nor its key).
        Assert.Equal("ON FOOT", b.modeText.Value);
        Assert.False(b.jumpButton.Interactable);
        // Several more frames pass in photo mode, so the saved states must survive until it ends
        // and not be overwritten with the hidden ones.
        f.Host.Step(5);
        PhotoModeFlag.Set(false);
        f.Host.Step();
        Assert.Equal(before, objects.Select(o => o!.ActiveSelf).ToArray());

        // A new bike while photo mode is on: the rules lay the HUD out afresh on leaving it.
        PhotoModeFlag.Set(true);
        f.Host.Step();
        // The rider was on foot when photo mode began, and the new bike puts them back to riding.
        // Restoring the saved states would bring up the on-foot controls, so the riding set
        // expected below shows that they were dropped.
        f.Rig.Spawner.SpawnSelectedMotorbike();
        f.Host.Step(3);
        PhotoModeFlag.Set(false);
        f.Host.Step();
        Assert.Equal("bike camera cycle getOff inPlace toSpawn", Shown(f));
    }

    /// <summary>
    /// The order is side, centre, paddock, then round again, skipping what the bike lacks. With
    /// side and paddock, the first press goes to paddock and the second back to side. Without a
    /// side stand the start is centre. A single stand leaves nothing to step to, so its list is
    /// empty and the button must be hidden.
    /// </summary>
    public static TheoryData<bool[], StandType[]> CycleCases() => new()
    {
        // Which stands the bike offers (side, centre, paddock), and the stands the button steps through from side.
        { [true, false, true], [StandType.PaddockStand, StandType.SideStand] },
        { [true, true, true], [StandType.CenterStand, StandType.PaddockStand, StandType.SideStand] },
        { [false, true, true], [StandType.PaddockStand, StandType.CenterStand] },
        { [true, false, false], [] },
    };

    [Theory]
    [MemberData(nameof(CycleCases))]
    public void The_stand_button_steps_through_the_available_stands_and_shows_only_when_there_is_a_choice(bool[] available, StandType[] steps)
    {
        using var f = new FreeRoamRide();
        var stands = f.Parking.stands!;
        // Stands the bike lacks are added with only a type, so each case can switch all three on
        // or off. The flags are indexed by the enum value, so the order in the case data must
        // match StandType.
        var all = new List<StandSetup>(stands.Where(s => s != null)!);
        foreach (var type in new[] { StandType.CenterStand, StandType.PaddockStand })
            if (all.All(s => s.type != type)) all.Add(new StandSetup { type = type });
        foreach (var s in all) s.available = available[(int)s.type];
        f.Parking.stands = all.ToArray();
        // Starts from the first available stand, as the bike's current choice may be one that this
        // case has just made unavailable.
        f.Parking.TrySelectStand(all.First(s => s.available).type);
        // The bike away and back: a change the rules see, with its new stands.
        var bike = f.Bike;
        // Changing the array is nothing the rules react to by themselves. Taking the bike away for
        // a frame makes them read it again.
        bike.SetActive(false);
        f.Host.Step();
        bike.SetActive(true);
        f.Host.Step(2);

        var b = f.Bridge;
        Assert.Equal(steps.Length > 0, b.cycleStandButton!.SceneObject.ActiveSelf);
        if (steps.Length == 0) return;
        foreach (var expected in steps)
        {
            f.Press(KeyCode.G);
            Assert.Equal(expected, f.Parking.SelectedStand);
            // Both labels name the stand just selected, nextStandLabel included, and not the one a
            // further press would reach.
            Assert.Equal(RiderOnFootUIBridge.StandDisplayName(expected), b.nextStandLabel!.Value);
            Assert.Equal("DIPILIH: " + RiderOnFootUIBridge.StandDisplayName(expected), b.currentStandLabel!.Value);
            var sprite = f.Parking.GetStandSprite(expected);
            // A stand without a sprite must switch the icon off, or the picture of the previous
            // stand would stay beside the new name.
            Assert.Equal(sprite != null, b.nextStandIcon!.Enabled);
            if (sprite != null) Assert.Same(sprite, b.nextStandIcon.Sprite);
        }
        // Not while parked: the bike parks on the stand shown.
        var chosen = f.Parking.SelectedStand;
        f.Settle();
        f.GetOffByKey();
        Assert.Equal(RiderMode.OnFoot, f.Mode);
        // Calls the method itself, past the button and its key, so the refusal while parked has to
        // come from the method or from what it calls.
        b.CycleStand();
        Assert.Equal(chosen, f.Parking.SelectedStand);
    }

    [Fact]
    public void A_switched_off_rendering_camera_is_switched_back_on_within_a_frame_with_a_warning()
    {
        using var f = new FreeRoamRide();
        var camera = f.Bridge.renderingCamera!;
        // Switched off behind the bridge's back, the camera must be on again after a single step.
        camera.Enabled = false;
        f.Host.Step();
        Assert.True(camera.Enabled);
        Assert.Contains("[RiderOnFootUIBridge] Restored the rendering Camera component. Camera must remain enabled during On-Foot.", f.Log.Warnings);
    }

    /// <summary>
    /// Three controls in three blocked states make nine cases, each run on a fresh ride.
    /// </summary>
    public static TheoryData<string, string> MirroredKeyCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var control in new[] { "get off", "get on", "stand" })
            foreach (var state in new[] { "hidden", "not interactable", "in a group that is not interactable" })
                data.Add(control, state);
        return data;
    }

    [Theory]
    [MemberData(nameof(MirroredKeyCases))]
    public void Every_mirrored_key_is_refused_while_its_button_is_hidden_or_not_interactable_and_works_once_it_is_back(string control, string state)
    {
        using var f = new FreeRoamRide();
        var b = f.Bridge;
        // The get-on key has an effect only on foot, so the rider gets off first, while the bridge
        // is still running.
        if (control == "get on") f.GetOffByKey();
        // Hold the HUD as the test sets it: the bridge would lay it out again each frame.
        b.Enabled = false;
        var (button, key) = control switch
        {
            "get off" => (b.getOffButton!, KeyCode.F),
            "get on" => (b.rideButton!, KeyCode.F),
            _ => (b.cycleStandButton!, KeyCode.G),
        };
        // Puts the button in a fully usable state first, so that the one thing changed below is
        // the only reason for a refusal.
        button.SceneObject.SetActive(true);
        button.Interactable = true;
        CanvasGroup? group = null;
        switch (state)
        {
            case "hidden": button.SceneObject.SetActive(false); break;
            case "not interactable": button.Interactable = false; break;
            // The group blocks the button although its own Interactable stays true, so a key that
            // looked at the button's flag alone would get through.
            default: group = button.SceneObject.AddComponent(new CanvasGroup { Interactable = false }); break;
        }
        f.Host.Step();

        // Presses the key on every call and reports whether the mode or the selected stand
        // changed. Comparing both lets one helper serve the F and G keys.
        bool Effect()
        {
            var (mode, stand) = (f.Mode, f.Parking.SelectedStand);
            f.Press(key);
            return f.Mode != mode || f.Parking.SelectedStand != stand;
        }

        Assert.False(Effect(), $"{control} key while {state}");
        switch (state)
        {
            case "hidden": button.SceneObject.SetActive(true); break;
            case "not interactable": button.Interactable = true; break;
            default: group!.Interactable = true; break;
        }
        f.Host.Step();
        // The same press must work once the block is lifted. Without this half, a key that never
        // did anything would pass the check above.
        Assert.True(Effect(), $"{control} key once shown and interactable");
    }

    [Fact]
    public void No_respawn_while_the_rider_is_off_the_bike()
    {
        using var f = new FreeRoamRide();
        var hud = f.Rig.Hud;
        f.GetOffByKey();
        var parkedAt = f.Bike.Transform.Position;
        foreach (var reset in new[] { hud.ResetToSpawn, hud.ResetInPlace })
        {
            Assert.False(reset.SceneObject.ActiveInHierarchy);
            // A click where the button would be reaches nothing.
            f.Host.Input.PointerPosition = reset.RectOf().ScreenRect.Center;
            f.Host.Input.ButtonDown();
            f.Host.Step();
            f.Host.Input.ButtonUp();
            f.Host.Step();
        }
        // An unchanged position alone would miss a respawn that had started but not yet moved the
        // bike, so the progress flag and the parked state are checked as well.
        Assert.False(f.Rig.Spawner.respawnInProgress);
        Assert.Equal(parkedAt, f.Bike.Transform.Position);
        Assert.True(f.Parking.IsParked);
    }
}
