namespace Torvane.Game.Appearance;

/// <summary>
/// Writes a livery texture into one renderer slot's property block by read-modify-write, so the paint colour, finish
/// and lamp values already in that block stay, and the shared material is never touched.
/// </summary>
public static class MotorMaterialPropertyBlockHelper
{
    public const string BaseMapName = "_BaseMap", MainTexName = "_MainTex";
    public static readonly int BaseMapId = Shader.PropertyToID(BaseMapName);
    public static readonly int MainTexId = Shader.PropertyToID(MainTexName);

    [ThreadStatic] private static PropertyBlock? _block;

    /// <summary>The override when the material has it, else "_BaseMap", else "_MainTex", else none.</summary>
    public static string? PickTextureProperty(Material? material, string? overrideName)
    {
        if (material == null) return null;
        if (!string.IsNullOrWhiteSpace(overrideName) && material.HasProperty(overrideName)) return overrideName;
        if (material.HasProperty(BaseMapId)) return BaseMapName;
        if (material.HasProperty(MainTexId)) return MainTexName;
        return null;
    }

    /// <summary>The texture under the named property, "_BaseMap" and "_MainTex", each where the material has it.</summary>
    public static void SetTexturePreserveOtherProperties(Renderer? renderer, int materialIndex, Material? materialAsset, string? propertyName, Texture? texture)
    {
        if (!renderer.IsAlive() || materialAsset == null || !texture.IsAlive()) return;
        Write(renderer, materialIndex, materialAsset, propertyName, texture, restore: false);
    }

    /// <summary>The same three properties set back to the material asset's own textures.</summary>
    public static void RestoreTexturePreserveOtherProperties(Renderer? renderer, int materialIndex, Material? materialAsset, string? propertyName)
    {
        if (!renderer.IsAlive() || materialAsset == null) return;
        Write(renderer, materialIndex, materialAsset, propertyName, null, restore: true);
    }

    private static void Write(Renderer renderer, int slot, Material asset, string? propertyName, Texture? texture, bool restore)
    {
        if ((uint)slot >= (uint)renderer.SharedMaterials.Length) return;
        var block = _block ??= new PropertyBlock();
        renderer.GetPropertyBlock(block, slot);
        if (!string.IsNullOrWhiteSpace(propertyName) && asset.HasProperty(propertyName))
        {
            int id = Shader.PropertyToID(propertyName);
            block.SetTexture(id, restore ? asset.GetTexture(id) : texture);
        }
        if (asset.HasProperty(BaseMapId)) block.SetTexture(BaseMapId, restore ? asset.GetTexture(BaseMapId) : texture);
        if (asset.HasProperty(MainTexId)) block.SetTexture(MainTexId, restore ? asset.GetTexture(MainTexId) : texture);
        renderer.SetPropertyBlock(block, slot);
    }
}
