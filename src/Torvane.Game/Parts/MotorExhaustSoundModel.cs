namespace Torvane.Game.Parts;

/// <summary>What the exhaust sound reads from the bike in one frame.</summary>
public struct ExhaustFrameInput
{
    /// <summary>Throttle above the dead zone.</summary>
    public bool Accelerating;
    /// <summary>A burnout is running or asked for.</summary>
    public bool Burnout;
    /// <summary>The rider is revving in place (already false when the engine is silent).</summary>
    public bool Revving;
    /// <summary>|forward speed| / max speed, 0..1.</summary>
    public float SpeedShare;
    /// <summary>Set while the drag race drives the engine speed.</summary>
    public bool Override;
    public float OverrideRpm01;
}

/// <summary>The exhaust sound's tuning of the engine-speed model (the controller's authored settings).</summary>
public struct ExhaustRpmTuning
{
    public float NormalRise, NormalFall, RevRise, RevFall, MovingThrottleBoost, RevLimiterPulse;
}

/// <summary>
/// The exhaust sound's engine speed, kept apart from any audio source: a normalised speed that rises and falls at set
/// rates toward a target from road speed, throttle, burnout and revving, the rev limiter's wobble on top, and which
/// frame a release should start the deceleration sound. The layer weights and pitch of a speed are pure functions.
/// </summary>
public struct MotorExhaustSoundModel
{
    /// <summary>Normalised engine speed before the limiter, 0..1.</summary>
    public float Rpm01;
    public bool PreviouslyAccelerating, PreviouslyRevving;

    /// <summary>Above this engine speed a revving engine hits the limiter.</summary>
    public const float LimiterThreshold = 0.96f;

    /// <summary>Accelerating or revving ended this frame.</summary>
    public readonly struct StepResult(float target, float output, bool released)
    {
        public float Target { get; } = target;
        /// <summary>The speed the layers play: the engine speed less the limiter's offset, 0..1.</summary>
        public float Output { get; } = output;
        public bool Released { get; } = released;
    }

    /// <summary>Where the engine speed heads this frame.</summary>
    public static float Target(in ExhaustFrameInput input, float movingThrottleBoost)
    {
        if (input.Revving) return 1f;
        float target = Scalars.Clamp(input.SpeedShare + (input.Accelerating ? movingThrottleBoost : 0f), 0f, 1f);
        if (input.Accelerating && input.Burnout) target = MathF.Max(target, 0.9f);
        return target;
    }

    /// <summary>Rise or fall per second this frame.</summary>
    public readonly float Rate(in ExhaustFrameInput input, float target, in ExhaustRpmTuning tuning)
    {
        if (input.Revving) return tuning.RevRise;
        if (PreviouslyRevving) return tuning.RevFall;
        return target >= Rpm01 ? tuning.NormalRise : tuning.NormalFall;
    }

    /// <summary>
    /// The limiter's wobble: a triangle wave between 0 and <paramref name="pulse"/> on scaled time × 10 while revving
    /// above <see cref="LimiterThreshold"/>; 0 otherwise and for a pulse of 0 or less.
    /// </summary>
    public static float LimiterOffset(float rpm01, bool revving, float gameTime, float pulse)
    {
        if (!revving || rpm01 <= LimiterThreshold || !(pulse > 0f)) return 0f;
        return Scalars.PingPong(gameTime * 10f, pulse);
    }

    /// <summary>One frame of the model: move the engine speed, apply the limiter, note a release and remember the flags.</summary>
    public StepResult Step(in ExhaustFrameInput input, in ExhaustRpmTuning tuning, float dt, float gameTime)
    {
        float target = Target(input, tuning.MovingThrottleBoost);
        float rate = Rate(input, target, tuning);
        Rpm01 = input.Override ? Scalars.Clamp(input.OverrideRpm01, 0f, 1f) : Scalars.MoveTowards(Rpm01, target, rate * dt);
        float output = Scalars.Clamp(Rpm01 - LimiterOffset(Rpm01, input.Revving, gameTime, tuning.RevLimiterPulse), 0f, 1f);
        bool released = (PreviouslyAccelerating && !input.Accelerating) || (PreviouslyRevving && !input.Revving);
        PreviouslyAccelerating = input.Accelerating;
        PreviouslyRevving = input.Revving;
        return new StepResult(target, output, released);
    }

    /// <summary>x²(3 − 2x) of x clamped to 0..1.</summary>
    public static float SmoothStep(float x)
    {
        x = Scalars.Clamp01(x);
        return x * x * (3f - 2f * x);
    }

    /// <summary>
    /// Weights of the idle, low, mid and high loops at output speed r: a smooth cross-fade idle→low up to L, low→mid up to
    /// M and mid→high up to H (held at high above it).
    /// </summary>
    public static LayerWeights Weights(float r, float low, float mid, float high)
    {
        if (r <= low)
        {
            float t = SmoothStep(r / MathF.Max(low, 0.01f));
            return new LayerWeights(1f - t, t, 0f, 0f);
        }
        if (r <= mid)
        {
            float t = SmoothStep((r - low) / MathF.Max(mid - low, 0.01f));
            return new LayerWeights(0f, 1f - t, t, 0f);
        }
        float u = SmoothStep((r - mid) / MathF.Max(high - mid, 0.01f));
        return new LayerWeights(0f, 0f, 1f - u, u);
    }

    /// <summary>Pitch of a loop at output speed r: 0.94 at rest to 1.06 at the top, times the layer's own factor.</summary>
    public static float LoopPitch(float r, float layerPitch) => (0.94f + 0.12f * r) * layerPitch;

    /// <summary>Overall level of the layers: fade-in × overall × profile volume, silent when the engine sound is off.</summary>
    public static float Gain(float blend, float overall, float master, bool audible) => audible ? blend * overall * master : 0f;
}

/// <summary>Weights of the four loop layers.</summary>
public readonly record struct LayerWeights(float Idle, float Low, float Mid, float High)
{
    public float this[int layer] => layer switch { 0 => Idle, 1 => Low, 2 => Mid, _ => High };
}
