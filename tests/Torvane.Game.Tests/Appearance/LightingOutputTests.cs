/*
 * Checks what the lighting controller makes the lamps show, by changing its state and reading a
 * lamp's brightness with Level and its signal colour with Amber. A test builds a LightingFixture,
 * often with a callback that configures the bike, and in most cases steps the host once before it
 * begins. Many tests then read the lamps straight after a setter, with no frame in between, so
 * changes have to show at once. The blink and refresh tests step the host with chosen frame times,
 * and the accessory tests fit lamps through the installer and look at which stock lamps go dark.
 */
using Torvane.Game.Appearance;
using Torvane.Game.Bike;
using Torvane.Game.Tests.Bike;
using static Torvane.Game.Appearance.MotorLightingController;
using static Torvane.Game.Tests.Appearance.LightingFixture;

namespace Torvane.Game.Tests.Appearance;

/// <summary>What the lighting controller lights: the ride state, braking from the rider's input, the blink, the garage preview and stock replacement.</summary>
public class LightingOutputTests
{
    [Fact]
    public void Each_kind_of_lamp_follows_the_ride_state()
    {
        using var f = new LightingFixture();
        f.Host.Step();
        var l = f.Lighting;
        // The starting levels: low beam 0.8, running light 0.22 for the tail and the combined
        // lamp, no brake light, and the decorative strip fully on.
        Assert.Equal((0.8f, 0.22f, 0f, 0.22f, 1f), (Level(f.Headlight), Level(f.Tail), Level(f.Brake), Level(f.TailAndBrake), Level(f.Strip)));

        l.SetHighBeam(true);
        Assert.Equal(1.4f, Level(f.Headlight));
        l.SetBrakeOverride(true);
        // Braking lifts the combined lamp from 0.22 to 1 but leaves the plain tail lamp at its
        // running level.
        Assert.Equal((0.22f, 1f, 1f), (Level(f.Tail), Level(f.Brake), Level(f.TailAndBrake)));
        l.SetHeadlight(false);
        // The headlight switch takes the tail light with it, while both brake outputs stay at 1.
        // Only when the override ends does the combined lamp fall to 0, since no running light is
        // left beneath it.
        Assert.Equal((0f, 0f, 1f, 1f), (Level(f.Headlight), Level(f.Tail), Level(f.Brake), Level(f.TailAndBrake)));
        l.SetBrakeOverride(false);
        Assert.Equal((0f, 0f), (Level(f.TailAndBrake), Level(f.Brake)));
        l.ToggleDecorativeLights();
        Assert.Equal(0f, Level(f.Strip));
        Assert.Equal(0f, Level(f.FrontLeft));
    }

    /// <summary>A decorative lamp by its role: signalling beats braking, braking with the override beats the switch.</summary>
    [Theory]
    [InlineData(MotorLightSignalRole.DecorativeOnly, false, false, true, 1f, false)]
    [InlineData(MotorLightSignalRole.DecorativeOnly, true, false, true, 1f, false)]   // a decorative-only lamp ignores the signal
    [InlineData(MotorLightSignalRole.DecorativeAndSignal, false, false, false, 0f, false)]
    [InlineData(MotorLightSignalRole.DecorativeAndSignal, true, false, true, 1f, true)]
    [InlineData(MotorLightSignalRole.DecorativeAndSignal, true, true, true, 1f, true)]  // signalling ignores the brake
    [InlineData(MotorLightSignalRole.SignalOnly, false, false, true, 0f, false)]
    [InlineData(MotorLightSignalRole.SignalOnly, false, true, false, 1.5f, false)]     // the brake override needs no decorative switch
    [InlineData(MotorLightSignalRole.Disabled, false, false, true, 0f, false)]
    [InlineData(MotorLightSignalRole.Disabled, true, false, true, 0f, false)]
    public void A_decorative_lamp_signals_brakes_or_decorates_by_its_role(MotorLightSignalRole role, bool signalLeft, bool braking,
        bool decorativeOn, float level, bool amber)
    {
        using var f = new LightingFixture(f =>
        {
            // The role is set as a default in the configuration callback, so it is in place before
            // the first frame. The halo's first lamp is made able both to signal and to brake,
            // which leaves the role alone to decide between them.
            var c = f.Halo.channels[0];
            (c.supportsTurnSignal, c.supportsBrakeOverride, c.defaultSignalRole) = (true, true, role);
        });
        f.Host.Step();
        var halo = f.Halo.channels[0];
        f.Lighting.SetDecorativeLights(decorativeOn);
        f.Lighting.SetBrakeOverride(braking);
        if (signalLeft) f.Lighting.SetLeftSignal(true);
        // Decorating and signalling both give level 1, so the amber flag is needed to tell them
        // apart. The brake override has its own level of 1.5, which shows that branch was taken.
        Assert.Equal((level, amber), (Level(halo), Amber(halo)));
    }

