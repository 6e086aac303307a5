using Torvane.Game.Appearance;
using Torvane.Game.Garage;

namespace Torvane.Game.Parts;

/// <summary>
/// The bike's accessory hub: at most one accessory per category, mounted on that category's anchor. Every change of a
/// category is announced with <see cref="AccessoryChanged"/> (once with none when the category is cleared, then once
/// with the item and its instance after a mount), gives the accessory's switchable and paintable parts their accessory
/// identity, merges its livery targets into the bike's and puts the saved livery, colours and part states back at
/// once, on the next frame and at the end of that frame.
/// </summary>
public sealed class MotorAccessoryInstaller : Behaviour
{
    public MotorAccessoryDatabase? database;
    /// <summary>The bike's id tag; looked up under this object when empty.</summary>
    public MotorIdTag? motorIdTag;
    public bool reApplySavedLiveryAfterSpawnAccessory = true;
    public bool delayedLiveryReApply = true;
    public bool registerAccessoryLiveryTargets = true;
    public bool debugLiveryReApply;
    public bool reApplySavedColorsAfterSpawnAccessory = true;
    public bool configureAccessoryColorableParts = true;
    public bool debugColorReApply;
    public bool configureAccessoryPartActiver = true;
    public bool applySavedPartStatesAfterSpawn = true;
    /// <summary>Tell an open part visibility panel that the bike's parts changed.</summary>
    public bool refreshPartActiverUIOnAccessoryChange = true;

    /// <summary>
    /// Raised synchronously, subscribers in the order they subscribed: (category id, item or none, mounted object or
    /// none). The records are already in place, so <see cref="TryGetActiveAccessory"/> answers for the new state.
    /// </summary>
    public event Action<string, MotorAccessoryItem?, SceneObject?>? AccessoryChanged;

    private readonly Dictionary<string, MotorAccessoryItem> _activeItems = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _spawnedParts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MotorAccessoryAnchor> _anchors = new(StringComparer.Ordinal);
    private RoutineHandle? _appearanceReApplyRoutine;

    /// <summary>The bike's tag id exactly as stored ("" without a tag): the catalogue match and every key of this bike's accessories.</summary>
    public string MotorId => motorIdTag.IsAlive() ? motorIdTag.id ?? "" : "";

    /// <summary>This object, unless the tag lives outside it: then the tag's object.</summary>
    public SceneObject? MotorRoot
    {
        get
        {
            if (!motorIdTag.IsAlive() || motorIdTag.Transform.IsChildOf(Transform)) return SceneObject.OrNull();
            return motorIdTag.SceneObject.OrNull();
        }
    }

    protected override void Awake()
    {
        if (motorIdTag == null) motorIdTag = SceneObject.GetComponentInChildren<MotorIdTag>(includeInactive: true);
        BuildAnchorCache();
    }

    protected override void Start() => ApplySavedAccessories();

    private void BuildAnchorCache()
    {
        _anchors.Clear();
        var found = ScratchList<MotorAccessoryAnchor>.Rent();
        try
        {
            SceneObject.GetComponentsInChildren(found, includeInactive: true);
            foreach (var anchor in found)
                if (!string.IsNullOrEmpty(anchor.categoryId)) _anchors.TryAdd(anchor.categoryId, anchor);
        }
        finally
        {
            ScratchList<MotorAccessoryAnchor>.Return(found);
        }
    }

    // ------------------------------------------------------------------ queries

    /// <summary>True only when an item and a live instance are recorded for the category.</summary>
    public bool TryGetActiveAccessory(string? categoryId, out MotorAccessoryItem? item, out SceneObject? spawned)
    {
        item = null;
        spawned = null;
        if (categoryId == null) return false;
        _activeItems.TryGetValue(categoryId, out item);
        if (_spawnedParts.TryGetValue(categoryId, out var s) && s.IsAlive()) spawned = s;
        return item != null && spawned != null;
    }

    /// <summary>The anchor the category mounts on, or none.</summary>
    public MotorAccessoryAnchor? GetAnchor(string? categoryId) =>
        categoryId != null && _anchors.TryGetValue(categoryId, out var a) && a.IsAlive() ? a : null;

    // ------------------------------------------------------------------ changes

    /// <summary>Mount the item in its category without storing anything.</summary>
    public void ApplyPreview(MotorAccessoryItem? item)
    {
        if (item?.category == null) return;
        var categoryId = item.category.categoryId;
        ClearCategory(categoryId);
        if (item.partTemplate == null) return;
        if (!_anchors.TryGetValue(categoryId, out var anchor) || !anchor.IsAlive())
        {
            Log.Warning("[MotorAccessoryInstaller] Anchor kategori tidak ditemukan: " + categoryId);
            return;
        }

        var instance = Instantiate(item.partTemplate, anchor.Transform);
        instance.Transform.LocalPosition = item.localPosition;
        instance.Transform.LocalRotation = Rotations.Euler(item.localEulerAngles);
        instance.Transform.LocalScale = item.localScale;
        _spawnedParts[categoryId] = instance;
        _activeItems[categoryId] = item;
        AccessoryChanged?.Invoke(categoryId, item, instance);
        if (!instance.IsAlive()) return; // a listener took it off again

        if (configureAccessoryPartActiver)
        {
            ConfigurePartActivers(instance, categoryId, item.partId);
            ApplyPartStates(instance);
        }
        if (configureAccessoryColorableParts) ConfigureColorableParts(instance, categoryId, item.partId);
        if (registerAccessoryLiveryTargets) MergeLiveryTargets(instance);
        ReApplyAppearance(instance);
        NotifyPartPanel();
    }

