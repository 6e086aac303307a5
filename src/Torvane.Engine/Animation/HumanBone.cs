namespace Torvane.Engine.Animation;

/// <summary>The bones of the humanoid map, parents before children. <see cref="LastBone"/> ends the list.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    UpperChest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    LeftToes,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    RightToes,
    LastBone,
}

/// <summary>
/// Which object of a hierarchy plays which humanoid bone, by object name. Shared by every animator of the same rig
/// (the live rider and its ragdoll use one map).
/// </summary>
public sealed class HumanoidAvatar
{
    private readonly string?[] _names = new string?[(int)HumanBone.LastBone];

    public HumanoidAvatar() { }

    public HumanoidAvatar(IEnumerable<KeyValuePair<HumanBone, string>> map)
    {
        foreach (var (bone, name) in map) this[bone] = name;
    }

    /// <summary>Every bone named after its enum value ("Hips", "LeftUpperArm", ...).</summary>
    public static HumanoidAvatar Standard()
    {
        var a = new HumanoidAvatar();
        for (var b = HumanBone.Hips; b < HumanBone.LastBone; b++) a[b] = b.ToString();
        return a;
    }

    /// <summary>The object name of a bone, or null when the rig has no such bone.</summary>
    public string? this[HumanBone bone]
    {
        get => IsBone(bone) ? _names[(int)bone] : null;
        set
        {
            if (!IsBone(bone)) throw new ArgumentOutOfRangeException(nameof(bone), bone, "not a humanoid bone");
            _names[(int)bone] = string.IsNullOrEmpty(value) ? null : value;
        }
    }

    internal static bool IsBone(HumanBone bone) => bone >= HumanBone.Hips && bone < HumanBone.LastBone;
}
