namespace Torvane.Content.Shell;

/// <summary>Turns the camera slowly around a point, in real time, so the shell's screens have a living scene behind them.</summary>
public sealed class ShellTestOrbit : Behaviour
{
    public Vector3 centre = new(0f, 0.8f, 0f);
    public float radius = 5.2f;
    public float height = 1.9f;
    public float degreesPerSecond = 9f;

    protected override void LateUpdate()
    {
        float a = (Time.RealtimeSinceStartup * degreesPerSecond + 210f) * Scalars.Deg2Rad;
        Transform.Position = centre + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Transform.Rotation = Rotations.LookRotation(centre - Transform.Position);
    }
}
