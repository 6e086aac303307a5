namespace Torvane.Game.Appearance;

// What the lamps show: the ride state (headlight, high beam, decorative lights, turn signals and hazard, brake from
// the rider's input) or, in the garage, a preview state of its own that is never stored; which stock lamps a fitted
// accessory stands in for; and one Apply per channel at a fixed real-time interval and at once on every change.
public sealed partial class MotorLightingController
{
    public enum TurnState { Off = 0, Left = 1, Right = 2, Hazard = 3 }

    /// <summary>Lights on: headlight and tail lamps lit.</summary>
    public bool HeadlightOn { get; private set; }
    public bool HighBeamOn { get; private set; }
    public bool DecorativeLightsOn { get; private set; }
    public TurnState CurrentTurnState { get; private set; }
    /// <summary>The garage's preview state is shown instead of the ride state.</summary>
    public bool IsGaragePreviewActive { get; private set; }

    private bool previewLightsOn = true;
    private bool previewHighBeam;
    private bool previewBraking;
    private TurnState previewTurnState;
    private MotorLightChannel? soloPreviewChannel;
    private bool manualBrakeOverride;
    private double blinkStartTime;
    private double nextVisualTime;

    /// <summary>The brake lamps are forced on.</summary>
    public bool BrakeOverride => manualBrakeOverride;

    // ------------------------------------------------------------------ ride state

    public void SetHeadlight(bool on) { HeadlightOn = on; RefreshNow(); }
    public void ToggleHeadlight() => SetHeadlight(!HeadlightOn);
    public void SetHighBeam(bool on) { HighBeamOn = on; RefreshNow(); }
    public void ToggleHighBeam() => SetHighBeam(!HighBeamOn);
    public void SetDecorativeLights(bool on) { DecorativeLightsOn = on; RefreshNow(); }
    public void ToggleDecorativeLights() => SetDecorativeLights(!DecorativeLightsOn);
    public void SetBrakeOverride(bool value) { manualBrakeOverride = value; RefreshNow(); }
    public void ToggleBrakeOverride() => SetBrakeOverride(!manualBrakeOverride);

    /// <summary>A new state restarts the blink lit; the state it already has changes nothing.</summary>
    public void SetTurnState(TurnState state)
    {
        if (state != CurrentTurnState) blinkStartTime = Time.RealtimeSinceStartupAsDouble;
        CurrentTurnState = state;
        RefreshNow();
    }

    public void SetLeftSignal(bool on) => SetTurnState(on ? TurnState.Left : TurnState.Off);
    public void SetRightSignal(bool on) => SetTurnState(on ? TurnState.Right : TurnState.Off);
    public void SetHazard(bool on) => SetTurnState(on ? TurnState.Hazard : TurnState.Off);
    public void ToggleLeftSignal() => SetTurnState(CurrentTurnState == TurnState.Left ? TurnState.Off : TurnState.Left);
    public void ToggleRightSignal() => SetTurnState(CurrentTurnState == TurnState.Right ? TurnState.Off : TurnState.Right);
    public void ToggleHazard() => SetTurnState(CurrentTurnState == TurnState.Hazard ? TurnState.Off : TurnState.Hazard);
    public void TurnAllSignalsOff() => SetTurnState(TurnState.Off);

    /// <summary>Back to the start state: signals off, the three start settings, no preview, no brake override.</summary>
    public void ResetRuntimeForRespawn()
    {
        CurrentTurnState = TurnState.Off;
        HeadlightOn = headlightOnAtStart;
        HighBeamOn = highBeamAtStart;
        DecorativeLightsOn = decorativeLightsOnAtStart;
        IsGaragePreviewActive = false;
        soloPreviewChannel = null;
        manualBrakeOverride = false;
        blinkStartTime = Time.RealtimeSinceStartupAsDouble;
        RefreshNow();
    }

    // ------------------------------------------------------------------ garage preview

