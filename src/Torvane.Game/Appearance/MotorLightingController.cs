using Torvane.Game.Bike;
using Torvane.Game.Garage;
using Torvane.Game.Parts;

namespace Torvane.Game.Appearance;

/// <summary>
/// The lamps of one bike (garage preview and ridden bike alike). This half keeps the books: which lamp channels the
/// bike has and who owns each — its stock lamps, lamp modules built into the bike, and the lamp modules of fitted
/// accessories, picked up again after every accessory change — loads each channel's saved settings, hides a built-in
/// lamp while an accessory of its category is fitted, lists the channels the garage may edit and saves them. What the
/// lamps show each refresh is the other half (MotorLightingController.Outputs.cs).
/// </summary>
public sealed partial class MotorLightingController : Behaviour
{
    public const string StockOwnerId = "stock", BuiltInOwnerId = "builtin";

    /// <summary>The bike's accessory installer; looked up under this object (inactive included) when empty.</summary>
    public MotorAccessoryInstaller? accessoryInstaller;
    /// <summary>The bike's controller, read for braking; looked up the same way.</summary>
    public TorvaneBikeController? bikeController;
    /// <summary>The bike's id tag; looked up the same way.</summary>
    public MotorIdTag? motorIdTag;
    /// <summary>The bike's stock lamps.</summary>
    public List<MotorLightChannel> standardChannels = new();
    /// <summary>Look for lamp modules inside the bike when first set up.</summary>
    public bool autoDiscoverBuiltInModules = true;
    /// <summary>Meshes of the stock lamps, hidden while a fitted accessory replaces them (lamp meshes only, never the body).</summary>
    public List<SceneObject?> stockHeadlightMeshes = new();
    public List<SceneObject?> stockFrontSignalMeshes = new();
    public List<SceneObject?> stockRearSignalMeshes = new();
    public List<SceneObject?> stockTailBrakeMeshes = new();
    public bool headlightOnAtStart = true;
    public bool decorativeLightsOnAtStart = true;
    public bool highBeamAtStart;
    /// <summary>Turn-signal half period, seconds (never below 0.15).</summary>
    public float indicatorIntervalSeconds = 0.4f;
    /// <summary>Lamp refresh interval, real seconds (never below 0.015).</summary>
    public float visualUpdateInterval = 0.03f;

    /// <summary>Grows by one whenever the set of accessory lamp channels may have changed.</summary>
    public int AccessoryRevision { get; private set; }

    /// <summary>The lamp modules of one fitted accessory.</summary>
    public sealed class EquippedModuleGroup
    {
        public string categoryId = "";
        /// <summary>The fitted item's part id.</summary>
        public string partId = "";
        public SceneObject? instance;
        public MotorLightModule[] modules = [];
    }

    /// <summary>One lamp channel with its owner's ids (stock, built-in or accessory), which make up its save key.</summary>
    public sealed class LightBinding
    {
        public MotorLightChannel channel = null!;
        /// <summary>None for a stock channel.</summary>
        public MotorLightModule? module;
        public string categoryId = "";
        public string partId = "";
        public string moduleId = "";

        public string SaveIdentity => categoryId + "|" + partId + "|" + moduleId + "|" + channel.channelId;

        /// <summary>"Stock / Headlight", or the module id and the channel's name.</summary>
        public string DisplayLabel => (module == null ? "Stock" : moduleId) + " / " + channel.displayName;
    }

    private bool subscribed;
    private MotorAccessoryInstaller? _subscribedTo;
    private string stockCustomizationLoadedForMotorId = "";
    private RoutineHandle? _accessoryRefreshRoutine;
    /// <summary>Fitted accessories with lamp modules, in the accessory database's category order.</summary>
    private readonly List<EquippedModuleGroup> activeGroups = new();
    private readonly List<MotorLightModule> builtInModules = new();
    /// <summary>Objects hidden by a built-in replacement, with their own active flag from before.</summary>
    private readonly Dictionary<SceneObject, bool> _builtInHiddenWasActive = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, bool> _builtInReplaced = new(ReferenceEqualityComparer.Instance);
    private bool builtInDiscoveryDone;
    private string builtInCustomizationLoadedForMotorId = "";
    /// <summary>Stock lamp meshes hidden by an accessory, with their own active flag from before.</summary>
    private readonly Dictionary<SceneObject, bool> _stockHiddenWasActive = new(ReferenceEqualityComparer.Instance);

    // ------------------------------------------------------------------ identity

