namespace Torvane.Game.Parts;

/// <summary>One helmet of the catalogue: its id (the key of ownership and selection), name, price and pose on the head.</summary>
public sealed class HelmetOption
{
    public string helmetId = "helmet_01";
    public string displayName = "Helmet 01";
    /// <summary>What is mounted on the head; a helmet without one mounts nothing.</summary>
    public Template? helmetTemplate;
    /// <summary>Game money; 0 or less is free (owned without a stored key).</summary>
    public int price;
    /// <summary>Always owned, and worn when nothing valid is selected.</summary>
    public bool isDefault;
    public Vector3 localPosition;
    public Vector3 localEulerAngles;
    public Vector3 localScale = Vector3.One;
}