    /// <summary>
    /// Braking: the manual override, or a live controller's hand brake, stoppie, or reverse input while still rolling
    /// forward faster than 0.25 m/s.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 0f, 0f, true, false)]
    [InlineData(true, 0f, 0f, 0f, 0f, true, true)]
    [InlineData(true, 0f, 0f, 0f, 0f, false, true)]
    [InlineData(false, 0.5f, 0f, 0f, 0f, true, true)]
    [InlineData(false, 0.01f, 0f, 0f, 0f, true, false)]
    [InlineData(false, 0f, 0.02f, 0f, 0f, true, true)]
    [InlineData(false, 0f, 0f, 1f, 0.2f, true, false)]
    [InlineData(false, 0f, 0f, 1f, 0.3f, true, true)]
    [InlineData(false, 0f, 0f, 1f, -3f, true, false)]
    [InlineData(false, 0f, 0f, 0.01f, 5f, true, false)]
    [InlineData(false, 1f, 1f, 1f, 5f, false, false)]
    public void The_brake_lamp_follows_the_override_and_the_riders_input(bool manual, float handBrake, float stoppie, float reverse,
        float forwardSpeed, bool controllerOn, bool lit)
    {
        using var f = new LightingFixture(bike: BikeFixture.Build());
        f.Host.Step();
        var bike = f.Bike.GetComponent<TorvaneBikeController>()!;
        f.Lighting.bikeController = bike;
        // A disabled controller's input is ignored: the last row has full hand brake, stoppie and
        // reverse at 5 m/s and stays unlit. The manual override works regardless.
        bike.Enabled = controllerOn;
        // The second argument is reverse, the third the hand brake and the last the stoppie. The
        // rows lie close to the limits: 0.01 of hand brake or reverse does not count, 0.02 of
        // stoppie does.
        bike.provideInput(0f, reverse, handBrake, 0f, 0f, 0f, 0f, stoppie);
        // Written directly, and no frame runs afterwards that could replace it. With full reverse,
        // 0.2 m/s stays dark, 0.3 m/s lights the lamp, and -3 m/s is ordinary reversing.
        bike.localBikeVelocity = new Vector3(0f, 0f, forwardSpeed);
        f.Lighting.SetBrakeOverride(manual);
        Assert.Equal(lit ? 1f : 0f, Level(f.Brake));
        // Without braking the combined lamp shows its running light, so unlit means 0.22 here and
        // not 0.
        Assert.Equal(lit ? 1f : 0.22f, Level(f.TailAndBrake));
    }