    /// <summary>The tag's id as authored, else the installer's motor id, else empty.</summary>
    public string MotorId
    {
        get
        {
            if (motorIdTag.IsAlive() && !string.IsNullOrEmpty(motorIdTag.id)) return motorIdTag.id;
            return accessoryInstaller.IsAlive() ? accessoryInstaller.MotorId : "";
        }
    }

    /// <summary>The built-in lamp modules, in the order they were found.</summary>
    public IReadOnlyList<MotorLightModule> BuiltInModules => builtInModules;

    // ------------------------------------------------------------------ life

    protected override void Awake()
    {
        ResolveReferences();
        HeadlightOn = headlightOnAtStart;
        HighBeamOn = highBeamAtStart;
        DecorativeLightsOn = decorativeLightsOnAtStart;
        blinkStartTime = Time.RealtimeSinceStartupAsDouble;
        foreach (var c in standardChannels) c?.CaptureTemplateDefaults();
        DiscoverBuiltInModules();
        LoadStockCustomization();
        LoadBuiltInCustomization();
    }

    protected override void OnEnable() => SetUpAndRefresh();

    protected override void Start() => SetUpAndRefresh();

    private void SetUpAndRefresh()
    {
        LoadStockCustomization();
        LoadBuiltInCustomization();
        Subscribe();
        RescanActiveAccessories();
        RefreshNow();
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        StopRoutine(_accessoryRefreshRoutine);
        _accessoryRefreshRoutine = null;
    }

    protected override void OnDestroy() => Unsubscribe();

    private void ResolveReferences()
    {
        if (!motorIdTag.IsAlive()) motorIdTag = GetComponentInChildren<MotorIdTag>(includeInactive: true);
        if (!accessoryInstaller.IsAlive()) accessoryInstaller = GetComponentInChildren<MotorAccessoryInstaller>(includeInactive: true);
        if (!bikeController.IsAlive()) bikeController = GetComponentInChildren<TorvaneBikeController>(includeInactive: true);
    }

    private void Subscribe()
    {
        if (subscribed) return;
        ResolveReferences();
        if (!accessoryInstaller.IsAlive()) return;
        accessoryInstaller.AccessoryChanged += OnAccessoryChanged;
        _subscribedTo = accessoryInstaller;
        subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        if (_subscribedTo != null) _subscribedTo.AccessoryChanged -= OnAccessoryChanged;
        _subscribedTo = null;
        subscribed = false;
    }

    // ------------------------------------------------------------------ built-in modules and saved settings

    /// <summary>Once per controller: the lamp modules inside the bike that no nested controller owns, in hierarchy order.</summary>
    private void DiscoverBuiltInModules()
    {
        if (builtInDiscoveryDone) return;
        builtInDiscoveryDone = true;
        if (!autoDiscoverBuiltInModules) return;
        var found = ScratchList<MotorLightModule>.Rent();
        try
        {
            SceneObject.GetComponentsInChildren(found, includeInactive: true);
            foreach (var module in found)
            {
                if (module.GetComponentInParent<MotorLightingController>(includeInactive: true) != this) continue;
                if (builtInModules.Contains(module)) continue;
                builtInModules.Add(module);
                foreach (var c in module.channels) c?.CaptureTemplateDefaults();
            }
        }
        finally
        {
            ScratchList<MotorLightModule>.Return(found);
        }
    }

    /// <summary>The stock channels' saved settings, once per motor id (deferred while the id is still blank).</summary>
    private void LoadStockCustomization()
    {
        ResolveReferences();
        var motor = MotorId;
        if (string.IsNullOrWhiteSpace(motor) || motor == stockCustomizationLoadedForMotorId) return;
        foreach (var c in standardChannels)
        {
            if (c == null) continue;
            c.CaptureTemplateDefaults();
            MotorLightingSaveSystem.Load(motor, StockOwnerId, StockOwnerId, StockOwnerId, c);
        }
        stockCustomizationLoadedForMotorId = motor;
    }

    /// <summary>The built-in modules' saved settings, once per motor id.</summary>
    private void LoadBuiltInCustomization()
    {
        ResolveReferences();
        DiscoverBuiltInModules();
        var motor = MotorId;
        if (string.IsNullOrWhiteSpace(motor) || motor == builtInCustomizationLoadedForMotorId) return;
        foreach (var module in builtInModules)
        {
            if (!module.IsAlive() || module.channels == null) continue;
            foreach (var c in module.channels)
            {
                if (c == null) continue;
                c.CaptureTemplateDefaults();
                MotorLightingSaveSystem.Load(motor, BuiltInOwnerId, BuiltInOwnerId, module.moduleId, c);
            }
        }
        builtInCustomizationLoadedForMotorId = motor;
    }

