namespace Torvane.Game.Appearance;

/// <summary>
/// One lamp output of a bike or lamp module: a headlight, tail, brake, turn signal or decorative LED strip. It lights
/// its lamp by writing emission into per-slot property blocks (read-modify-write, so paint and livery in the same
/// block stay) and optionally drives a real light. The capability switches decide what the garage may change; every
/// change goes through <see cref="ApplySettings"/> and its clamps. Which brightness and flags it gets each refresh is
/// the lighting controller's business; <see cref="Apply"/> turns them into emission.
/// </summary>
public sealed class MotorLightChannel
{
    // ------------------------------------------------------------------ identity and placement
    /// <summary>Stable id within its module (or the stock bike); part of the save key.</summary>
    public string channelId = "light_01";
    /// <summary>Label in the garage editor.</summary>
    public string displayName = "Light";
    public MotorLightKind kind = MotorLightKind.Decorative;
    public MotorLightZone zone = MotorLightZone.Front;
    public MotorLightSide side = MotorLightSide.Center;
    /// <summary>The lit mesh when there are no segments.</summary>
    public Renderer? emissiveRenderer;
    /// <summary>Material slot of <see cref="emissiveRenderer"/>.</summary>
    public int materialIndex;

    // ------------------------------------------------------------------ colours and gains
    /// <summary>The primary colour (colour A).</summary>
    public Color emissionColor = new(1f, 1f, 1f, 1f);
    /// <summary>Amber shown whenever the channel signals a turn.</summary>
    public Color indicatorColor = new(1f, 0.48f, 0.01f, 1f);
    /// <summary>Overall emission gain of every write.</summary>
    public float emissionMultiplier = 3f;
    public float lowBeamMultiplier = 0.8f;
    public float highBeamMultiplier = 1.4f;
    public float tailMultiplier = 0.22f;
    public float brakeMultiplier = 1f;

    // ------------------------------------------------------------------ real light
    /// <summary>Optional real light (normally the headlight's projector).</summary>
    public Light? realtimeLight;
    /// <summary>Allow the real light only from <see cref="minimumQualityIndexForRealtimeLight"/> up.</summary>
    public bool realtimeOnlyForMediumOrHigher = true;
    public int minimumQualityIndexForRealtimeLight = 1;
    public float lowBeamLightIntensity = 1.5f;
    public float highBeamLightIntensity = 2.5f;
    public bool changeSpotAngleWithBeam;
    /// <summary>Spot cone on low and high beam, degrees.</summary>
    public float lowBeamSpotAngle = 40f;
    public float highBeamSpotAngle = 65f;

    // ------------------------------------------------------------------ signalling and brake
    /// <summary>A decorative channel may also act as a turn signal.</summary>
    public bool supportsTurnSignal;
    public bool playerMayChooseSignalRole;
    /// <summary>Role used when the player may not choose.</summary>
    public MotorLightSignalRole defaultSignalRole = MotorLightSignalRole.DecorativeOnly;
    /// <summary>While signalling, play the pattern in the indicator colour instead of a plain blink.</summary>
    public bool turnSignalFollowsDecorativePattern;
    /// <summary>A decorative channel also works as a brake light, even while decorative lights are off.</summary>
    public bool supportsBrakeOverride;
    /// <summary>Brightness of that brake override, relative to <see cref="emissionMultiplier"/>.</summary>
    public float brakeBrightnessMultiplier = 1.5f;
    /// <summary>While braking, show a solid primary colour instead of the pattern.</summary>
    public bool brakeOverridesPattern = true;

    // ------------------------------------------------------------------ garage capabilities
    /// <summary>Master switch for any garage editing of this channel.</summary>
    public bool allowGarageCustomization = true;
    /// <summary>The primary colour may be edited (headlights and decorative lamps only).</summary>
    public bool allowPrimaryColorCustomization = true;
    public bool allowBrightnessCustomization = true;
    /// <summary>An LED strip or ring with patterns and colour modes.</summary>
    public bool supportsLightingEffects;
    public MotorLightingPatternMask supportedPatterns = MotorLightingPatternMask.All;
    public bool supportsDualColor = true;
    public bool supportsRGBCycle = true;
    /// <summary>Channels of one module with the same non-empty id are left/right siblings for the editor's sync.</summary>
    public string syncGroupId = "";

