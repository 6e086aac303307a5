/*
 * Checks what PhotoModeManager records on entering photo mode and restores on leaving, in a scene
 * without a ride. Probe components write each switch on or off to one shared list, so the order of
 * the restoring can be compared as well as its result. The manager does not start in photo mode
 * here, so each test enters it itself. The last test passes differently shaped input components
 * through entry and exit and reads from their counters, fields and the log how they were released.
 */
using Torvane.Content;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.Common;
using Torvane.Game.Photo;

namespace Torvane.Game.Tests.Photo;

/// <summary>
/// Entering and leaving photo mode on a bare scene (no ride): what entry records and leaving puts back, and the release
/// of the bound input component by name.
/// </summary>
public sealed class PhotoModeEntryTests
{
    /// <summary>Writes its object's name and "on" or "off" into a shared list whenever it is switched on or off.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Must be set in the object initializer, because OnEnable writes to it as soon as the
        /// component comes alive on an active object.
        /// </summary>
        public List<string> Events = null!;
        protected override void OnEnable() => Events.Add(SceneObject.Name + " on");
        protected override void OnDisable() => Events.Add(SceneObject.Name + " off");
    }

    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> Events = new();
        public PhotoModeManager Manager = null!;
        public PhotoModeDroneUI Ui = null!;
        public SceneObject Root = null!, Show = null!, Sticks = null!, Doomed = null!, LockPanel = null!;
        public Probe Behaviour = null!;
        public CanvasGroup Group = null!;

        public Scene(Action<PhotoModeManager>? configure = null)
        {
            GameContent.RegisterAll();
            Host.Load(scene =>
            {
                // The probe is added while the object is still active and the wanted state is set
                // afterwards, so building the scene can itself write events; a test clears the
                // list before the part it compares.
                SceneObject Probed(string name, bool active)
                {
                    var o = scene.Add(new SceneObject(name));
                    o.AddComponent(new Probe { Events = Events });
                    o.SetActive(active);
                    return o;
                }
                // These starting states are the reverse of riding on, which shows Root and Show
                // and hides Sticks, so each change and its undoing can be seen.
                Root = Probed("Root", false);
                Show = Probed("Show", false);
                Sticks = Probed("Sticks", true);
                Doomed = Probed("Doomed", false);
                var holder = scene.Add(new SceneObject("Holder"));
                Behaviour = holder.AddComponent(new Probe { Events = Events, Enabled = false });
                var panel = scene.Add(new SceneObject("Panel"));
                // Neither 0 nor 1, so restoring the recorded alpha differs from simply showing the
                // group again.
                Group = panel.AddComponent(new CanvasGroup { Alpha = 0.6f });
                LockPanel = new SceneObject("LockPanel", panel.Transform);
                Ui = panel.AddComponent(new PhotoModeDroneUI { lockTargetPanel = LockPanel, drivingControlsToggle = new Toggle(), showRiderToggle = new Toggle() });
                // With requireRidingForDriving off, the driving controls can be switched on
                // although nobody is riding in this scene.
                Manager = scene.Add(new SceneObject("PhotoMode")).AddComponent(new PhotoModeManager
                {
                    droneUI = Ui, drivingControlsRoot = Root, showWhenDrivingEnabled = [Show, Doomed],
                    // Listed twice: recorded once, put back once.
                    disableWhileDriving = [Sticks, Sticks], drivingInputBehaviours = [Behaviour],
                    invisibleButInteractiveGroups = [Group, Group], requireRidingForDriving = false,
                });
                configure?.Invoke(Manager);
            });
            Host.Step(2);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Leaving_puts_back_what_entry_found_in_order_skipping_what_was_destroyed()
    {
        using var s = new Scene();
        var m = s.Manager;
        // Entry records the states and leaves these objects as they were; only switching the
        // driving controls on changes them.
        m.EnterPhotoMode();
        Assert.False(m.DrivingControlsEnabled);
        Assert.False(s.Root.ActiveSelf);
        Assert.True(s.Sticks.ActiveSelf);
        Assert.False(s.Behaviour.Enabled);

        m.SetDrivingControls(true);
        Assert.True(m.DrivingControlsEnabled);
        Assert.True(s.Root.ActiveSelf && s.Show.ActiveSelf && s.Behaviour.Enabled);
        Assert.False(s.Sticks.ActiveSelf);
        Assert.True(s.Ui.drivingControlsToggle!.IsOn);
        // Hiding the drone UI sets the alpha to 0, and leaving has to undo that as well.
        m.ToggleDroneUIVisibility();
        Assert.Equal(0f, s.Group.Alpha);
        // Destroyed after entry has recorded it, with a frame to complete the removal, so that
        // leaving meets a record whose object is gone.
        EngineObject.Destroy(s.Doomed);
        s.Host.Step();

        // Drops what was written by building, entering and riding on, leaving only the events of
        // the exit.
        s.Events.Clear();
        m.ExitPhotoMode();
        // Components first, then objects in the order they were recorded, each once; the group gets its own alpha back, not 1.
        Assert.Equal(["Holder off", "Root off", "Show off", "Sticks on"], s.Events);
        Assert.Equal(0.6f, s.Group.Alpha);
        Assert.False(m.DrivingControlsEnabled);
        Assert.False(m.DroneUIHidden);
    }

    [Fact]
    public void Riding_on_and_stopping_set_the_drone_sticks_back_to_their_entry_state_and_close_the_lock_panel()
    {
        using var s = new Scene();
        var m = s.Manager;
        // Switched off before entry, so the recorded state is off. Stopping must return to that
        // record; a plain reversal of riding on would switch the sticks on.
        s.Sticks.SetActive(false);
        m.EnterPhotoMode();
        // One toggle opens the panel although the scene builds it active, so it has been closed by
        // this point.
        s.Ui.ToggleLockTargetPanel();
        Assert.True(s.LockPanel.ActiveSelf);

        m.SetDrivingControls(true);
        Assert.False(s.LockPanel.ActiveSelf);
        // The lock-point settings stay shut while riding.
        s.Ui.ToggleLockTargetPanel();
        Assert.False(s.LockPanel.ActiveSelf);

        // Changed by hand while riding, so the check after stopping can only pass if the recorded
        // state is applied again.
        s.Sticks.SetActive(true);
        m.SetDrivingControls(false);
        Assert.False(s.Sticks.ActiveSelf);
        Assert.False(s.Ui.drivingControlsToggle!.IsOn);
        s.Ui.ToggleLockTargetPanel();
        Assert.True(s.LockPanel.ActiveSelf);
    }

    [Fact]
    public void Photo_mode_holds_the_keys_only_while_the_player_is_not_riding_on()
    {
        using var s = new Scene();
        var m = s.Manager;
        m.EnterPhotoMode();
        // The manager itself is the focus owner. Riding on clears the focus so that the keys can
        // reach the bike, and stopping takes it back.
        Assert.Same(m, Torvane.Engine.Input.Input.KeyboardFocus);
        m.SetDrivingControls(true);
        Assert.Null(Torvane.Engine.Input.Input.KeyboardFocus);
        m.SetDrivingControls(false);
        Assert.Same(m, Torvane.Engine.Input.Input.KeyboardFocus);
        // Leaves straight from riding on, where the focus is already free; the exit must not claim
        // it again.
        m.SetDrivingControls(true);
        m.ExitPhotoMode();
        Assert.Null(Torvane.Engine.Input.Input.KeyboardFocus);
        Assert.False(PhotoModeFlag.IsPhotoMode);
    }

    // ------------------------------------------------------------------ releasing the input by name

    private sealed class OwnReset : Behaviour
    {
        public int Resets;
        public float Accelerate = 1f;
        /// <summary>
        /// Private, so the search by name has to include methods that are not public.
        /// </summary>
        private void ResetInput() => Resets++;
    }

    /// <summary>
    /// The first reset name fails and a later one works: the failure is logged and the search goes
    /// on, so one broken method does not leave the input held.
    /// </summary>
    private class ThrowingFirst : Behaviour
    {
        public int Controls;
        public void ResetAllControls() => throw new InvalidOperationException("stuck");
        public void ResetControls() => Controls++;
    }

    /// <summary>The reset names are found on base types too.</summary>
    private sealed class Derived : ThrowingFirst;

    /// <summary>
    /// Has neither a reset method nor the provider's type name. Its field must stay untouched,
    /// since fields are only cleared on a type called BikeInputProvider.
    /// </summary>
    private sealed class Unknown : Behaviour
    {
        public float Accelerate = 1f;
    }

    private sealed class Button
    {
        /// <summary>
        /// A property and not a field, so releasing the button has to look for both kinds of
        /// member.
        /// </summary>
        public bool isPressed { get; set; } = true;
    }

    /// <summary>A stranger's input with our provider's name: floats, a property-only button, and no eight-float push.</summary>
    private sealed class BikeInputProvider : Behaviour
    {
        public float Accelerate = 1f, Burnout = 1f;
        /// <summary>
        /// An int where a float is looked for; it is skipped and keeps its 1 instead of making the
        /// release fail.
        /// </summary>
        public int Reverse = 1;
        public Button StoppieButton = new();
        /// <summary>
        /// A bare object has no provideInput method, which is why the expected warning names the
        /// type Object.
        /// </summary>
        public object torvaneBikeController = new();
    }

    [Fact]
    public void The_input_is_released_by_its_own_reset_method_first_and_by_its_fields_only_on_a_bike_input_provider()
    {
        // Entry releases once (riding on off), leaving twice.
        const int Releases = 3;
        // Once a reset method has been found the fields are left alone, so Accelerate keeps its 1
        // and nothing is warned about.
        Run(new OwnReset(), (input, log) =>
        {
            Assert.Equal(Releases, input.Resets);
            Assert.Equal(1f, input.Accelerate);
            Assert.Empty(log.Warnings);
        });
        // Both methods are inherited from the base type, yet the warning names the component's
        // actual type, Derived. Each release tries the throwing method again, so there is one
        // warning per release.
        Run(new Derived(), (input, log) =>
        {
            Assert.Equal(Releases, input.Controls);
            Assert.Equal(Releases, log.Warnings.Count(w => w == "[PhotoMode] Failed to invoke input reset method ResetAllControls on Derived. stuck"));
        });
        Run(new Unknown(), (input, log) =>
        {
            Assert.Equal(1f, input.Accelerate);
            Assert.Equal(Releases, log.Warnings.Count(w => w == "[PhotoMode] Input reset method not found on: Unknown"));
        });
        // With no reset method to call, the type's name opens the way to its members: floats go to
        // 0 and the button is let go.
        Run(new BikeInputProvider(), (input, log) =>
        {
            Assert.Equal((0f, 0f), (input.Accelerate, input.Burnout));
            Assert.Equal(1, input.Reverse);
            Assert.False(input.StoppieButton.isPressed);
            Assert.Contains("[PhotoMode] provideInput(float, float, float, float, float, float, float, float) not found on: Object", log.Warnings);
            Assert.Equal(Releases, log.Infos.Count(i => i == "[PhotoMode] BikeInputProvider input reset on exit."));
        });

        static void Run<T>(T input, Action<T, LogCapture> check) where T : Component
        {
            // A new scene for each input keeps the counts apart. The log is captured only after
            // the scene is built, so it holds just the messages from entering and leaving.
            using var s = new Scene();
            new SceneObject("Input").AddComponent(input);
            s.Manager.mobileInput = input;
            using var log = Log.Capture();
            s.Manager.EnterPhotoMode();
            s.Manager.ExitPhotoMode();
            check(input, log);
        }
    }
}
