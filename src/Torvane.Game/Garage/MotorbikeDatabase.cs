namespace Torvane.Game.Garage;

/// <summary>
/// The catalogue of bikes, in shop order. Only ever appended to: a record's list index is what the ownership and
/// selection keys store, so moving a shipped record would hand the player's bikes to other models.
/// </summary>
public sealed class MotorbikeDatabase
{
    /// <summary>The records; a slot may be empty, and readers needing a template skip records without one.</summary>
    public List<MotorbikeDefinition?> bikes = new();

    /// <summary>True when there is at least one record to show.</summary>
    public static bool IsUsable(MotorbikeDatabase? database) => database != null && database.bikes.Count > 0;
}
