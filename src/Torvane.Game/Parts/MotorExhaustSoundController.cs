using Torvane.Engine.Audio;
using Torvane.Game.Bike;
using Torvane.Game.Garage;

namespace Torvane.Game.Parts;

/// <summary>
/// A bike's exhaust sound: five layers (idle, low, mid and high engine loops and a deceleration layer) on five child
/// audio sources, driven by an audio-only engine speed (<see cref="MotorExhaustSoundModel"/>) taken every frame from the
/// bike's speed, throttle, burnout and rev input. The sound set playing is a previewed one, else the player's stored
/// choice for this bike and exhaust, else the mounted exhaust's own default, else the bike's. While a set plays it owns
/// the bike's own engine sound and keeps it muted; without one it hands it back exactly as it found it.
/// </summary>
public sealed class MotorExhaustSoundController : Behaviour
{
    /// <summary>The part id of the exhaust the bike came with.</summary>
    public const string MotorDefaultPartId = "__motor_default__";

    public const string LayerPrefix = "ExhaustAudio_";
    public static readonly string[] LayerNames = ["Idle", "Low", "Mid", "High", "Decel"];
    public const int LayerCount = 5, DecelerationLayer = 4;

    // Authored settings, in declaration order.
    /// <summary>Looked up in the parents when created.</summary>
    public TorvaneBikeController? bike;
    /// <summary>The bike's accessory installer (the mounted exhaust); looked up in the parents when created.</summary>
    public MotorAccessoryInstaller? accessoryInstaller;
    /// <summary>Looked up in the children, inactive ones included, when created.</summary>
    public MotorEngineRevController? revController;
    public MotorExhaustSoundLibrary? library;
    /// <summary>Plays when the mounted exhaust names no default.</summary>
    public MotorExhaustSoundProfile? motorDefaultProfile;
    /// <summary>The accessory category of exhausts.</summary>
    public string exhaustCategoryId = "exhaust";
    public float normalRPMRisePerSecond = 0.75f;
    public float normalRPMFallPerSecond = 0.7f;
    public float revRisePerSecond = 1.2f;
    public float revFallPerSecond = 0.9f;
    public float movingThrottleBoost = 0.17f;
    public float revLimiterPulse = 0.025f;
    public float decelFadeSeconds = 0.25f;
    public float spatialBlend = 0.6f;
    public float maxDistance = 35f;
    public float overallVolume = 0.85f;
    public float profileTransitionSeconds = 0.15f;

    // Run-time state.
    private readonly AudioSource?[] layers = new AudioSource?[LayerCount];
    private MotorExhaustSoundProfile? activeProfile, previewProfile;
    private bool manualPreview;
    private string activePartId = MotorDefaultPartId;
    private MotorExhaustSoundProfile? accessoryDefaultProfile;
    private MotorExhaustSoundModel model;
    private float decelerationGain, blendGain, outputRpm01;
    private bool previousExternalAudio, previousEngineMute, controlsOldEngine;
    private bool dragRaceAudioOverride, dragRaceIsRevving;
    private float dragRaceRPM01;
    private string motorId = "";

    // ------------------------------------------------------------------ read access

    public MotorExhaustSoundProfile? ActiveProfile => activeProfile;
    public string ActivePartId => activePartId;
    /// <summary>The id the stored choice is kept under: the installer's motor id, else the bike's tag as authored (empty without one).</summary>
    public string MotorId => accessoryInstaller.IsAlive() ? accessoryInstaller.MotorId : motorId;
    public MotorExhaustSoundProfile? DefaultForCurrentExhaust => accessoryDefaultProfile ?? motorDefaultProfile;
    public bool IsPreviewing => manualPreview && previewProfile != null;
    /// <summary>The engine speed before the limiter, 0..1.</summary>
    public float Rpm01 => model.Rpm01;
    /// <summary>The engine speed the layers played this frame, after the limiter.</summary>
    public float OutputRpm01 => outputRpm01;
    public float DecelerationGain => decelerationGain;
    public float BlendGain => blendGain;
    /// <summary>True while this controller owns and mutes the bike's own engine sound.</summary>
    public bool ControlsOldEngine => controlsOldEngine;
    public bool DragRaceAudioOverride => dragRaceAudioOverride;
    /// <summary>A layer's audio source (0 idle, 1 low, 2 mid, 3 high, 4 deceleration); none before creation.</summary>
    public AudioSource? Layer(int index) => layers[index];