    // ------------------------------------------------------------------ current look
    /// <summary>Colour B.</summary>
    public Color secondaryColor = new(0f, 0f, 1f, 1f);
    public MotorLightingPattern pattern = MotorLightingPattern.Static;
    public MotorLightColorMode colorMode = MotorLightColorMode.SingleColor;
    public float animationSpeed = 1f;
    /// <summary>Brightness 0..1.</summary>
    public float brightness = 1f;
    /// <summary>CPU-lit LEDs; with at least one, <see cref="emissiveRenderer"/> is not written.</summary>
    public List<MotorLightSegment> segments = new();
    /// <summary>The emissive material is the LED-strip shader, which draws the pattern per pixel along U (0..1 along the strip).</summary>
    public bool useUVAnimatedShader;
    public bool reverseUV;
    /// <summary>Number of LEDs the shader draws.</summary>
    public int shaderSegmentCount = 16;

    // ------------------------------------------------------------------ run time
    private bool roleInitialized;
    private MotorLightSignalRole runtimeRole;
    private bool defaultCaptured;
    private MotorLightSettings? defaultSettings;
    private PropertyBlock? _block;
    private Dictionary<Renderer, int>? _slotCounts;

    private static readonly int EmissionColorId = Shader.PropertyToID("_EmissionColor");
    private static readonly int LedBrightnessId = Shader.PropertyToID("_LEDBrightness");
    private static readonly int LedColorAId = Shader.PropertyToID("_LEDColorA");
    private static readonly int LedColorBId = Shader.PropertyToID("_LEDColorB");
    private static readonly int LedPatternId = Shader.PropertyToID("_LEDPattern");
    private static readonly int LedColorModeId = Shader.PropertyToID("_LEDColorMode");
    private static readonly int LedSpeedId = Shader.PropertyToID("_LEDSpeed");
    private static readonly int LedTimeId = Shader.PropertyToID("_LEDTime");
    private static readonly int LedReverseId = Shader.PropertyToID("_LEDReverse");
    private static readonly int LedCountId = Shader.PropertyToID("_LEDCount");

    // ------------------------------------------------------------------ capabilities

    public bool CanCustomizePrimaryColor =>
        allowGarageCustomization && allowPrimaryColorCustomization && kind is MotorLightKind.Headlight or MotorLightKind.Decorative;

    public bool CanCustomizeBrightness => allowGarageCustomization && allowBrightnessCustomization;

    public bool CanCustomizeEffects => allowGarageCustomization && supportsLightingEffects && kind == MotorLightKind.Decorative;

    /// <summary>Whether the channel can signal at all: a decorative lamp with turn support on a side.</summary>
    private bool CanSignal => supportsTurnSignal && side != MotorLightSide.Center;

    /// <summary>The role a channel ends up with: only decorative lamps have one, and signalling needs turn support and a side.</summary>
    private MotorLightSignalRole Effective(MotorLightSignalRole role)
    {
        if (kind != MotorLightKind.Decorative) return MotorLightSignalRole.DecorativeOnly;
        if (role is MotorLightSignalRole.DecorativeAndSignal or MotorLightSignalRole.SignalOnly && !CanSignal) return MotorLightSignalRole.DecorativeOnly;
        return role;
    }

    /// <summary>The effective signal role (worked out from the authored default on first read).</summary>
    public MotorLightSignalRole CurrentSignalRole
    {
        get
        {
            if (!roleInitialized)
            {
                runtimeRole = Effective(defaultSignalRole);
                roleInitialized = true;
            }
            return runtimeRole;
        }
    }

    /// <summary>Sets the role when the player may choose it and the channel can take it; false changes nothing.</summary>
    public bool TrySetSignalRole(MotorLightSignalRole role)
    {
        if (kind != MotorLightKind.Decorative || !playerMayChooseSignalRole) return false;
        if (role is MotorLightSignalRole.DecorativeAndSignal or MotorLightSignalRole.SignalOnly && !CanSignal) return false;
        runtimeRole = role;
        roleInitialized = true;
        return true;
    }

    /// <summary>Whether the editor may offer the pattern and <see cref="ApplySettings"/> accepts it.</summary>
    public bool IsPatternSupported(MotorLightingPattern target) =>
        supportsLightingEffects ? InMask(target) : target == MotorLightingPattern.Static;

    private bool InMask(MotorLightingPattern p) => (int)p is >= 0 and <= 7 && ((int)supportedPatterns & (1 << (int)p)) != 0;

    // ------------------------------------------------------------------ settings

    /// <summary>The channel's customisable state as a new record.</summary>
    public MotorLightSettings GetSettings() => new()
    {
        primaryColor = emissionColor,
        secondaryColor = secondaryColor,
        pattern = pattern,
        colorMode = colorMode,
        animationSpeed = animationSpeed,
        brightness = brightness,
        signalRole = CurrentSignalRole,
        reverseUV = reverseUV,
        hasReverseUVSetting = true,
    };