    /// <summary>Shows the garage's preview: lights on, low beam, no brake, no signal, every channel.</summary>
    public void BeginGaragePreview()
    {
        IsGaragePreviewActive = true;
        previewLightsOn = true;
        previewHighBeam = false;
        previewBraking = false;
        previewTurnState = TurnState.Off;
        soloPreviewChannel = null;
        RefreshNow();
    }

    public void SetGaragePreviewLights(bool on) { previewLightsOn = on; IsGaragePreviewActive = true; RefreshNow(); }
    public void SetGaragePreviewHighBeam(bool on) { previewHighBeam = on; IsGaragePreviewActive = true; RefreshNow(); }
    public void SetGaragePreviewBrake(bool on) { previewBraking = on; IsGaragePreviewActive = true; RefreshNow(); }

    public void SetGaragePreviewTurnState(TurnState state)
    {
        IsGaragePreviewActive = true;
        if (state != previewTurnState) blinkStartTime = Time.RealtimeSinceStartupAsDouble;
        previewTurnState = state;
        RefreshNow();
    }

    /// <summary>Lights only this channel while the preview is on (none lights them all again).</summary>
    public void SetGarageSoloPreview(MotorLightChannel? channel) { soloPreviewChannel = channel; RefreshNow(); }

    /// <summary>Back to the ride state; the preview's lights and beam stay as they were for the next preview.</summary>
    public void EndGaragePreview()
    {
        IsGaragePreviewActive = false;
        previewTurnState = TurnState.Off;
        previewBraking = false;
        soloPreviewChannel = null;
        RefreshNow();
    }

    // ------------------------------------------------------------------ refresh