    // ------------------------------------------------------------------ operations

    /// <summary>Adopt a newly mounted exhaust by its part id (empty: the bike's own) and the object mounted for it.</summary>
    public void SetExhaust(string? partId, SceneObject? spawned)
    {
        string id = string.IsNullOrEmpty(partId) ? MotorDefaultPartId : partId;
        if (id != activePartId)
        {
            previewProfile = null;
            manualPreview = false;
        }
        activePartId = id;
        accessoryDefaultProfile = spawned.IsAlive() ? spawned.GetComponentInChildren<MotorExhaustSoundBinding>(includeInactive: true)?.defaultProfile : null;
        RefreshProfile();
    }

    /// <summary>Adopt whatever exhaust the installer has mounted: with none (or no installer), the bike's own.</summary>
    public void RefreshInstalledExhaust()
    {
        if (accessoryInstaller.IsAlive() && accessoryInstaller.TryGetActiveAccessory(exhaustCategoryId, out var item, out var spawned))
            SetExhaust(item!.partId, spawned);
        else SetExhaust(null, null);
    }

    private void OnAccessoryChanged(string categoryId, MotorAccessoryItem? item, SceneObject? spawned)
    {
        if (categoryId == exhaustCategoryId) SetExhaust(item?.partId, spawned);
    }

    /// <summary>Choose the set to play and reconfigure the layers when it changes.</summary>
    public void RefreshProfile()
    {
        var candidate = manualPreview && previewProfile != null ? previewProfile : GetSavedOrDefaultProfile();
        if (candidate == activeProfile) return;
        activeProfile = candidate;
        ConfigureProfileClips();
    }

    /// <summary>The stored choice when the library still holds it, else the default for the mounted exhaust.</summary>
    public MotorExhaustSoundProfile? GetSavedOrDefaultProfile()
    {
        if (library != null)
        {
            var stored = library.Find(MotorExhaustSoundStore.Get(MotorId, exhaustCategoryId, activePartId));
            if (stored != null) return stored;
        }
        return DefaultForCurrentExhaust;
    }

    public void SetPreviewProfile(MotorExhaustSoundProfile? profile)
    {
        previewProfile = profile;
        manualPreview = profile != null;
        RefreshProfile();
    }

    public void CancelPreviewProfile()
    {
        previewProfile = null;
        manualPreview = false;
        RefreshProfile();
    }

    /// <summary>Store a set for this bike and exhaust and play it; nothing for a missing set or a blank id.</summary>
    public void SaveProfile(MotorExhaustSoundProfile? profile)
    {
        if (profile == null || string.IsNullOrWhiteSpace(profile.profileId)) return;
        MotorExhaustSoundStore.Save(MotorId, exhaustCategoryId, activePartId, profile.profileId);
        previewProfile = null;
        manualPreview = false;
        RefreshProfile();
    }

    /// <summary>Forget the stored choice: the mounted exhaust's default plays.</summary>
    public void ResetProfileToDefault()
    {
        MotorExhaustSoundStore.Reset(MotorId, exhaustCategoryId, activePartId);
        previewProfile = null;
        manualPreview = false;
        RefreshProfile();
    }

    /// <summary>The drag race's engine speed (0..1) and revving flag, handed over every frame of the race.</summary>
    public void SetDragRaceAudioOverride(float normalizedRPM, bool revving)
    {
        dragRaceAudioOverride = true;
        dragRaceRPM01 = float.IsFinite(normalizedRPM) ? Scalars.Clamp01(normalizedRPM) : 0f;
        dragRaceIsRevving = revving;
    }

    public void ClearDragRaceAudioOverride()
    {
        dragRaceAudioOverride = false;
        dragRaceIsRevving = false;
    }