    /// <summary>The authored values, kept the first time this is called (later calls do nothing).</summary>
    public void CaptureTemplateDefaults()
    {
        if (defaultCaptured) return;
        defaultSettings = GetSettings();
        defaultCaptured = true;
    }

    /// <summary>Back to the authored values.</summary>
    public void ResetToTemplateDefaults()
    {
        CaptureTemplateDefaults();
        ApplySettings(defaultSettings);
    }

    /// <summary>
    /// Takes a record through the capability rules: what the channel may not change comes from its authored values,
    /// brightness is clamped (safety lamps never below 10 %), patterns and colour modes must be supported, speed stays
    /// within 0.1..5, and the direction only moves on the LED shader with a record that carries one.
    /// </summary>
    public void ApplySettings(MotorLightSettings? s)
    {
        if (s == null) return;
        CaptureTemplateDefaults();
        var d = defaultSettings!;
        bool decorative = kind == MotorLightKind.Decorative;

        emissionColor = CanCustomizePrimaryColor ? s.primaryColor : d.primaryColor;
        if (!allowGarageCustomization)
        {
            TakeLookFrom(d);
        }
        else
        {
            brightness = allowBrightnessCustomization ? Math.Clamp(s.brightness, decorative ? 0f : 0.1f, 1f) : d.brightness;
            if (supportsLightingEffects && decorative)
            {
                secondaryColor = s.secondaryColor;
                pattern = InMask(s.pattern) ? s.pattern : MotorLightingPattern.Static;
                colorMode = s.colorMode switch
                {
                    MotorLightColorMode.RGBCycle => supportsRGBCycle ? MotorLightColorMode.RGBCycle : MotorLightColorMode.SingleColor,
                    MotorLightColorMode.DualColor => supportsDualColor ? MotorLightColorMode.DualColor : MotorLightColorMode.SingleColor,
                    var other => other,
                };
                animationSpeed = Math.Clamp(s.animationSpeed, 0.1f, 5f);
                reverseUV = useUVAnimatedShader && s.hasReverseUVSetting ? s.reverseUV : d.reverseUV;
            }
            else
            {
                secondaryColor = d.secondaryColor;
                pattern = d.pattern;
                colorMode = d.colorMode;
                animationSpeed = d.animationSpeed;
                reverseUV = d.reverseUV;
            }
        }
        runtimeRole = Effective(decorative && playerMayChooseSignalRole ? s.signalRole : defaultSignalRole);
        roleInitialized = true;
    }

    private void TakeLookFrom(MotorLightSettings d)
    {
        brightness = d.brightness;
        secondaryColor = d.secondaryColor;
        pattern = d.pattern;
        colorMode = d.colorMode;
        animationSpeed = d.animationSpeed;
        reverseUV = d.reverseUV;
    }

    // ------------------------------------------------------------------ lighting

    /// <summary>
    /// Lights the channel for this refresh. <paramref name="normalizedBrightness"/> is the lamp level the controller
    /// chose (0 = dark; kind multipliers may exceed 1); <paramref name="indicator"/>: signalling a turn (amber);
    /// <paramref name="highBeam"/>: the real light's high-beam values; <paramref name="brakeOverride"/>: acting as a
    /// brake light; <paramref name="signalOnProgress"/>: 0..1 through the lit phase of the blink, negative for none.
    /// Animates on real time.
    /// </summary>
    public void Apply(float normalizedBrightness, bool indicator, bool highBeam, bool brakeOverride, float signalOnProgress) =>
        ApplyAt(MotorLightPatternMath.LedTime(Time.RealtimeSinceStartupAsDouble, animationSpeed),
            normalizedBrightness, indicator, highBeam, brakeOverride, signalOnProgress);

