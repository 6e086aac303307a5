/*
 * Covers the race screens in two ways: the controller that hides the free roam interface and fills
 * the readouts, and the text formatting behind them. The nested Screens class builds a scene with
 * roots in different starting states and captures the log. BeginRace saves those states and hides
 * the roots, later frames keep them hidden, and ReturnToFreeRoam or the controller's destruction
 * gives them back. The formatting test uses no scene but changes the current culture, which it has
 * to put back.
 */
using System.Globalization;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.FreeRoam;

namespace Torvane.Game.Tests.DragRace;

public class DragRaceScreensTests
{
    private sealed class Screens : IDisposable
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// Being a field initializer, this runs before the constructor body, so messages from
        /// loading the scene are captured too. The class name is written in full because the field
        /// of the same name hides it here.
        /// </summary>
        public readonly LogCapture Log = Torvane.Engine.Core.Log.Capture();
        public DragRaceUIController Ui = null!;
        public SceneObject Shown = null!, Hidden = null!, Both = null!, Holder = null!, Hud = null!;

        public Screens()
        {
            Host.Load(scene =>
            {
                Shown = scene.Add(new SceneObject("RideHud"));
                Hidden = scene.Add(new SceneObject("MapPanel"));
                Hidden.SetActive(false);
                // This root is named in both lists below. If its state were saved a second time
                // after it had been hidden, it would not come back on after the race.
                Both = scene.Add(new SceneObject("OnFootControls"));
                // A root that holds the race screens themselves is refused.
                Holder = scene.Add(new SceneObject("Everything"));
                var race = new SceneObject("RaceScreens", Holder.Transform);
                Hud = new SceneObject("Hud", race.Transform);
                // The list of roots deliberately holds awkward entries: one already inactive, one
                // listed twice, one that contains the race screens, and a null.
                Ui = race.AddComponent(new DragRaceUIController
                {
                    hudRoot = Hud, freeRoamUIRoots = [Shown, Hidden, Both, Holder, null], additionalFreeRoamUIToSuppress = [Both],
                    resultPanel = new SceneObject("Result", race.Transform), pausePanel = new SceneObject("Pause", race.Transform),
                    automaticControlsRoot = new SceneObject("Auto", Hud.Transform), manualControlsRoot = new SceneObject("Manual", Hud.Transform),
                    raceTimerText = Label(Hud, "Timer"), distanceText = Label(Hud, "Distance"), gearText = Label(Hud, "Gear"),
                    playerProgressFill = new SceneObject("Fill", Hud.Transform).AddComponent(new Image()),
                    rewardText = Label(race, "Reward"), playerTimeText = Label(race, "PlayerTime"),
                });
            });
            Host.Step();
        }

        private static Text Label(SceneObject parent, string name) => new SceneObject(name, parent.Transform).AddComponent(new Text());