    // ------------------------------------------------------------------ accessories

    /// <summary>Rebuilds the accessory lamp groups from what the installer has fitted.</summary>
    public void RescanActiveAccessories()
    {
        activeGroups.Clear();
        ResolveReferences();
        DiscoverBuiltInModules();
        LoadBuiltInCustomization();
        var installer = accessoryInstaller;
        if (installer.IsAlive() && installer.database != null)
        {
            foreach (var category in installer.database.categories)
            {
                if (category == null || string.IsNullOrEmpty(category.categoryId)) continue;
                if (installer.TryGetActiveAccessory(category.categoryId, out var item, out var spawned))
                    RegisterGroup(category.categoryId, item, spawned);
            }
        }
        SyncBuiltInReplacementVisibility();
        AccessoryRevision++;
    }

    private void OnAccessoryChanged(string categoryId, MotorAccessoryItem? item, SceneObject? spawned)
    {
        if (string.IsNullOrEmpty(categoryId)) return;
        RemoveGroup(categoryId);
        if (spawned != null) RegisterGroup(categoryId, item, spawned);
        SyncBuiltInReplacementVisibility();
        soloPreviewChannel = null;
        AccessoryRevision++;
        RefreshNow();
        if (IsActiveAndEnabled)
        {
            StopRoutine(_accessoryRefreshRoutine);
            _accessoryRefreshRoutine = StartRoutine(RefreshAfterAccessoryChange());
        }
    }

    /// <summary>The new accessory's lamps written again after what other components do to it over the next frames.</summary>
    private IEnumerator<object?> RefreshAfterAccessoryChange()
    {
        yield return null;
        RefreshNow();
        yield return Wait.EndOfFrame;
        RefreshNow();
        yield return null;
        RefreshNow();
        _accessoryRefreshRoutine = null;
    }

    /// <summary>A group for a fitted accessory that carries lamp modules (none without), with the channels' saved settings loaded.</summary>
    private void RegisterGroup(string categoryId, MotorAccessoryItem? item, SceneObject? spawned)
    {
        if (!spawned.IsAlive() || item == null) return;
        var modules = spawned.GetComponentsInChildren<MotorLightModule>(includeInactive: true);
        if (modules.Length == 0) return;
        RemoveGroup(categoryId);
        var group = new EquippedModuleGroup { categoryId = categoryId, partId = item.partId ?? "", instance = spawned, modules = modules };
        activeGroups.Insert(InsertionIndex(categoryId), group);
        var motor = MotorId;
        foreach (var module in modules)
        {
            if (module.channels == null) continue;
            foreach (var c in module.channels)
            {
                if (c == null) continue;
                c.CaptureTemplateDefaults();
                MotorLightingSaveSystem.Load(motor, categoryId, group.partId, module.moduleId, c);
            }
        }
    }

    private void RemoveGroup(string categoryId)
    {
        for (int i = activeGroups.Count - 1; i >= 0; i--)
            if (activeGroups[i].categoryId == categoryId) activeGroups.RemoveAt(i);
    }

    private EquippedModuleGroup? FindGroup(string categoryId)
    {
        foreach (var g in activeGroups)
            if (g.categoryId == categoryId) return g;
        return null;
    }

    /// <summary>Where a category's group goes so the groups stay in the database's category order (unknown ones last).</summary>
    private int InsertionIndex(string categoryId)
    {
        int rank = CategoryRank(categoryId);
        for (int i = 0; i < activeGroups.Count; i++)
            if (CategoryRank(activeGroups[i].categoryId) > rank) return i;
        return activeGroups.Count;
    }

    private int CategoryRank(string categoryId)
    {
        var categories = accessoryInstaller.IsAlive() ? accessoryInstaller.database?.categories : null;
        if (categories != null)
            for (int i = 0; i < categories.Count; i++)
                if (categories[i]?.categoryId == categoryId) return i;
        return int.MaxValue;
    }

    // ------------------------------------------------------------------ built-in replacement

    /// <summary>
    /// True while an accessory of the module's <see cref="MotorLightModule.replacedByAccessoryCategoryId"/> is fitted and
    /// shown with at least one working lamp module that has something to light.
    /// </summary>
    private bool IsReplacedByAccessory(MotorLightModule module)
    {
        var id = module.replacedByAccessoryCategoryId;
        if (string.IsNullOrWhiteSpace(id)) return false;
        var group = FindGroup(id.Trim());
        if (group == null || !group.instance.IsAlive() || !group.instance.ActiveInHierarchy) return false;
        foreach (var m in group.modules)
            if (m.IsAlive() && m.IsActiveAndEnabled && HasVisualChannel(m)) return true;
        return false;
    }

