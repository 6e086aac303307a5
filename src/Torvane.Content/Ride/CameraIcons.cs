using Torvane.Content.Ui;
using Torvane.Engine.UI;

namespace Torvane.Content.Ride;

/// <summary>
/// White icons of the three gameplay camera modes, drawn from distance functions so their edges stay soft at any
/// size: Interior an eye, Orbit a round path with a camera dot and an arrow head about a centre, ThirdPerson a camera dot
/// behind an arrow. Made once per thread, as each engine runs on one.
/// </summary>
public static class CameraIcons
{
    [ThreadStatic] private static Sprite? _interior, _orbit, _thirdPerson;

    public static Sprite Interior => _interior ??= Draw("Camera Interior", p =>
    {
        // An almond eye (where two circles overlap) outlined, and its pupil.
        float almond = MathF.Max(Vector2.Distance(p, new Vector2(0f, -0.62f)) - 1f, Vector2.Distance(p, new Vector2(0f, 0.62f)) - 1f);
        float lids = MathF.Abs(almond) - 0.07f;
        float pupil = p.Length() - 0.2f;
        return MathF.Min(lids, pupil);
    });

    public static Sprite Orbit => _orbit ??= Draw("Camera Orbit", p =>
    {
        // A round path about a centre dot, with the camera dot on it and an arrow head showing the way round.
        float ring = MathF.Abs(p.Length() - 0.66f) - 0.06f;
        float centre = p.Length() - 0.17f;
        float camera = Vector2.Distance(p, new Vector2(0.66f, 0f)) - 0.17f;
        var tip = new Vector2(-0.66f, 0.05f);
        float head = MathF.Min(Segment(p, tip, new Vector2(-0.92f, 0.3f)), Segment(p, tip, new Vector2(-0.42f, 0.32f))) - 0.06f;
        return MathF.Min(MathF.Min(ring, head), MathF.Min(centre, camera));
    });

    public static Sprite ThirdPerson => _thirdPerson ??= Draw("Camera ThirdPerson", p =>
    {
        // An arrow pointing up the screen (the bike's way) and the camera dot behind it.
        var q = new Vector2(MathF.Abs(p.X), p.Y);
        float arrow = Segment(q, new Vector2(0f, 0.75f), new Vector2(0.45f, 0.15f)) - 0.09f;
        float shaft = Segment(p, new Vector2(0f, 0.7f), new Vector2(0f, -0.1f)) - 0.09f;
        float camera = Vector2.Distance(p, new Vector2(0f, -0.62f)) - 0.2f;
        return MathF.Min(MathF.Min(arrow, shaft), camera);
    });

    private static float Segment(Vector2 p, Vector2 a, Vector2 b) => SdfIcons.Segment(p, a, b);

    private static Sprite Draw(string name, Func<Vector2, float> distance) => SdfIcons.Draw(name, distance);
}