    [Fact]
    public void Signals_blink_lit_first_from_every_change_with_a_half_period_of_at_least_0_15_s()
    {
        // The interval of 0.1 s lies below the 0.15 s minimum on purpose, so the trace shows the
        // limit at work. The short visual interval asks for refreshes as often as possible.
        using var f = new LightingFixture(f => (f.Lighting.indicatorIntervalSeconds, f.Lighting.visualUpdateInterval) = (0.1f, 0.01f));
        f.Host.Step();
        var l = f.Lighting;
        // Steps 20 ms at a time and records after each step whether the front left lamp is lit, as
        // "#", or dark, as ".".
        string Trace(int frames)
        {
            var s = new System.Text.StringBuilder();
            for (int i = 0; i < frames; i++)
            {
                f.Host.Step(1, 0.02f);
                s.Append(Level(f.FrontLeft) > 0f ? '#' : '.');
            }
            return s.ToString();
        }

        l.SetLeftSignal(true);
        Assert.True(Level(f.FrontLeft) > 0f && Amber(f.FrontLeft), "lit at once");
        // Sampled every 20 ms from 25 ms on (half a frame away from every phase edge): 0.15 s lit, 0.15 s dark, ...
        f.Host.Step(1, 0.005f);
        // The samples fall at 25, 45, 65 ms and so on. The first seven, up to 145 ms, are lit, and
        // the next seven, 165 to 285 ms, are dark. From 305 to 445 ms eight fit, because 150 ms is
        // not a multiple of 20 ms. The thirtieth, at 605 ms, begins a lit phase again.
        Assert.Equal("#######.......########.......#", Trace(30));
        // The left lamp is in a lit phase at this moment, so a dark right lamp means it is not
        // signalling at all.
        Assert.Equal(0f, Level(f.FrontRight));

        // In the dark phase the same state again changes nothing; a new one restarts lit.
        Assert.Equal("#######.", Trace(8));
        l.SetLeftSignal(true);
        Assert.Equal(0f, Level(f.FrontLeft));
        // The lamps would still be dark under the old timing, so four lit lamps prove that the new
        // state restarted the blink.
        l.SetHazard(true);
        Assert.Equal((1f, 1f, 1f, 1f), (Level(f.FrontLeft), Level(f.FrontRight), Level(f.RearLeft), Level(f.RearRight)));
    }

    [Theory]
    [InlineData(TurnState.Hazard, "left", TurnState.Left)]
    [InlineData(TurnState.Right, "left", TurnState.Left)]
    [InlineData(TurnState.Left, "left", TurnState.Off)]
    [InlineData(TurnState.Left, "right", TurnState.Right)]
    [InlineData(TurnState.Right, "right", TurnState.Off)]
    [InlineData(TurnState.Left, "hazard", TurnState.Hazard)]
    [InlineData(TurnState.Hazard, "hazard", TurnState.Off)]
    [InlineData(TurnState.Left, "setRight(false)", TurnState.Off)]
    [InlineData(TurnState.Hazard, "setLeft(false)", TurnState.Off)]
    [InlineData(TurnState.Right, "allOff", TurnState.Off)]
    public void Toggles_go_to_their_state_from_any_other_and_back_to_off(TurnState from, string op, TurnState to)
    {
        using var f = new LightingFixture();
        var l = f.Lighting;
        // There is one turn state and not a flag per side. That is why switching the right signal
        // off while the left one is on also ends at Off, and why the left toggle turns Hazard into
        // Left.
        l.SetTurnState(from);
        Action act = op switch
        {
            "left" => l.ToggleLeftSignal,
            "right" => l.ToggleRightSignal,
            "hazard" => l.ToggleHazard,
            "setRight(false)" => () => l.SetRightSignal(false),
            "setLeft(false)" => () => l.SetLeftSignal(false),
            _ => l.TurnAllSignalsOff,
        };
        act();
        Assert.Equal(to, l.CurrentTurnState);
    }

    [Fact]
    public void The_lamps_refresh_on_the_real_time_interval_but_never_more_than_every_15_ms_and_at_once_on_a_change()
    {
        // The requested 4 ms equals the frame time set below, so without the 15 ms minimum the
        // lamps would refresh on every frame.
        using var f = new LightingFixture(f => f.Lighting.visualUpdateInterval = 0.004f);
        f.Host.FrameTime = 0.004f;
        f.Host.Step(10); // past the refreshes that follow the installer's first accessory pass
        var times = new List<float>();
        // NaN is unequal to any number, so the first reading is always recorded.
        float last = float.NaN;
        var b = new PropertyBlock();
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step();
            f.Strip.emissiveRenderer!.GetPropertyBlock(b, 0);
            // The value is written to the strip's renderer when the lamps refresh and keeps its
            // old value in the frames between. A changed reading therefore marks one refresh.
            float t = b.GetFloat("_LEDTime");
            if (t != last) times.Add(t);
            last = t;
        }
        // Forty frames of 4 ms cover 160 ms, which is about ten refreshes; nine leaves room for
        // where the first one falls.
        Assert.True(times.Count >= 9);
        // The first 4 ms frame to reach the 15 ms minimum is the fourth, so refreshes come 16 ms
        // apart.
        for (int i = 1; i < times.Count; i++) Assert.Equal(0.016f, times[i] - times[i - 1], 4);

