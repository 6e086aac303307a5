using Torvane.Engine.UI;

namespace Torvane.Content.Ui;

/// <summary>
/// A notice built by <see cref="UiKit.Toast"/>: hidden until <see cref="Show"/>, then fully shown for a while and faded
/// out, on real time (it runs through a paused game too).
/// </summary>
public sealed class UiToast : Behaviour
{
    public CanvasGroup? Group;
    public Text? Message;
    public float FadeSeconds = 0.35f;

    private float _until = float.NegativeInfinity;

    /// <summary>Show a message for <paramref name="seconds"/> (real time), replacing any shown now.</summary>
    public void Show(string message, float seconds = 2.5f)
    {
        if (Message != null) Message.Value = message;
        _until = Time.RealtimeSinceStartup + seconds;
        if (Group != null) Group.Alpha = 1f;
    }

    public bool IsShowing => Group != null && Group.Alpha > 0f;

    protected override void Awake()
    {
        if (Group != null && float.IsNegativeInfinity(_until)) Group.Alpha = 0f;
    }

    protected override void Update()
    {
        if (Group == null || Group.Alpha <= 0f) return;
        float left = _until - Time.RealtimeSinceStartup;
        Group.Alpha = left >= 0f ? 1f : Math.Clamp(1f + left / MathF.Max(FadeSeconds, 1e-3f), 0f, 1f);
    }
}