    /// <summary>Start the deceleration layer from its beginning at full gain.</summary>
    public void TriggerDeceleration()
    {
        var layer = layers[DecelerationLayer];
        if (activeProfile?.deceleration == null || layer == null) return;
        decelerationGain = 1f;
        if (layer.IsPlaying) layer.Stop();
        layer.Play();
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        if (!bike.IsAlive()) bike = GetComponentInParent<TorvaneBikeController>(includeInactive: true);
        if (!revController.IsAlive()) revController = GetComponentInChildren<MotorEngineRevController>(includeInactive: true);
        if (!accessoryInstaller.IsAlive()) accessoryInstaller = GetComponentInParent<MotorAccessoryInstaller>(includeInactive: true);
        motorId = MotorIdTag.Find(bike.IsAlive() ? bike.SceneObject : SceneObject)?.id ?? "";
        ApplyAuthoredRanges();
        for (int i = 0; i < LayerCount; i++)
        {
            var o = new SceneObject(LayerPrefix + LayerNames[i], Transform);
            layers[i] = o.AddComponent(new AudioSource { PlayOnAwake = false, Loop = i != DecelerationLayer });
        }
        ApplyAudioSettings();
    }

    protected override void OnEnable()
    {
        if (!accessoryInstaller.IsAlive()) return;
        accessoryInstaller.AccessoryChanged -= OnAccessoryChanged;
        accessoryInstaller.AccessoryChanged += OnAccessoryChanged;
    }

    protected override void Start()
    {
        RefreshInstalledExhaust();
        RefreshProfile();
    }

    protected override void Update()
    {
        if (activeProfile == null || !bike.IsAlive() || bike.bikeInput == null) return;
        var profile = activeProfile;
        UpdateLegacyEngineOwnership();

        var input = bike.bikeInput;
        bool audible = bike.engineAudioEnabled;
        var frame = new ExhaustFrameInput
        {
            Accelerating = input.Accelerate > 0.05f,
            Burnout = bike.isDoingBurnout || input.Burnout > 0.05f,
            SpeedShare = Scalars.Clamp01(MathF.Abs(bike.localBikeVelocity.Z) / MathF.Max(bike.bikeSettings?.maxSpeed ?? 0f, 0.1f)),
            Override = dragRaceAudioOverride,
            OverrideRpm01 = dragRaceRPM01,
        };
        frame.Revving = audible && (dragRaceAudioOverride
            ? dragRaceIsRevving
            : (revController.IsAlive() && revController.IsRevving) || frame.Burnout);

        float dt = Time.DeltaTime;
        var step = model.Step(frame, Tuning, dt, Time.TimeSinceStart);
        float r = outputRpm01 = step.Output;
        if (step.Released) TriggerDeceleration();

        var weights = MotorExhaustSoundModel.Weights(r, profile.lowRPMPoint, profile.midRPMPoint, profile.highRPMPoint);
        blendGain = Scalars.MoveTowards(blendGain, 1f, dt / MathF.Max(profileTransitionSeconds, 0.01f));
        float gain = MotorExhaustSoundModel.Gain(blendGain, overallVolume, profile.masterVolume, audible);

        for (int i = 0; i < DecelerationLayer; i++)
        {
            var layer = layers[i];
            if (layer == null) continue;
            layer.Volume = weights[i] * gain;
            layer.Pitch = MotorExhaustSoundModel.LoopPitch(r, profile.LoopPitch(i));
            if (!layer.IsPlaying && layer.Clip != null) layer.Play();
        }

        var decel = layers[DecelerationLayer];
        if (decel == null) return;
        float fade = dt / MathF.Max(decelFadeSeconds, 0.01f);
        if (profile.loopDeceleration)
        {
            if (decel.Clip != null)
            {
                if (decelerationGain > 0f && !decel.IsPlaying) decel.Play();
                bool windingDown = step.Target < model.Rpm01 - 0.015f;
                if (frame.Accelerating || frame.Revving || !windingDown) decelerationGain = Scalars.MoveTowards(decelerationGain, 0f, fade);
                if (decelerationGain <= 0f && decel.IsPlaying) decel.Stop();
            }
        }
        else if (decel.Clip != null && decel.IsPlaying)
        {
            decelerationGain = Scalars.MoveTowards(decelerationGain, 0f, dt / MathF.Max(decel.Clip.Length, 0.1f));
        }
        decel.Volume = gain * profile.decelerationVolume * decelerationGain;
        decel.Pitch = profile.decelerationPitch;
    }

