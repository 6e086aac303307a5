namespace Torvane.Game.Parts;

/// <summary>The exhaust sound sets the player may choose from, in the order the pickers show them.</summary>
public sealed class MotorExhaustSoundLibrary
{
    public List<MotorExhaustSoundProfile?>? profiles = new();

    /// <summary>The first present profile with this id; none for an empty id or a missing list.</summary>
    public MotorExhaustSoundProfile? Find(string? id)
    {
        if (string.IsNullOrEmpty(id) || profiles == null) return null;
        foreach (var p in profiles)
            if (p != null && p.profileId == id) return p;
        return null;
    }
}