    /// <summary>Store the item as equipped for its category, then mount it.</summary>
    public void SaveEquip(MotorAccessoryItem? item)
    {
        if (item?.category == null) return;
        MotorAccessoryStore.SetEquipped(MotorId, item.category.categoryId, item.partId);
        ApplyPreview(item);
    }

    /// <summary>Forget what is equipped in the category and empty it (its default comes back at the next saved-accessory pass).</summary>
    public void SaveUnequip(MotorAccessoryCategory? category)
    {
        if (category == null) return;
        MotorAccessoryStore.ClearEquipped(MotorId, category.categoryId);
        ClearCategory(category.categoryId);
        ReApplySavedLivery();
    }

    /// <summary>Empty the category without touching the store.</summary>
    public void UnequipPreview(MotorAccessoryCategory? category)
    {
        if (category == null) return;
        ClearCategory(category.categoryId);
        ReApplySavedLivery();
    }

    /// <summary>Show what is saved for one category again.</summary>
    public void RevertCategory(MotorAccessoryCategory? category)
    {
        if (category == null || database == null) return;
        var item = ResolveSaved(category.categoryId);
        if (item != null) ApplyPreview(item);
        else
        {
            ClearCategory(category.categoryId);
            ReApplySavedLivery();
        }
    }

    /// <summary>Show what is saved for every category of the catalogue, in catalogue order.</summary>
    public void ApplySavedAccessories()
    {
        if (database == null) return;
        foreach (var category in database.categories)
        {
            if (category == null) continue;
            var item = ResolveSaved(category.categoryId);
            if (item != null) ApplyPreview(item);
            else ClearCategory(category.categoryId);
        }
    }

    /// <summary>Remove the category's accessory (destroyed at once for every search) and announce the empty category.</summary>
    public void ClearCategory(string? categoryId)
    {
        if (categoryId == null) return;
        if (_spawnedParts.TryGetValue(categoryId, out var old) && old.IsAlive()) Destroy(old);
        _spawnedParts.Remove(categoryId);
        _activeItems.Remove(categoryId);
        AccessoryChanged?.Invoke(categoryId, null, null);
        NotifyPartPanel();
    }

    /// <summary>An open part visibility panel lists this bike's parts again one frame later.</summary>
    private void NotifyPartPanel()
    {
        if (!refreshPartActiverUIOnAccessoryChange) return;
        var panel = FindFirst<MotorPartActiverUI>(includeInactive: true);
        if (panel != null && panel.IsOpen) panel.ScheduleAccessoryListRefresh(SceneObject);
    }

    /// <summary>The equipped item when the catalogue still has it for this bike, else the category's default, else none.</summary>
    private MotorAccessoryItem? ResolveSaved(string categoryId)
    {
        var motorId = MotorId;
        var partId = MotorAccessoryStore.GetEquippedPartId(motorId, categoryId);
        var item = partId.Length > 0 ? database!.GetItemById(motorId, categoryId, partId) : null;
        return item ?? database!.GetDefaultItem(motorId, categoryId);
    }

    // ------------------------------------------------------------------ what a mount does to the bike

    private static void ConfigurePartActivers(SceneObject instance, string categoryId, string partId)
    {
        var items = ScratchList<MotorPartActiveItem>.Rent();
        try
        {
            instance.GetComponentsInChildren(items, includeInactive: true);
            foreach (var p in items) p.ConfigureAsAccessory(categoryId, partId);
        }
        finally
        {
            ScratchList<MotorPartActiveItem>.Return(items);
        }
    }

    private void ApplyPartStates(SceneObject instance)
    {
        if (applySavedPartStatesAfterSpawn && !string.IsNullOrWhiteSpace(MotorId)) MotorPartActiveSaveSystem.ApplySavedStates(instance, MotorId);
    }

    private void ConfigureColorableParts(SceneObject instance, string categoryId, string partId)
    {
        var parts = ScratchList<MotorColorablePart>.Rent();
        try
        {
            instance.GetComponentsInChildren(parts, includeInactive: true);
            foreach (var p in parts)
            {
                p.ConfigureAsAccessory(categoryId, partId);
                p.Initialize();
            }
        }
        finally
        {
            ScratchList<MotorColorablePart>.Return(parts);
        }
    }

