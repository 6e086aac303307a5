namespace Torvane.Engine.Cameras;

/// <summary>What a camera sees: vertical field of view in degrees and the clip planes in metres.</summary>
public record struct LensSettings(float FieldOfView, float NearClipPlane, float FarClipPlane)
{
    public static LensSettings Default => new(60f, 0.1f, 1000f);

    public static LensSettings Lerp(LensSettings a, LensSettings b, float t)
    {
        t = Scalars.Clamp01(t);
        return new LensSettings(
            Scalars.LerpUnclamped(a.FieldOfView, b.FieldOfView, t),
            Scalars.LerpUnclamped(a.NearClipPlane, b.NearClipPlane, t),
            Scalars.LerpUnclamped(a.FarClipPlane, b.FarClipPlane, t));
    }
}

/// <summary>A camera's pose and lens at one moment: what a virtual camera proposes and what a brain shows.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, LensSettings Lens)
{
    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, Scalars.Clamp01(t)),
        Rotations.Slerp(a.Rotation, b.Rotation, t),
        LensSettings.Lerp(a.Lens, b.Lens, t));
}
