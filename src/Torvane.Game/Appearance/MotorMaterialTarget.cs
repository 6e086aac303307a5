namespace Torvane.Game.Appearance;

/// <summary>
/// One material whose base texture a livery replaces: every renderer slot that uses exactly this material asset (not a
/// copy of it) takes the picture, under <see cref="texturePropertyOverride"/> when the material has that property.
/// </summary>
public sealed class MotorMaterialTarget
{
    public Material? material;
    public string texturePropertyOverride = "";

    /// <summary>True when both name the same material asset with the same property override (a missing override counts as empty).</summary>
    public bool SameKey(Material? otherMaterial, string? otherOverride) =>
        ReferenceEquals(material, otherMaterial) && string.Equals(texturePropertyOverride ?? "", otherOverride ?? "", StringComparison.Ordinal);
}
