/*
 * Checks the in-game exhaust sound picker, and the binder that connects the scene's rev button and
 * picker to the bike being shown. Rig loads a bike with a sound controller and a four-entry
 * library with a gap in it; the tests step the picker and compare its index, the sound the
 * controller plays and the stored id. Stepping only previews: Save is what writes the store, while
 * Cancel and a change of target put the earlier sound back. The binder test builds its own scene,
 * because there the target must come from the binder.
 */
using Torvane.Engine.Audio;
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.Common;
using Torvane.Game.Parts;
using Torvane.Game.Tests.BikePlay;

namespace Torvane.Game.Tests.Parts;

public class ExhaustPickerTests
{
    /// <summary>
    /// Gives each set its own clips, named after the id. No deceleration clip is set, as these
    /// tests only compare which set is active.
    /// </summary>
    private static MotorExhaustSoundProfile Profile(string id) => new()
    {
        profileId = id, displayName = "Sound " + id,
        idle = AudioSynth.Tone(id + " idle", 200, 0.1f), lowRPM = AudioSynth.Tone(id + " low", 300, 0.1f),
        midRPM = AudioSynth.Tone(id + " mid", 400, 0.1f), highRPM = AudioSynth.Tone(id + " high", 600, 0.1f),
    };

    /// <summary>A bike with an exhaust sound playing "a" by default, a library a, (empty), b, c, and the picker on it.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly BikePlayFixture F = new();
        public readonly MotorExhaustSoundProfile A = Profile("a"), B = Profile("b"), C = Profile("c");
        public readonly MotorExhaustSoundLibrary Library = new();
        public MotorExhaustSoundController Exhaust = null!;
        public MotorExhaustSoundUI Picker = null!;
        public SceneObject Panel = null!;
        public Text Name = null!, Part = null!;

        public Rig(string? stored = null)
        {
            // Indices are a 0, the gap 1, b 2 and c 3. The gap keeps its place in the stepping, so
            // every index expected below counts it.
            Library.profiles = [A, null, B, C];
            // Written before the bike is loaded, so the controller already finds the choice when
            // it starts. The key uses the motor's default part, because no exhaust is mounted on
            // this bike.
            if (stored != null) MotorExhaustSoundStore.Save("", "exhaust", MotorExhaustSoundController.MotorDefaultPartId, stored);
            F.Load((scene, bike) =>
            {
                bike.AddComponent(new MotorEngineRevController());
                Exhaust = bike.AddComponent(new MotorExhaustSoundController { library = Library, motorDefaultProfile = A });
                Panel = scene.Add(new SceneObject("Panel"));
                Name = new SceneObject("Name", Panel.Transform).AddComponent(new Text());
                Part = new SceneObject("Part", Panel.Transform).AddComponent(new Text());
                Picker = scene.Add(new SceneObject("Picker")).AddComponent(new MotorExhaustSoundUI
                {
                    target = Exhaust, panel = Panel, profileNameText = Name, exhaustNameText = Part,
                });
            });
        }

        /// <summary>
        /// Builds the key from the controller's current motor and part ids, so it follows whichever
        /// exhaust is active at the time of the call.
        /// </summary>
        public string? Stored => MotorExhaustSoundStore.Get(Exhaust.MotorId, "exhaust", Exhaust.ActivePartId);

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Opening_starts_at_the_stored_sound_and_steps_wrap_round_the_whole_library()
    {
        using var r = new Rig(stored: "c");
        Assert.False(r.Panel.ActiveSelf);
        r.Picker.Open();
        Assert.True(r.Panel.ActiveSelf);
        Assert.Equal(3, r.Picker.SelectedIndex);
        Assert.Equal(("Sound c", "Exhaust: __motor_default__"), (r.Name.Value, r.Part.Value));
        // Wraps forward from the last index, 3, to 0; Previous then wraps back from 0 to 3.
        r.Picker.Next();
        Assert.Equal(0, r.Picker.SelectedIndex);
        // Stepping alone makes the bike play the entry, with nothing saved yet.
        Assert.Same(r.A, r.Exhaust.ActiveProfile);
        r.Picker.Previous();
        Assert.Equal(3, r.Picker.SelectedIndex);
    }

    [Fact]
    public void A_stored_id_the_library_lacks_opens_at_the_first_entry()
    {
        using var r = new Rig(stored: "gone");
        r.Picker.Open();
        Assert.Equal(0, r.Picker.SelectedIndex);
    }

