namespace Torvane.Game.Garage;

/// <summary>
/// One bike the game sells. Its position in <see cref="MotorbikeDatabase.bikes"/> is its identity in the ownership and
/// selection keys; <see cref="motorId"/> is the identity every per-bike customisation store keys by.
/// </summary>
public sealed class MotorbikeDefinition
{
    /// <summary>Stable id of the bike model; the base of all per-bike customisation keys.</summary>
    public string motorId = "motor_01";
    /// <summary>Name shown in the garage.</summary>
    public string displayName = "Motor";
    /// <summary>The bike instantiated for the garage preview and for the ride; a record without one is skipped there.</summary>
    public Template? template;
    /// <summary>Purchase price in rupiah; 0 or less reads as free and counts as owned.</summary>
    public int price;
    /// <summary>Owned from the first run.</summary>
    public bool defaultOwned;
    /// <summary>Garage preview pose relative to its anchor (metres, degrees, scale).</summary>
    public Vector3 previewLocalPosition = Vector3.Zero;
    public Vector3 previewLocalEulerAngles = Vector3.Zero;
    public Vector3 previewLocalScale = Vector3.One;
}
