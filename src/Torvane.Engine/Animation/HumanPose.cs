namespace Torvane.Engine.Animation;

/// <summary>
/// A pose of the humanoid map as offsets from the rig's rest pose: a local rotation per bone (applied after the
/// bone's rest rotation, so "pitch the knee 60 degrees" is <c>Rotate(LeftLowerLeg, 60, 0, 0)</c>) and a shift of the
/// hips in their parent's space. Identity everywhere is the rest pose.
/// </summary>
public sealed class HumanPose
{
    private readonly Quaternion[] _rotations = new Quaternion[(int)HumanBone.LastBone];

    public HumanPose() => Reset();

    /// <summary>Hips position offset from rest, in the hips' parent space (metres).</summary>
    public Vector3 HipsOffset;

    public void Reset()
    {
        Array.Fill(_rotations, Quaternion.Identity);
        HipsOffset = Vector3.Zero;
    }

    public Quaternion GetRotation(HumanBone bone) => _rotations[(int)bone];

    public void SetRotation(HumanBone bone, Quaternion rotation) => _rotations[(int)bone] = rotation;

    /// <summary>Add a local rotation after what the bone already has.</summary>
    public void Rotate(HumanBone bone, Quaternion rotation) =>
        _rotations[(int)bone] = Quaternion.Normalize(_rotations[(int)bone] * rotation);

    /// <summary>Add a local rotation given as Euler degrees (z, then x, then y).</summary>
    public void Rotate(HumanBone bone, float x, float y, float z) => Rotate(bone, Rotations.Euler(x, y, z));

    /// <summary>Mirror-friendly helper: the same Euler rotation on a left/right pair, with y and z negated on the right.</summary>
    public void RotatePair(HumanBone left, HumanBone right, float x, float y, float z)
    {
        Rotate(left, x, y, z);
        Rotate(right, x, -y, -z);
    }

    public void CopyFrom(HumanPose other)
    {
        Array.Copy(other._rotations, _rotations, _rotations.Length);
        HipsOffset = other.HipsOffset;
    }

    /// <summary>Blend this pose toward another by t (0 keeps this one, 1 takes the other).</summary>
    public void BlendToward(HumanPose other, float t)
    {
        t = Scalars.Clamp01(t);
        if (t <= 0f) return;
        if (t >= 1f) { CopyFrom(other); return; }
        for (int i = 0; i < _rotations.Length; i++)
            _rotations[i] = Quaternion.Normalize(Quaternion.Slerp(_rotations[i], other._rotations[i], t));
        HipsOffset = Vector3.Lerp(HipsOffset, other.HipsOffset, t);
    }
}