        // A slow refresh still shows a change at once, and the game's speed does not slow it down.
        f.Lighting.visualUpdateInterval = 10f;
        f.Lighting.RefreshNow();
        f.Lighting.SetHighBeam(true);
        Assert.Equal(1.4f, Level(f.Headlight));
        Time.TimeScale = 0f;
        f.Lighting.visualUpdateInterval = 0.03f;
        f.Lighting.RefreshNow();
        f.Strip.emissiveRenderer!.GetPropertyBlock(b, 0);
        float before = b.GetFloat("_LEDTime");
        // Eight frames of 4 ms make 32 ms, just over the 30 ms interval, so a refresh is due
        // although the time scale is 0.
        f.Host.Step(8);
        f.Strip.emissiveRenderer!.GetPropertyBlock(b, 0);
        Assert.NotEqual(before, b.GetFloat("_LEDTime"));
    }

    [Fact]
    public void The_garage_preview_shows_its_own_state_and_leaves_the_ride_state_alone()
    {
        using var f = new LightingFixture();
        f.Host.Step();
        var l = f.Lighting;
        l.SetHighBeam(true);
        l.SetLeftSignal(true);
        l.BeginGaragePreview();
        Assert.True(l.IsGaragePreviewActive);
        // The ride state has the high beam and the left signal on, yet the preview shows a low
        // beam and no signal, so it starts from its own values.
        Assert.Equal((0.8f, 0f, 1f), (Level(f.Headlight), Level(f.FrontLeft), Level(f.Strip)));

        // With the preview lights off a preview signal does not blink and decorative lamps go dark, but the brake lights.
        l.SetGaragePreviewLights(false);
        l.SetGaragePreviewTurnState(TurnState.Hazard);
        l.SetGaragePreviewBrake(true);
        Assert.Equal((0f, 0f, 0f, 0f, 1f, 1f), (Level(f.Headlight), Level(f.FrontLeft), Level(f.RearRight), Level(f.Strip), Level(f.Brake), Level(f.TailAndBrake)));

        // Solo: every other channel dark, stock and built-in alike, until it is cleared.
        l.SetGaragePreviewLights(true);
        l.SetGaragePreviewHighBeam(true);
        l.SetGarageSoloPreview(f.Strip);
        // The preview brake and hazard are still on, and solo overrides them: the brake lamp and
        // the front left signal are dark as well.
        Assert.Equal((1f, 0f, 0f, 0f, 0f), (Level(f.Strip), Level(f.Headlight), Level(f.FrontLeft), Level(f.Brake), Level(f.Halo.channels[0])));
        l.SetGarageSoloPreview(null);
        Assert.Equal(1.4f, Level(f.Headlight));

        // Ending it brings back the ride state untouched; the preview's lights and beam wait for the next preview.
        l.SetGaragePreviewLights(false);
        l.EndGaragePreview();
        Assert.Equal((true, true, TurnState.Left), (l.HeadlightOn, l.HighBeamOn, l.CurrentTurnState));
        // The headlight is back at the ride's high beam, and the preview's brake no longer lights
        // anything.
        Assert.Equal((1.4f, 0f, 0.22f), (Level(f.Headlight), Level(f.Brake), Level(f.TailAndBrake)));
        // Setting a preview turn state after the end starts the preview again. The headlight drops
        // from 1.4 to 0 because the preview lights were left off, and for the same reason the
        // right signal does not blink.
        l.SetGaragePreviewTurnState(TurnState.Right);
        Assert.Equal((0f, 0f), (Level(f.Headlight), Level(f.FrontRight)));
    }

    [Fact]
    public void A_respawn_puts_back_the_start_state()
    {
        // The start values are an unusual pair, headlight off with high beam on, so a reset to
        // fixed values instead of the configured ones would show. The setters below then move each
        // state away from its start value.
        using var f = new LightingFixture(f => (f.Lighting.headlightOnAtStart, f.Lighting.highBeamAtStart) = (false, true));
        f.Host.Step();
        var l = f.Lighting;
        l.SetHeadlight(true);
        l.SetHighBeam(false);
        l.SetDecorativeLights(false);
        l.SetHazard(true);
        l.SetBrakeOverride(true);
        l.BeginGaragePreview();
        l.ResetRuntimeForRespawn();
        Assert.Equal((false, true, true, TurnState.Off, false, false),
            (l.HeadlightOn, l.HighBeamOn, l.DecorativeLightsOn, l.CurrentTurnState, l.BrakeOverride, l.IsGaragePreviewActive));
        // The high beam is on again but gives no light, because the headlight itself is off.
        Assert.Equal((0f, 0f, 0f), (Level(f.Headlight), Level(f.Brake), Level(f.FrontLeft)));
    }

    /// <summary>
    /// A fitted accessory stands in for stock lamps only with lamps of its own that light something: a headlight, a
    /// left and a right signal in the zone, a tail-and-brake lamp or both a tail and a brake lamp.
    /// </summary>
    [Theory]
    [InlineData("headlight", true)]
    [InlineData("headlight without a visual", false)]
    [InlineData("front pair", true)]
    [InlineData("front left only", false)]
    [InlineData("front pair in the rear zone", false)]
    [InlineData("front pair, module switched off", false)]
    [InlineData("front decorative pair that signals", true)]
    [InlineData("front decorative pair that does not", false)]
    [InlineData("rear pair", true)]
    [InlineData("tail and brake", true)]
    [InlineData("tail only", false)]
    [InlineData("tail-and-brake lamp", true)]
    public void A_fitted_accessory_stands_in_for_stock_lamps_only_with_lamps_of_its_own(string accessory, bool replaces)
    {
        using var f = new LightingFixture();
        (MotorLightKind, string, MotorLightZone, MotorLightSide) L(MotorLightKind k, MotorLightZone z, MotorLightSide s) => (k, k + "_" + z + "_" + s, z, s);
        var front = MotorLightZone.Front;
        var (left, right, center) = (MotorLightSide.Left, MotorLightSide.Right, MotorLightSide.Center);
        // Claims all four replacements at once, so that the module's own lamps decide the outcome
        // and not a missing flag. The rear-zone case takes the rear claim back and then looks at
        // the front lamps.
        Action<MotorLightModule> flags = m => m.replacesStandardHeadlight = m.replacesStandardFrontIndicators =
            m.replacesStandardRearIndicators = m.replacesStandardTailAndBrake = true;
        var item = f.LampItem(f.Lamps, "lamp", root => accessory switch
        {
            "headlight" => Module(root, "m", flags, L(MotorLightKind.Headlight, front, center)),
            "headlight without a visual" => Module(root, "m", m => { flags(m); m.channels[0].emissiveRenderer = null; }, L(MotorLightKind.Headlight, front, center)),
            "front pair" => Module(root, "m", flags, L(MotorLightKind.TurnSignal, front, left), L(MotorLightKind.TurnSignal, front, right)),
            "front left only" => Module(root, "m", flags, L(MotorLightKind.TurnSignal, front, left)),
            "front pair in the rear zone" => Module(root, "m", m => { flags(m); m.replacesStandardRearIndicators = false; },
                L(MotorLightKind.TurnSignal, MotorLightZone.Rear, left), L(MotorLightKind.TurnSignal, MotorLightZone.Rear, right)),
            "front pair, module switched off" => Module(root, "m", m => { flags(m); m.Enabled = false; }, L(MotorLightKind.TurnSignal, front, left), L(MotorLightKind.TurnSignal, front, right)),
            "front decorative pair that signals" => Module(root, "m", m =>
            {
                flags(m);
                foreach (var c in m.channels) (c.supportsTurnSignal, c.defaultSignalRole) = (true, MotorLightSignalRole.SignalOnly);
            }, L(MotorLightKind.Decorative, front, left), L(MotorLightKind.Decorative, front, right)),
            "front decorative pair that does not" => Module(root, "m", flags, L(MotorLightKind.Decorative, front, left), L(MotorLightKind.Decorative, front, right)),
            "rear pair" => Module(root, "m", flags, L(MotorLightKind.TurnSignal, MotorLightZone.Rear, left), L(MotorLightKind.TurnSignal, MotorLightZone.Rear, right)),
            "tail and brake" => Module(root, "m", flags, L(MotorLightKind.TailLight, MotorLightZone.Rear, center), L(MotorLightKind.BrakeLight, MotorLightZone.Rear, center)),
            "tail only" => Module(root, "m", flags, L(MotorLightKind.TailLight, MotorLightZone.Rear, center)),
            _ => Module(root, "m", flags, L(MotorLightKind.TailAndBrake, MotorLightZone.Rear, center)),
        });
        f.Host.Step();
        // Lights the stock signals before the accessory is fitted. No frame runs in between, so
        // they are still in their lit phase and a level of 0 means they were replaced, not that
        // they were blinking.
        f.Lighting.SetHazard(true);
        f.Installer.ApplyPreview(item);

        // Picks the stock lamp that the accessory would replace, by the start of its name. Only
        // signal lamps have a stock mesh to check; the others give null.
        var (stock, mesh) = accessory switch
        {
            var a when a.StartsWith("headlight") => (f.Headlight, (SceneObject?)null),
            var a when a.StartsWith("front") => (f.FrontLeft, f.FrontSignalMesh),
            "rear pair" => (f.RearLeft, f.RearSignalMesh),
            _ => (f.TailAndBrake, null),
        };
        Assert.Equal(replaces, Level(stock) == 0f);
        // A replaced signal pair also hides its stock mesh, and a pair that is not replaced must
        // leave it visible.
        if (mesh != null) Assert.Equal(!replaces, mesh.ActiveSelf);
        // Accessory lamps themselves are never suppressed.
        var own = f.Installer.TryGetActiveAccessory("lamps", out _, out var spawned) ? spawned!.GetComponent<MotorLightModule>()!.channels[0] : null;
        if (own is { kind: MotorLightKind.Headlight, emissiveRenderer: not null }) Assert.Equal(0.8f, Level(own));
    }

    [Fact]
    public void A_stock_mesh_hidden_by_an_accessory_comes_back_as_it_was_before()
    {
        using var f = new LightingFixture();
        var item = f.LampItem(f.Signals, "signals", root => Module(root, "m", m => m.replacesStandardFrontIndicators = m.replacesStandardRearIndicators = true,
            (MotorLightKind.TurnSignal, "l", MotorLightZone.Front, MotorLightSide.Left), (MotorLightKind.TurnSignal, "r", MotorLightZone.Front, MotorLightSide.Right),
            (MotorLightKind.TurnSignal, "rl", MotorLightZone.Rear, MotorLightSide.Left), (MotorLightKind.TurnSignal, "rr", MotorLightZone.Rear, MotorLightSide.Right)));
        f.Host.Step();
        // Hidden before the accessory is fitted. After removal the front mesh returns but this one
        // must stay hidden, so the earlier state has to be remembered and not simply switched on.
        f.RearSignalMesh.SetActive(false);
        f.Installer.ApplyPreview(item);
        Assert.False(f.FrontSignalMesh.ActiveSelf);
        Assert.False(f.RearSignalMesh.ActiveSelf);
        f.Installer.UnequipPreview(f.Signals);
        Assert.True(f.FrontSignalMesh.ActiveSelf);
        Assert.False(f.RearSignalMesh.ActiveSelf);
    }
}