    /// <summary>The lamps show the current state now; the next periodic refresh comes one interval later.</summary>
    public void RefreshNow()
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        ApplyOutputs(now);
        nextVisualTime = now + Math.Max(visualUpdateInterval, 0.015f);
    }

    protected override void Update()
    {
        if (Time.RealtimeSinceStartupAsDouble < nextVisualTime) return;
        RefreshNow();
    }

    /// <summary>The rider is braking: the override, or the hand brake, a stoppie, or reverse input while still rolling forward.</summary>
    private bool IsBraking()
    {
        if (manualBrakeOverride) return true;
        var bike = bikeController;
        if (!bike.IsAlive() || !bike.IsActiveAndEnabled || bike.bikeInput is not { } input) return false;
        return input.HandBrake > 0.01f || input.Stoppie > 0.01f || (input.Reverse > 0.01f && bike.localBikeVelocity.Z > 0.25f);
    }

    /// <summary>What one refresh drives every channel with.</summary>
    private struct Frame
    {
        public bool Front, Decorative, HighBeam, Braking, Lit;
        public TurnState Turn;
        public float Progress;
        public bool HeadlightReplaced, FrontSignalsReplaced, RearSignalsReplaced, TailBrakeReplaced;
    }

    private void ApplyOutputs(double now)
    {
        var f = new Frame();
        if (IsGaragePreviewActive)
        {
            f.Front = f.Decorative = previewLightsOn;
            f.HighBeam = previewHighBeam;
            f.Braking = previewBraking;
            f.Turn = previewLightsOn ? previewTurnState : TurnState.Off;
        }
        else
        {
            f.Front = HeadlightOn;
            f.Decorative = DecorativeLightsOn;
            f.HighBeam = HighBeamOn;
            f.Braking = IsBraking();
            f.Turn = CurrentTurnState;
        }

        // Blink: lit for one half period, dark for the next, lit first from every change of state.
        double half = Math.Max(indicatorIntervalSeconds, 0.15f);
        double e = now - blinkStartTime;
        f.Lit = f.Turn != TurnState.Off && (long)Math.Floor(e / half) % 2 == 0;
        double r = Math.Max(e, 0.0);
        r -= 2.0 * half * Math.Floor(r / (2.0 * half));
        f.Progress = Math.Clamp((float)(r / half), 0f, 1f);

        ReplacementFlags(ref f);
        ConcealAll(stockHeadlightMeshes, f.HeadlightReplaced);
        ConcealAll(stockFrontSignalMeshes, f.FrontSignalsReplaced);
        ConcealAll(stockRearSignalMeshes, f.RearSignalsReplaced);
        ConcealAll(stockTailBrakeMeshes, f.TailBrakeReplaced);

        for (int i = 0; i < standardChannels.Count; i++)
        {
            var c = standardChannels[i];
            if (c != null) Drive(c, StockSuppressed(c, in f), in f);
        }
        for (int m = 0; m < builtInModules.Count; m++)
        {
            var module = builtInModules[m];
            if (!module.IsAlive() || !module.IsActiveAndEnabled || module.channels == null) continue;
            bool replaced = IsReplacedByAccessory(module);
            var channels = module.channels;
            for (int i = 0; i < channels.Count; i++)
                if (channels[i] is { } c) Drive(c, replaced || StockSuppressed(c, in f), in f);
        }
        for (int g = 0; g < activeGroups.Count; g++)
        {
            var group = activeGroups[g];
            if (!group.instance.IsAlive()) continue;
            foreach (var module in group.modules)
            {
                if (!module.IsAlive() || !module.IsActiveAndEnabled || module.channels == null) continue;
                var channels = module.channels;
                for (int i = 0; i < channels.Count; i++)
                    if (channels[i] is { } c) Drive(c, false, in f);
            }
        }
    }

    /// <summary>A stock (or built-in) lamp a fitted accessory stands in for.</summary>
    private static bool StockSuppressed(MotorLightChannel c, in Frame f) => c.kind switch
    {
        MotorLightKind.Headlight => f.HeadlightReplaced,
        MotorLightKind.TailLight or MotorLightKind.BrakeLight or MotorLightKind.TailAndBrake => f.TailBrakeReplaced,
        MotorLightKind.TurnSignal => c.zone == MotorLightZone.Front ? f.FrontSignalsReplaced : c.zone == MotorLightZone.Rear && f.RearSignalsReplaced,
        _ => false,
    };

    private void Drive(MotorLightChannel c, bool suppressed, in Frame f)
    {
        if (suppressed || (IsGaragePreviewActive && soloPreviewChannel != null && soloPreviewChannel != c))
        {
            c.Apply(0f, false, false, false, -1f);
            return;
        }
        bool sideActive = (f.Turn is TurnState.Left or TurnState.Hazard && c.side == MotorLightSide.Left) ||
                          (f.Turn is TurnState.Right or TurnState.Hazard && c.side == MotorLightSide.Right);
        switch (c.kind)
        {
            case MotorLightKind.Headlight:
                c.Apply(f.Front ? (f.HighBeam ? c.highBeamMultiplier : c.lowBeamMultiplier) : 0f, false, f.HighBeam, false, -1f);
                break;
            case MotorLightKind.TailLight:
                c.Apply(f.Front ? c.tailMultiplier : 0f, false, false, false, -1f);
                break;
            case MotorLightKind.BrakeLight:
                c.Apply(f.Braking ? c.brakeMultiplier : 0f, false, false, false, -1f);
                break;
            case MotorLightKind.TailAndBrake:
                c.Apply(f.Braking ? c.brakeMultiplier : f.Front ? c.tailMultiplier : 0f, false, false, false, -1f);
                break;
            case MotorLightKind.TurnSignal:
                c.Apply(sideActive && f.Lit ? 1f : 0f, true, false, false, -1f);
                break;
            case MotorLightKind.Decorative:
                var role = c.CurrentSignalRole;
                if (c.supportsTurnSignal && c.side != MotorLightSide.Center && sideActive && IsSignalRole(role))
                    c.Apply(f.Lit ? 1f : 0f, true, false, false,
                        c.turnSignalFollowsDecorativePattern && c.supportsLightingEffects ? f.Progress : -1f);
                else if (f.Braking && c.supportsBrakeOverride)
                    c.Apply(c.brakeBrightnessMultiplier, false, false, true, -1f);
                else
                    c.Apply(f.Decorative && role is MotorLightSignalRole.DecorativeOnly or MotorLightSignalRole.DecorativeAndSignal ? 1f : 0f,
                        false, false, false, -1f);
                break;
            default:
                c.Apply(0f, false, false, false, -1f);
                break;
        }
    }

    private static bool IsSignalRole(MotorLightSignalRole role) => role is MotorLightSignalRole.DecorativeAndSignal or MotorLightSignalRole.SignalOnly;

    // ------------------------------------------------------------------ stock replacement

    /// <summary>Which stock lamps the fitted accessories' working modules stand in for, each only with lamps of its own to light.</summary>
    private void ReplacementFlags(ref Frame f)
    {
        for (int g = 0; g < activeGroups.Count; g++)
        {
            var group = activeGroups[g];
            if (!group.instance.IsAlive()) continue;
            foreach (var module in group.modules)
            {
                if (!module.IsAlive() || !module.IsActiveAndEnabled) continue;
                if (module.replacesStandardHeadlight && !f.HeadlightReplaced) f.HeadlightReplaced = HasOutput(group, MotorLightKind.Headlight);
                if (module.replacesStandardFrontIndicators && !f.FrontSignalsReplaced) f.FrontSignalsReplaced = HasIndicatorPair(group, MotorLightZone.Front);
                if (module.replacesStandardRearIndicators && !f.RearSignalsReplaced) f.RearSignalsReplaced = HasIndicatorPair(group, MotorLightZone.Rear);
                if (module.replacesStandardTailAndBrake && !f.TailBrakeReplaced)
                    f.TailBrakeReplaced = HasOutput(group, MotorLightKind.TailAndBrake) ||
                                          (HasOutput(group, MotorLightKind.TailLight) && HasOutput(group, MotorLightKind.BrakeLight));
            }
        }
    }

    /// <summary>One of the group's working modules has a lamp of that kind with something to light.</summary>
    private static bool HasOutput(EquippedModuleGroup group, MotorLightKind kind)
    {
        foreach (var module in group.modules)
        {
            if (!module.IsAlive() || !module.IsActiveAndEnabled || module.channels == null) continue;
            var channels = module.channels;
            for (int i = 0; i < channels.Count; i++)
                if (channels[i] is { } c && c.kind == kind && HasVisual(c)) return true;
        }
        return false;
    }

    /// <summary>The group signals on both sides of the zone: a left and a right turn signal (or signalling decorative lamp) with something to light.</summary>
    private static bool HasIndicatorPair(EquippedModuleGroup group, MotorLightZone zone)
    {
        bool left = false, right = false;
        foreach (var module in group.modules)
        {
            if (!module.IsAlive() || !module.IsActiveAndEnabled || module.channels == null) continue;
            var channels = module.channels;
            for (int i = 0; i < channels.Count; i++)
            {
                if (channels[i] is not { } c || c.zone != zone || !HasVisual(c)) continue;
                bool signals = c.kind == MotorLightKind.TurnSignal ||
                               (c.kind == MotorLightKind.Decorative && c.supportsTurnSignal && IsSignalRole(c.CurrentSignalRole));
                if (!signals) continue;
                left |= c.side == MotorLightSide.Left;
                right |= c.side == MotorLightSide.Right;
            }
        }
        return left && right;
    }

    private void ConcealAll(List<SceneObject?> meshes, bool replaced)
    {
        for (int i = 0; i < meshes.Count; i++)
            if (meshes[i] is { } o && o.IsAlive()) Conceal(o, replaced, _stockHiddenWasActive);
    }
}