    [Fact]
    public void An_empty_entry_plays_the_stored_sound_and_saving_on_it_stores_nothing()
    {
        // A stored "c" differs from the default "a", so the test can tell a return to the stored
        // sound from a return to the default.
        using var r = new Rig(stored: "c");
        r.Picker.Open();
        r.Picker.Next();                 // a
        r.Picker.Next();                 // the empty entry
        Assert.Equal("(Empty profile)", r.Name.Value);
        Assert.False(r.Exhaust.IsPreviewing);
        Assert.Same(r.C, r.Exhaust.ActiveProfile);  // the preview of a has gone: the stored sound plays
        // Saving on the gap still closes the picker, but the earlier "c" survives: an empty entry
        // neither overwrites nor clears the choice.
        r.Picker.Save();
        Assert.Equal("c", r.Stored);
        Assert.False(r.Picker.IsOpen);
        Assert.False(r.Panel.ActiveSelf);
    }

    [Fact]
    public void Save_cancel_and_reset_each_close_and_leave_the_stored_choice_as_they_say()
    {
        using var r = new Rig();
        r.Picker.Open();
        // Opens at 0, so two steps pass the gap at 1 and reach b at 2.
        r.Picker.Next(); r.Picker.Next();   // b
        Assert.Same(r.B, r.Exhaust.ActiveProfile);
        r.Picker.Cancel();
        Assert.Same(r.A, r.Exhaust.ActiveProfile);
        Assert.Equal("", r.Stored);

        r.Picker.Open();
        // One step back from 0 wraps to c at 3. It also shows that the cancelled b was not
        // remembered as the starting place.
        r.Picker.Previous();                // c
        r.Picker.Save();
        Assert.Equal("c", r.Stored);
        Assert.Same(r.C, r.Exhaust.ActiveProfile);

        r.Picker.Open();
        // Reset takes effect at once and needs no Save: it removes the stored "c", returns to the
        // default a and closes the panel.
        r.Picker.ResetDefault();
        Assert.Equal("", r.Stored);
        Assert.Same(r.A, r.Exhaust.ActiveProfile);
        Assert.False(r.Panel.ActiveSelf);
    }

    [Fact]
    public void A_new_target_undoes_the_preview_on_the_old_bike_and_closes()
    {
        using var r = new Rig();
        r.Picker.Open();
        r.Picker.Next(); r.Picker.Next();
        Assert.True(r.Exhaust.IsPreviewing);
        r.Picker.SetTarget(null);
        Assert.False(r.Exhaust.IsPreviewing);
        Assert.False(r.Picker.IsOpen);
        // Capture starts only here, so the message found must come from opening the picker without
        // a target.
        using var log = Log.Capture();
        r.Picker.Open();
        Assert.Contains(log.Entries, e => e.Message == MotorExhaustSoundUI.NoTarget);
    }

    [Fact]
    public void The_binder_gives_the_rev_button_and_the_picker_to_the_bike_shown_and_takes_them_back_when_it_goes()
    {
        // Assigned inside the Load callback, which has run by the time the first assertion reads
        // them.
        UiButton_Torvane rev = null!;
        MotorExhaustUIAutoBinder binder = null!;
        using var f = new BikePlayFixture();
        MotorExhaustSoundController exhaust = null!;
        f.Load((scene, bike) =>
        {
            bike.AddComponent(new MotorEngineRevController());
            exhaust = bike.AddComponent(new MotorExhaustSoundController());
            rev = scene.Add(new SceneObject("Rev")).AddComponent(new UiButton_Torvane());
            var picker = scene.Add(new SceneObject("Picker")).AddComponent(new MotorExhaustSoundUI());
            binder = scene.Add(new SceneObject("Binder")).AddComponent(new MotorExhaustUIAutoBinder { sceneRevButton = rev, sceneSoundUI = picker });
        });
        Assert.Null(binder.Current);         // the bike's controller is switched off: not a bike being shown
        f.Bike.Enabled = true;
        // Lets 0.6 seconds of game time pass before looking; the test only asks that the binder
        // notices a change within that time, not in the same frame.
        f.Host.RunSeconds(0.6f);
        Assert.Same(exhaust, binder.Current);
        Assert.Same(rev, exhaust.revController!.revButton);
        Assert.Same(exhaust, binder.sceneSoundUI!.Target);

        // Hides the whole bike object, where the start of the test relied on a disabled
        // controller; in both cases the binder must not count it as shown.
        f.Bike.SceneObject.SetActive(false);
        f.Host.RunSeconds(0.6f);
        Assert.Null(binder.Current);
        // The bike object still exists, so a button left here would stay tied to a hidden bike.
        Assert.Null(exhaust.revController.revButton);
        Assert.Null(binder.sceneSoundUI.Target);
    }
}
