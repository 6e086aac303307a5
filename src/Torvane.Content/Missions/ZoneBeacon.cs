namespace Torvane.Content.Missions;

/// <summary>The floating icon over a mission zone: it turns slowly and bobs, so it catches the eye from the road.</summary>
public sealed class ZoneBeacon : Behaviour
{
    public float height = 3.6f;
    public float bob = 0.25f;
    public float degreesPerSecond = 70f;

    private float _phase;

    protected override void Update()
    {
        _phase += Time.DeltaTime;
        Transform.LocalPosition = new Vector3(0f, height + MathF.Sin(_phase * 2.2f) * bob, 0f);
        Transform.LocalRotation = Rotations.Euler(0f, _phase * degreesPerSecond % 360f, 0f);
    }
}