    protected override void OnDisable()
    {
        ClearDragRaceAudioOverride();
        if (accessoryInstaller.IsAlive()) accessoryInstaller.AccessoryChanged -= OnAccessoryChanged;
        var audio = bike.IsAlive() ? bike.bikeAudio : null;
        if (controlsOldEngine && audio != null) RestoreEngineSound(audio);
        controlsOldEngine = false;
        foreach (var layer in layers)
            if (layer.IsAlive()) layer.Stop();
    }

    /// <summary>The layers are this controller's own: they go with it even when only the component is removed.</summary>
    protected override void OnDestroy()
    {
        foreach (var layer in layers)
            if (layer.IsAlive() && layer.SceneObject != SceneObject) Destroy(layer.SceneObject);
    }

    // ------------------------------------------------------------------ inner workings

    private ExhaustRpmTuning Tuning => new()
    {
        NormalRise = normalRPMRisePerSecond,
        NormalFall = normalRPMFallPerSecond,
        RevRise = revRisePerSecond,
        RevFall = revFallPerSecond,
        MovingThrottleBoost = movingThrottleBoost,
        RevLimiterPulse = revLimiterPulse,
    };

    /// <summary>The settings' authored ranges, as the editor would have kept them.</summary>
    private void ApplyAuthoredRanges()
    {
        normalRPMRisePerSecond = MathF.Max(normalRPMRisePerSecond, 0.1f);
        normalRPMFallPerSecond = MathF.Max(normalRPMFallPerSecond, 0.1f);
        revRisePerSecond = MathF.Max(revRisePerSecond, 0.1f);
        revFallPerSecond = MathF.Max(revFallPerSecond, 0.1f);
        movingThrottleBoost = Scalars.Clamp(movingThrottleBoost, 0f, 1f);
        revLimiterPulse = Scalars.Clamp(revLimiterPulse, 0f, 0.2f);
        decelFadeSeconds = MathF.Max(decelFadeSeconds, 0f);
        spatialBlend = Scalars.Clamp(spatialBlend, 0f, 1f);
        maxDistance = MathF.Max(maxDistance, 1f);
        overallVolume = Scalars.Clamp(overallVolume, 0f, 1f);
        profileTransitionSeconds = MathF.Max(profileTransitionSeconds, 0.01f);
    }

    private void ConfigureProfileClips()
    {
        if (layers[0] == null) return;
        var profile = activeProfile;
        for (int i = 0; i < LayerCount; i++)
        {
            var layer = layers[i]!;
            var clip = profile?.Clip(i);
            layer.Loop = i != DecelerationLayer || (profile?.loopDeceleration ?? false);
            // Silent until the next frame sets the new set's levels (it fades in from nothing).
            layer.Volume = 0f;
            if (layer.Clip == clip) continue;
            layer.Stop();
            layer.Clip = clip;
            if (i != DecelerationLayer && clip != null) layer.Play();
        }
        decelerationGain = 0f;
        blendGain = 0f;
        ApplyAudioSettings();
        UpdateLegacyEngineOwnership();
    }

    private void ApplyAudioSettings()
    {
        foreach (var layer in layers)
        {
            if (layer == null) continue;
            layer.SpatialBlend = spatialBlend;
            layer.RolloffMode = AudioRolloffMode.Logarithmic;
            layer.MinDistance = 1f;
            layer.MaxDistance = maxDistance;
        }
    }

    /// <summary>
    /// With a set playing, take the bike's own engine sound (remembering its state the first time) and keep it muted;
    /// without one, give it back exactly as it was.
    /// </summary>
    private void UpdateLegacyEngineOwnership()
    {
        var audio = bike.IsAlive() ? bike.bikeAudio : null;
        if (audio == null) return;
        if (activeProfile != null)
        {
            if (!controlsOldEngine)
            {
                previousExternalAudio = audio.useExternalEngineAudio;
                previousEngineMute = audio.engineSound.IsAlive() && audio.engineSound.Mute;
                controlsOldEngine = true;
            }
            audio.useExternalEngineAudio = true;
            if (audio.engineSound.IsAlive()) audio.engineSound.Mute = true;
        }
        else if (controlsOldEngine)
        {
            RestoreEngineSound(audio);
            controlsOldEngine = false;
        }
    }

    private void RestoreEngineSound(TorvaneBikeController.BikeAudio audio)
    {
        audio.useExternalEngineAudio = previousExternalAudio;
        if (audio.engineSound.IsAlive()) audio.engineSound.Mute = previousEngineMute;
    }
}