    private static bool HasVisualChannel(MotorLightModule m)
    {
        if (m.channels == null) return false;
        foreach (var c in m.channels)
            if (c != null && HasVisual(c)) return true;
        return false;
    }

    /// <summary>The channel lights something: a renderer, a real light or a segment with a renderer.</summary>
    private static bool HasVisual(MotorLightChannel c)
    {
        if (c.emissiveRenderer.IsAlive() || c.realtimeLight.IsAlive()) return true;
        if (c.segments != null)
            foreach (var s in c.segments)
                if (s != null && s.renderer.IsAlive()) return true;
        return false;
    }

    /// <summary>Hides the objects of replaced built-in lamps and gives the others back the flag they had (never the bike itself).</summary>
    private void SyncBuiltInReplacementVisibility()
    {
        _builtInReplaced.Clear();
        foreach (var module in builtInModules)
        {
            if (!module.IsAlive()) continue;
            var o = module.SceneObject;
            if (o == SceneObject || Transform.IsChildOf(o.Transform)) continue;
            bool replaced = IsReplacedByAccessory(module);
            _builtInReplaced[o] = _builtInReplaced.TryGetValue(o, out bool before) ? before || replaced : replaced;
        }
        foreach (var (o, replaced) in _builtInReplaced)
            Conceal(o, replaced, _builtInHiddenWasActive);
        _builtInReplaced.Clear();
    }

    /// <summary>Hide an object and remember its own flag (the first time), or give it back the remembered flag.</summary>
    private static void Conceal(SceneObject o, bool hide, Dictionary<SceneObject, bool> remembered)
    {
        if (hide)
        {
            remembered.TryAdd(o, o.ActiveSelf);
            if (o.ActiveSelf) o.SetActive(false);
        }
        else if (remembered.Remove(o, out bool was))
        {
            o.SetActive(was);
        }
    }

    // ------------------------------------------------------------------ channels

    /// <summary>
    /// Every channel the bike has now: stock ones in list order, then those of working built-in modules not replaced,
    /// then those of the fitted accessories' working modules in category order. With <paramref name="customizableOnly"/>,
    /// only channels the garage may edit.
    /// </summary>
    public List<LightBinding> GetActiveChannels(bool customizableOnly)
    {
        var list = new List<LightBinding>();
        foreach (var c in standardChannels)
            Add(list, c, null, StockOwnerId, StockOwnerId, StockOwnerId, customizableOnly);
        foreach (var module in builtInModules)
        {
            if (!module.IsAlive() || !module.IsActiveAndEnabled || module.channels == null || IsReplacedByAccessory(module)) continue;
            foreach (var c in module.channels)
                Add(list, c, module, BuiltInOwnerId, BuiltInOwnerId, module.moduleId, customizableOnly);
        }
        foreach (var group in activeGroups)
        {
            if (!group.instance.IsAlive()) continue;
            foreach (var module in group.modules)
            {
                if (!module.IsAlive() || !module.IsActiveAndEnabled || module.channels == null) continue;
                foreach (var c in module.channels)
                    Add(list, c, module, group.categoryId, group.partId, module.moduleId, customizableOnly);
            }
        }
        return list;
    }

    private static void Add(List<LightBinding> list, MotorLightChannel? c, MotorLightModule? module, string category, string part, string moduleId, bool customizableOnly)
    {
        if (c == null || (customizableOnly && !c.allowGarageCustomization)) return;
        list.Add(new LightBinding { channel = c, module = module, categoryId = category, partId = part, moduleId = moduleId ?? "" });
    }

    /// <summary>Stores every channel of the bike and saves the store once.</summary>
    public void SaveAllCustomization()
    {
        var motor = MotorId;
        if (string.IsNullOrWhiteSpace(motor))
        {
            Log.Warning("[MotorLighting] MotorId kosong. Lampu tidak disimpan.");
            return;
        }
        foreach (var b in GetActiveChannels(false))
            MotorLightingSaveSystem.Save(motor, b.categoryId, b.partId, b.moduleId, b.channel);
        Prefs.Save();
    }

    /// <summary>Every channel back to its authored values and then its saved ones; the lamps show it at once.</summary>
    public void RestoreSavedCustomization()
    {
        var motor = MotorId;
        foreach (var b in GetActiveChannels(false))
        {
            b.channel.ResetToTemplateDefaults();
            MotorLightingSaveSystem.Load(motor, b.categoryId, b.partId, b.moduleId, b.channel);
        }
        RefreshNow();
    }
}