        public void Dispose()
        {
            Log.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void Free_roam_roots_are_hidden_through_the_race_and_given_back_exactly_as_they_were()
    {
        using var s = new Screens();
        s.Ui.BeginRace(isManual: true);
        Assert.False(s.Shown.ActiveSelf);
        Assert.False(s.Both.ActiveSelf);
        // Switching this root off would take the race screens below it along, so it stays on and a
        // warning names it.
        Assert.True(s.Holder.ActiveSelf);
        Assert.Contains("[DragRaceUIController] Free Roam root contains Drag Race UI. Move them to separate canvases: Everything", s.Log.Warnings);
        Assert.True(s.Ui.manualControlsRoot!.ActiveSelf);
        Assert.False(s.Ui.automaticControlsRoot!.ActiveSelf);

        // Something else switches a root back on during its frame: hidden again before the frame is drawn.
        s.Shown.SetActive(true);
        s.Host.Step();
        Assert.False(s.Shown.ActiveSelf);

        // A retry keeps what was saved at the entry (the roots are all hidden by now).
        s.Ui.BeginRace(isManual: false);
        // The restored states must be those from the first BeginRace. MapPanel stays off because
        // it was off then, so the return does not simply switch everything on.
        s.Ui.ReturnToFreeRoam();
        Assert.True(s.Shown.ActiveSelf);
        Assert.False(s.Hidden.ActiveSelf);
        Assert.True(s.Both.ActiveSelf);
        Assert.False(s.Hud.ActiveSelf);
        s.Hidden.SetActive(true);
        s.Host.Step();
        Assert.True(s.Hidden.ActiveSelf); // after the race nothing is held down any more
    }

    [Fact]
    public void Destroying_the_screens_mid_race_gives_the_roots_back()
    {
        using var s = new Screens();
        s.Ui.BeginRace(isManual: false);
        // Only the component is destroyed, at once and without a further frame, so the roots have
        // to be given back during the destruction itself.
        EngineObject.DestroyImmediate(s.Ui);
        Assert.True(s.Shown.ActiveSelf && s.Both.ActiveSelf);
        Assert.False(s.Hidden.ActiveSelf);
    }

    [Fact]
    public void The_hud_shows_its_readouts_only_while_shown()
    {
        using var s = new Screens();
        // The race has not begun, so this call must leave the timer text untouched.
        s.Ui.SetHUD(3f, 10f, 402f, 50f, 2, 5000f, 5f, 402f, manual: true);
        Assert.Equal("", s.Ui.raceTimerText!.Value);
        s.Ui.BeginRace(isManual: true);
        s.Ui.SetHUD(3.25f, 120.4f, 402f, 50f, 2, 5000f, 5f, 402f, manual: true);
        Assert.Equal("2", s.Ui.gearText!.Value);
        Assert.Equal("120 / 402 m", s.Ui.distanceText!.Value);
        // The bar uses the exact distance, not the rounded one in the text: 120.4 / 402 is 0.29950
        // and 120 / 402 is 0.29851, which five decimals tell apart.
        Assert.Equal(120.4f / 402f, s.Ui.playerProgressFill!.FillAmount, 5);
        // A race length of zero must give an empty bar, where plain division of 900 by 0 would
        // give infinity. With manual off, the gear readout shows the automatic label instead of
        // the 2.
        s.Ui.SetHUD(3.25f, 900f, 0f, 50f, 2, 5000f, 5f, 402f, manual: false);
        Assert.Equal(DragRaceText.Automatic, s.Ui.gearText.Value);
        Assert.Equal(0f, s.Ui.playerProgressFill.FillAmount);
        // A negative time stands for a run without a finish and reads DNF. Showing the result also
        // hides the HUD.
        s.Ui.ShowResult("YOU LOSE", "", -1f, 12.5f, 0.3f, 180f);
        Assert.Equal("DNF", s.Ui.playerTimeText!.Value);
        Assert.False(s.Hud.ActiveSelf);
        s.Ui.ShowReward(2500, credited: false);
        // The thousands separator depends on the machine's culture, so the expected text is built
        // with the same culture.
        Assert.Equal("REWARD PENDING: Rp " + 2500.ToString("N0", CultureInfo.CurrentCulture), s.Ui.rewardText!.Value);
    }

    [Fact]
    public void Texts_follow_the_players_culture_and_round_halves_to_even()
    {
        // The culture outlives the test body, so it is kept here and put back in the finally block
        // even when an assert fails.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Indonesian format uses a comma for decimals and a dot for thousands, so text built
            // with a fixed culture would fail here.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("id-ID");
            Assert.Equal("07,425 s", DragRaceText.Timer(7.4251f));
            // The running timer treats negative time as zero, while ResultTime below turns even
            // -0.001 into DNF.
            Assert.Equal("00,000 s", DragRaceText.Timer(-1f));
            Assert.Equal("123,457 s", DragRaceText.Timer(123.4567f));
            Assert.Equal("11,262 s", DragRaceText.ResultTime(11.2619f));
            Assert.Equal("DNF", DragRaceText.ResultTime(-0.001f));
            Assert.Equal("208 km/h", DragRaceText.TopSpeed(208.4f));
            Assert.Equal("REWARD: +Rp 2.500", DragRaceText.Reward(2500, true));
            Assert.Equal("REWARD PENDING: Rp 1.250.000", DragRaceText.Reward(1250000, false));
            // With nothing to pay the text is a dash, even though the reward is marked as
            // credited.
            Assert.Equal("REWARD: -", DragRaceText.Reward(0, true));
            Assert.Equal("Drag Race  •  402 m", DragRaceText.Prompt("Drag Race", 402.4f));

            var kept = new DragRaceText();
            // MathF.Round takes a half to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
            Assert.Equal("2 / 402 m", kept.Distance((int)MathF.Round(2.5f), 402));
            Assert.Equal("4 / 402 m", kept.Distance((int)MathF.Round(3.5f), 402));
            // The same string object must come back for the same value, so a steady readout needs
            // no new string.
            Assert.Same(kept.Rpm(8500), kept.Rpm(8500));
            // The clock in two pieces reads as the one text, at every millisecond boundary and past the tables.
            foreach (float t in new[] { 0f, 0.0004f, 0.0006f, 9.9996f, 59.999f, 99.9996f, 150.25f })
            {
                var (whole, fraction) = kept.TimerParts(t);
                Assert.Equal(DragRaceText.Timer(t), whole + fraction);
            }
            // The same instance has already produced pieces with a comma. After the switch it must
            // give a dot, so text kept from the earlier culture may not be reused.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(("07", ".425 s"), kept.TimerParts(7.425f));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
