using Torvane.Engine.UI;
using Torvane.Game.Appearance;

namespace Torvane.Content;

/// <summary>
/// Drives the lamp test scene's channels as a bike's lighting does: every lamp refreshed together at a fixed real-time
/// interval; turn signals blink lit-first with 0.4 s half periods (pattern-following strips get the progress through
/// each lit phase); the brake comes on for one second in every three.
/// </summary>
public sealed class LampTestRig : Behaviour
{
    public enum Drive
    {
        /// <summary>Lit at the lamp's level.</summary>
        Steady,
        /// <summary>A turn signal blinking amber.</summary>
        Blink,
        /// <summary>A decorative strip signalling with its own pattern in amber.</summary>
        BlinkFollow,
        /// <summary>Dark, bright while braking.</summary>
        Brake,
    }

    public readonly List<(MotorLightChannel channel, Drive drive)> lamps = new();
    public float visualUpdateInterval = 0.03f;
    public float indicatorIntervalSeconds = 0.4f;
    public float brakeEverySeconds = 3f, brakeForSeconds = 1f;
    /// <summary>The parked bike's lighting, braking with the rig.</summary>
    public MotorLightingController? bikeLighting;

    private double _next = double.NegativeInfinity;

    /// <summary>Braking at this moment of the rig's cycle.</summary>
    public bool Braking => Time.RealtimeSinceStartupAsDouble % brakeEverySeconds < brakeForSeconds;

    protected override void Update()
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        if (now < _next) return;
        _next = now + MathF.Max(visualUpdateInterval, 0.015f);

        float half = MathF.Max(indicatorIntervalSeconds, 0.15f);
        double e = Math.Max(now, 0.0);
        bool lit = (long)Math.Floor(e / half) % 2 == 0;
        float progress = Math.Clamp((float)((e - 2 * half * Math.Floor(e / (2 * half))) / half), 0f, 1f);
        bool braking = Braking;
        if (bikeLighting.IsAlive() && bikeLighting.BrakeOverride != braking) bikeLighting.SetBrakeOverride(braking);
        foreach (var (c, drive) in lamps)
        {
            switch (drive)
            {
                case Drive.Blink: c.Apply(lit ? 1f : 0f, true, false, false, -1f); break;
                case Drive.BlinkFollow: c.Apply(lit ? 1f : 0f, true, false, false, progress); break;
                case Drive.Brake: c.Apply(braking ? c.brakeMultiplier : 0f, false, false, false, -1f); break;
                default: c.Apply(1f, false, false, false, -1f); break;
            }
        }
    }
}

/// <summary>Keeps screen labels next to points in the world (the test rig's strips).</summary>
public sealed class LampTestLabels : Behaviour
{
    public Camera? cameraToFollow;
    public readonly List<(Vector3 at, RectTransform label)> items = new();

    protected override void LateUpdate()
    {
        if (!cameraToFollow.IsAlive()) return;
        foreach (var (at, label) in items)
        {
            var v = cameraToFollow.WorldToViewportPoint(at);
            label.SceneObject.SetActive(v.Z > 0f);
            var p = new Vector2(v.X, v.Y);
            label.SetAnchors(p, p);
            label.AnchoredPosition = Vector2.Zero;
        }
    }
}

/// <summary>The lamp colour picker open on one channel: it starts on the channel's colour A and sets it live.</summary>
public sealed class LampPickerBinding : Behaviour
{
    public MotorLightingColorPickerUI? picker;
    public MotorLightChannel? channel;

    protected override void Start()
    {
        if (!picker.IsAlive() || channel == null) return;
        picker.SetColorWithoutNotify(channel.emissionColor);
        picker.OnColorChanged += OnColor;
    }

    private void OnColor(Color c)
    {
        if (channel != null) channel.emissionColor = c;
    }

    protected override void OnDestroy()
    {
        if (picker.IsAlive()) picker.OnColorChanged -= OnColor;
    }
}
