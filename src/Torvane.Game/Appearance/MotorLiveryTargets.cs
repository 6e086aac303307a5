namespace Torvane.Game.Appearance;

/// <summary>What both livery appliers do: collect a bike's livery targets, put a picture on them or take it off, load a PNG.</summary>
internal static class MotorLiveryTargets
{
    /// <summary>
    /// Every target of every <see cref="MotorTextureTargetsByMaterial"/> under the root (inactive included, hierarchy
    /// then array order) into <paramref name="into"/>; entries without a material are skipped and a material with the
    /// same property override is kept once.
    /// </summary>
    public static void Collect(SceneObject root, List<MotorMaterialTarget> into)
    {
        into.Clear();
        var components = ScratchList<MotorTextureTargetsByMaterial>.Rent();
        try
        {
            root.GetComponentsInChildren(components, includeInactive: true);
            foreach (var c in components)
                if (c.targets != null)
                    foreach (var t in c.targets)
                        AddUnique(into, t);
        }
        finally
        {
            ScratchList<MotorTextureTargetsByMaterial>.Return(components);
        }
    }

    /// <summary>Add the target unless it is missing, has no material or its key is already in the list; true when added.</summary>
    public static bool AddUnique(List<MotorMaterialTarget> list, MotorMaterialTarget? target)
    {
        if (target?.material == null) return false;
        foreach (var t in list)
            if (t.SameKey(target.material, target.texturePropertyOverride)) return false;
        list.Add(target);
        return true;
    }

    /// <summary>Every slot under the root whose material is a target's very asset gets the texture (or, with none, the asset's own back).</summary>
    public static void Apply(SceneObject root, List<MotorMaterialTarget> targets, Texture? texture)
    {
        var renderers = ScratchList<Renderer>.Rent();
        try
        {
            root.GetComponentsInChildren(renderers, includeInactive: true);
            foreach (var r in renderers)
            {
                var materials = r.SharedMaterials;
                for (int slot = 0; slot < materials.Length; slot++)
                {
                    var m = materials[slot];
                    if (m == null) continue;
                    foreach (var t in targets)
                    {
                        if (!ReferenceEquals(t.material, m)) continue;
                        var property = MotorMaterialPropertyBlockHelper.PickTextureProperty(m, t.texturePropertyOverride);
                        if (property == null) continue;
                        if (texture != null) MotorMaterialPropertyBlockHelper.SetTexturePreserveOtherProperties(r, slot, m, property, texture);
                        else MotorMaterialPropertyBlockHelper.RestoreTexturePreserveOtherProperties(r, slot, m, property);
                    }
                }
            }
        }
        finally
        {
            ScratchList<Renderer>.Return(renderers);
        }
    }

    /// <summary>
    /// A saved livery picture: the file decoded to RGBA without mip levels, repeating and bilinear; none when the file
    /// is missing, unreadable or not an image.
    /// </summary>
    public static Texture2D? LoadPng(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path)) return null;
        Texture2D? texture = null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            texture = new Texture2D(2, 2) { Name = Path.GetFileNameWithoutExtension(path), WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
            if (texture.LoadImage(bytes)) return texture;
        }
        catch (Exception e)
        {
            Log.Warning("[MotorLivery] Gagal membaca livery " + path + ": " + e.Message);
        }
        if (texture != null) EngineObject.Destroy(texture);
        return null;
    }

    /// <summary>
    /// Put the bike's saved livery on its targets, or the material assets' own textures back when there is none to
    /// load; nothing when the bike may not change livery, a warning (with the caller's tag) when it has no targets.
    /// <paramref name="applied"/> is the texture the caller owns: replaced and the old one destroyed.
    /// </summary>
    public static void ApplySaved(SceneObject bike, string motorId, List<MotorMaterialTarget> scratch, string tag, ref Texture2D? applied)
    {
        var permission = bike.GetComponentInChildren<MotorLiveryPermission>(includeInactive: true);
        if (permission != null && !permission.canChangeLivery) return;
        Collect(bike, scratch);
        try
        {
            if (scratch.Count == 0)
            {
                Log.Warning(tag + " Tidak ada target material livery pada motor maupun aksesori.");
                return;
            }
            if (LoadPng(MotorCustomTextureStore.ResolveLoadPath(motorId)) is { } texture)
            {
                Release(ref applied);
                Apply(bike, scratch, texture);
                applied = texture;
            }
            else
            {
                Apply(bike, scratch, null);
                Release(ref applied);
            }
        }
        finally
        {
            scratch.Clear();
        }
    }

    /// <summary>Destroy a texture the applier owned (it reads as none at once wherever it is still set).</summary>
    public static void Release(ref Texture2D? texture)
    {
        if (texture != null) EngineObject.Destroy(texture);
        texture = null;
    }
}