    /// <summary>
    /// The bike's own livery targets (on the motor root, else the first under it that belongs to no mounted accessory;
    /// one is added to the motor root when there is none) become its own list followed by the accessory's, each
    /// material and property override once.
    /// </summary>
    internal void MergeLiveryTargets(SceneObject instance)
    {
        var root = MotorRoot;
        if (root == null) return;
        var accessoryTargets = ScratchList<MotorTextureTargetsByMaterial>.Rent();
        var merged = ScratchList<MotorMaterialTarget>.Rent();
        try
        {
            instance.GetComponentsInChildren(accessoryTargets, includeInactive: true);
            if (accessoryTargets.Count == 0) return;
            var own = FindOwnLiveryTargets(root, instance) ?? root.AddComponent(new MotorTextureTargetsByMaterial());
            AddCopies(merged, own.targets);
            foreach (var c in accessoryTargets) AddCopies(merged, c.targets);
            own.targets = merged.ToArray();
        }
        finally
        {
            ScratchList<MotorTextureTargetsByMaterial>.Return(accessoryTargets);
            ScratchList<MotorMaterialTarget>.Return(merged);
        }
    }

    private static void AddCopies(List<MotorMaterialTarget> into, MotorMaterialTarget?[]? targets)
    {
        if (targets == null) return;
        foreach (var t in targets)
            if (t?.material != null)
                MotorLiveryTargets.AddUnique(into, new MotorMaterialTarget { material = t.material, texturePropertyOverride = t.texturePropertyOverride });
    }

    private MotorTextureTargetsByMaterial? FindOwnLiveryTargets(SceneObject root, SceneObject mounting)
    {
        var onRoot = root.GetComponent<MotorTextureTargetsByMaterial>();
        if (onRoot != null) return onRoot;
        var all = ScratchList<MotorTextureTargetsByMaterial>.Rent();
        try
        {
            root.GetComponentsInChildren(all, includeInactive: true);
            foreach (var c in all)
                if (!UnderAccessory(c.Transform, mounting)) return c;
            return null;
        }
        finally
        {
            ScratchList<MotorTextureTargetsByMaterial>.Return(all);
        }
    }

    private bool UnderAccessory(Transform t, SceneObject mounting)
    {
        if (t.IsChildOf(mounting.Transform)) return true;
        foreach (var spawned in _spawnedParts.Values)
            if (spawned.IsAlive() && t.IsChildOf(spawned.Transform)) return true;
        return false;
    }

    private void ReApplyAppearance(SceneObject instance)
    {
        if (_appearanceReApplyRoutine != null)
        {
            var h = _appearanceReApplyRoutine;
            _appearanceReApplyRoutine = null;
            StopRoutine(h);
        }
        LiveryThenColours(instance);
        if (delayedLiveryReApply && IsActiveAndEnabled)
        {
            _appearanceReApplyRoutine = StartRoutine(ReApplyAccessoryAppearanceDelayed(instance));
            if (_appearanceReApplyRoutine.IsDone) _appearanceReApplyRoutine = null;
        }
    }

    private void LiveryThenColours(SceneObject instance)
    {
        if (reApplySavedLiveryAfterSpawnAccessory) ReApplySavedLivery();
        if (reApplySavedColorsAfterSpawnAccessory) MotorColorRuntimeApplier.ApplySavedColors(instance, MotorId, debugColorReApply);
    }

    private IEnumerator<object?> ReApplyAccessoryAppearanceDelayed(SceneObject spawnedAccessory)
    {
        try
        {
            yield return null;
            if (spawnedAccessory.IsAlive())
            {
                LiveryThenColours(spawnedAccessory);
                ApplyPartStates(spawnedAccessory);
            }
            yield return Wait.EndOfFrame;
            if (spawnedAccessory.IsAlive())
            {
                LiveryThenColours(spawnedAccessory);
                ApplyPartStates(spawnedAccessory);
            }
        }
        finally
        {
            _appearanceReApplyRoutine = null;
        }
    }

    /// <summary>The whole bike's saved livery again: through its own applier, else through the scene's watcher.</summary>
    private void ReApplySavedLivery()
    {
        var root = MotorRoot;
        if (root == null) return;
        var own = root.GetComponentInChildren<ApplyMotorCustomTextureOnSpawn>(includeInactive: true);
        if (own != null)
        {
            own.ApplySavedLivery();
            if (debugLiveryReApply) Log.Info("[MotorAccessoryInstaller] Livery aksesori diterapkan melalui ApplyMotorCustomTextureOnSpawn.");
            return;
        }
        var watcher = FindFirst<AutoApplySavedMotorLivery>(includeInactive: true);
        if (watcher != null)
        {
            watcher.ReapplyForMotor(root);
            if (debugLiveryReApply) Log.Info("[MotorAccessoryInstaller] Livery aksesori diterapkan melalui AutoApplySavedMotorLivery.");
            return;
        }
        if (debugLiveryReApply) Log.Warning("[MotorAccessoryInstaller] Tidak menemukan sistem livery untuk apply ulang aksesori.");
    }
}
