namespace Torvane.Game.Garage;

/// <summary>
/// Names the bike model a spawned bike is, for the stores that key by the bike itself (lamps, livery, accessories,
/// long swing arm). Data only. Its id, once cleaned, must equal the catalogue record's motor id, so that both forms of
/// the id find the same saved entries.
/// </summary>
public sealed class MotorIdTag : Component
{
    public string id = "";

    /// <summary>The tag on the bike or one of its children, inactive ones included; a blank id counts as no tag.</summary>
    public static MotorIdTag? Find(SceneObject? bike)
    {
        if (!bike.IsAlive()) return null;
        var tag = bike.GetComponentInChildren<MotorIdTag>(includeInactive: true);
        return tag != null && !string.IsNullOrWhiteSpace(tag.id) ? tag : null;
    }
}