    /// <summary><see cref="Apply"/> at a given LED time (seconds, already reduced by <see cref="MotorLightPatternMath.LedTime"/>).</summary>
    internal void ApplyAt(float time, float normalizedBrightness, bool indicator, bool highBeam, bool brakeOverride, float signalOnProgress)
    {
        bool decorative = kind == MotorLightKind.Decorative;
        bool followSignal = decorative && indicator && supportsTurnSignal && supportsLightingEffects && turnSignalFollowsDecorativePattern;
        bool effects = decorative && !indicator && supportsLightingEffects && !(brakeOverride && brakeOverridesPattern);

        if (signalOnProgress >= 0f && followSignal)
        {
            // The pattern runs exactly `factor` units of its cycle in each lit phase of the blink, from 0 as it lights.
            float s = MathF.Max(animationSpeed, 0.1f);
            float n = Math.Clamp((s - 0.1f) / 4.9f, 0f, 1f);
            float factor = 1f + n;
            if (pattern == MotorLightingPattern.KnightRider) factor *= 2f;
            time = factor * Math.Clamp(signalOnProgress, 0f, 1f) / s;
        }

        var a = indicator ? indicatorColor : emissionColor;
        var b = indicator ? indicatorColor : secondaryColor;
        float level = MathF.Max(normalizedBrightness, 0f) * (brakeOverride ? 1f : Math.Clamp(brightness, 0f, 1f));
        var activePattern = effects || followSignal ? pattern : MotorLightingPattern.Static;
        var activeMode = effects && !brakeOverride && !indicator ? colorMode : MotorLightColorMode.SingleColor;

        if (segments is { Count: > 0 })
        {
            int count = segments.Count;
            for (int i = 0; i < count; i++)
            {
                var seg = segments[i];
                if (seg == null || !seg.renderer.IsAlive()) continue;
                float u = Math.Clamp(reverseUV ? 1f - seg.position : seg.position, 0f, 1f);
                int k = reverseUV ? count - 1 - i : i;
                float intensity = activePattern == MotorLightingPattern.Twinkle
                    ? MotorLightPatternMath.TwinkleIntensity(k, time, animationSpeed)
                    : MotorLightPatternMath.Intensity(activePattern, u, time, animationSpeed);
                var color = MotorLightPatternMath.GetColor(activeMode, a, b, u, time, animationSpeed);
                if (activeMode == MotorLightColorMode.DualColor)
                {
                    if (activePattern == MotorLightingPattern.Strobe) color = MotorLightPatternMath.GetDualStrobeColor(a, b, time, animationSpeed);
                    else if (activePattern == MotorLightingPattern.Twinkle) color = (k & 1) == 0 ? a : b;
                }
                WriteEmission(seg.renderer, seg.materialIndex, ref seg.Block, color, level * intensity, false, time, activePattern, activeMode, a, b);
            }
        }
        else if (emissiveRenderer.IsAlive())
        {
            WriteEmission(emissiveRenderer, materialIndex, ref _block, a, level, (effects || followSignal) && useUVAnimatedShader,
                time, activePattern, activeMode, a, b);
        }

        if (realtimeLight.IsAlive()) DriveRealLight(realtimeLight, level, indicator, highBeam);
    }

    private void DriveRealLight(Light light, float level, bool indicator, bool highBeam)
    {
        bool on = level > 0.0001f &&
                  (!realtimeOnlyForMediumOrHigher || QualitySettings.GetQualityLevel() >= minimumQualityIndexForRealtimeLight);
        light.Enabled = on;
        if (!on) return;
        light.Intensity = level * (highBeam ? highBeamLightIntensity : lowBeamLightIntensity);
        light.Color = indicator ? indicatorColor : emissionColor;
        if (changeSpotAngleWithBeam && light.Type == LightType.Spot) light.SpotAngle = highBeam ? highBeamSpotAngle : lowBeamSpotAngle;
    }

    /// <summary>
    /// Emission into one slot's block, read-modify-write: the LED properties and "_EmissionColor" change, everything
    /// else in the block (paint, livery) stays. A shader-animated write hands the pattern to the LED shader; any other
    /// writes a steady colour that the LED shader shows as it is.
    /// </summary>
    private void WriteEmission(Renderer r, int slot, ref PropertyBlock? block, Color color, float value, bool animated,
        float time, MotorLightingPattern activePattern, MotorLightColorMode activeMode, Color a, Color b)
    {
        if (slot < 0 || slot >= SlotCount(r)) return;
        block ??= new PropertyBlock();
        r.GetPropertyBlock(block, slot);
        float gain = emissionMultiplier * value;
        block.SetColor(EmissionColorId, color * gain);
        block.SetFloat(LedBrightnessId, gain);
        block.SetColor(LedColorAId, animated ? a : color);
        block.SetColor(LedColorBId, animated ? b : color);
        block.SetFloat(LedPatternId, animated ? (int)activePattern : 0f);
        block.SetFloat(LedColorModeId, animated ? (int)activeMode : 0f);
        block.SetFloat(LedSpeedId, MathF.Max(animationSpeed, 0.1f));
        block.SetFloat(LedTimeId, time);
        block.SetFloat(LedReverseId, reverseUV ? 1f : 0f);
        block.SetFloat(LedCountId, Math.Max(shaderSegmentCount, 1));
        r.SetPropertyBlock(block, slot);
    }

    /// <summary>The renderer's number of material slots, counted on its first use and remembered.</summary>
    private int SlotCount(Renderer r)
    {
        _slotCounts ??= new Dictionary<Renderer, int>(ReferenceEqualityComparer.Instance);
        if (!_slotCounts.TryGetValue(r, out int n)) _slotCounts[r] = n = r.MaterialCount;
        return n;
    }
}
