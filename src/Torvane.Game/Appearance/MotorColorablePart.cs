
namespace Torvane.Game.Appearance;

/// <summary>
/// One paintable material slot of one renderer on a bike or accessory: its colour and finish go into that slot's
/// property block by read-modify-write (read the slot's block, change only the paint properties, write it back), so
/// the livery texture and lamp values in the same block survive and the shared material is never touched.
/// </summary>
public sealed class MotorColorablePart : Behaviour
{
    // Authored.
    /// <summary>The part's id within its bike or accessory; cleaned into the key suffix.</summary>
    public string partId = "part_id";
    /// <summary>Label in the colour screen's list (which is sorted by it).</summary>
    public string displayName = "Part Name";
    public MotorColorSourceType sourceType = MotorColorSourceType.BaseMotor;
    /// <summary>Accessory category id (accessory and custom parts only).</summary>
    public string slotId = "";
    /// <summary>Accessory item id (accessory and custom parts only).</summary>
    public string itemId = "";
    public Renderer? targetRenderer;
    /// <summary>Material slot of the renderer; clamped into its slots at set-up.</summary>
    public int materialIndex;
    /// <summary>Preferred colour property; then "_BaseColor", then "_Color".</summary>
    public string colorPropertyName = "_BaseColor";
    public bool autoFindRenderer = true;
    public bool cacheDefaultColorOnAwake = true;

    public const string FinishKeySuffix = "_PaintFinish_v1";

    private static readonly int MetallicId = Shader.PropertyToID("_Metallic");
    private static readonly int SmoothnessId = Shader.PropertyToID("_Smoothness");

    // Run time.
    private PropertyBlock? _block;
    private string? _resolvedColorPropertyName;
    private int _colorPropertyId = -1;
    private bool _initialized;
    private Color _currentRuntimeColor = Color.White;
    private bool _hasCurrentRuntimeColor;
    private Color _defaultColor = Color.White;
    private bool _hasDefaultColor;
    private MotorPaintFinish _currentPaintFinish = MotorPaintFinish.Default;
    private float _defaultMetallic, _defaultSmoothness;
    private bool _hasFinishDefaults;
    private bool _supportsMetallic, _supportsSmoothness;

    public bool IsInitialized => _initialized;
    public MotorPaintFinish CurrentPaintFinish => _currentPaintFinish;
    public string? ResolvedColorPropertyName => _resolvedColorPropertyName;
    public bool HasDefaultColor => _hasDefaultColor;
    public Color DefaultColor => _defaultColor;
    public bool SupportsMetallic => _supportsMetallic;
    public bool SupportsSmoothness => _supportsSmoothness;

    protected override void Awake() => Initialize();

    // ------------------------------------------------------------------ keys

    /// <summary>
    /// The part's key suffix: "Base__" + P for a bike part, "Accessory_" or "CustomPart_" + cleaned slot + "_" +
    /// cleaned item + "_" + P otherwise, where P is the cleaned part id, or the cleaned object name when that is empty.
    /// </summary>
    public string GetSaveKeySuffix()
    {
        var p = MotorIdText.Sanitize(partId);
        if (p.Length == 0) p = MotorIdText.Sanitize(SceneObject.Name);
        return sourceType switch
        {
            MotorColorSourceType.Accessory => "Accessory_" + MotorIdText.Sanitize(slotId) + "_" + MotorIdText.Sanitize(itemId) + "_" + p,
            MotorColorSourceType.CustomPart => "CustomPart_" + MotorIdText.Sanitize(slotId) + "_" + MotorIdText.Sanitize(itemId) + "_" + p,
            _ => "Base__" + p,
        };
    }

    public string GetPaintFinishSaveKey(string? motorId)
    {
        var colorKey = ColorKeyFor(motorId);
        if (!ReferenceEquals(colorKey, _finishKeyOf)) (_finishKeyOf, _finishKey) = (colorKey, colorKey + FinishKeySuffix);
        return _finishKey!;
    }

    // The keys of the last bike asked about, rebuilt whenever an input changes: applying a bike's saved paint again
    // then costs no new strings.
    private string? _keyMotorId, _keyPartId, _keySlotId, _keyItemId, _keyObjectName, _colorKey, _finishKeyOf, _finishKey;
    private MotorColorSourceType _keySourceType;

    internal string ColorKeyFor(string? motorId)
    {
        // Compared by value: the motor id is cleaned afresh by each caller, so the same id comes as a new string each time.
        if (_colorKey == null || motorId != _keyMotorId || partId != _keyPartId || slotId != _keySlotId
            || itemId != _keyItemId || SceneObject.Name != _keyObjectName || sourceType != _keySourceType)
        {
            (_keyMotorId, _keyPartId, _keySlotId, _keyItemId, _keyObjectName, _keySourceType) = (motorId, partId, slotId, itemId, SceneObject.Name, sourceType);
            _colorKey = MotorColorSaveSystem.ComposeColorKey(motorId, GetSaveKeySuffix());
        }
        return _colorKey;
    }

    /// <summary>Store the current finish for that bike (Default removes the entry). Does not save the store.</summary>
    public void SavePaintFinish(string? motorId)
    {
        if (string.IsNullOrWhiteSpace(motorId)) return;
        var key = GetPaintFinishSaveKey(motorId);
        if (_currentPaintFinish != MotorPaintFinish.Default) Prefs.SetInt(key, (int)_currentPaintFinish);
        else Prefs.DeleteKey(key);
    }

    /// <summary>Make this a part of a fitted accessory (called for each part of a freshly spawned accessory).</summary>
    public void ConfigureAsAccessory(string newSlotId, string newItemId)
    {
        sourceType = MotorColorSourceType.Accessory;
        slotId = newSlotId;
        itemId = newItemId;
    }

    // ------------------------------------------------------------------ painting

    /// <summary>
    /// One-time set-up: the renderer, the slot, the colour property, the default colour and the finish defaults. A
    /// part that cannot be set up warns and tries again at its next painting call.
    /// </summary>
    public void Initialize()
    {
        if (_initialized) return;
        if (targetRenderer == null && autoFindRenderer) targetRenderer = GetComponent<Renderer>();
        if (!targetRenderer.IsAlive())
        {
            Log.Warning("[MotorColorablePart] Target Renderer belum di-assign pada " + SceneObject.Name);
            return;
        }
        var materials = targetRenderer.SharedMaterials;
        if (materials == null || materials.Length == 0)
        {
            Log.Warning("[MotorColorablePart] Renderer tidak memiliki material pada " + SceneObject.Name);
            return;
        }
        materialIndex = Math.Clamp(materialIndex, 0, materials.Length - 1);
        var material = materials[materialIndex].OrNull();
        var property = ResolveColorProperty(material);
        if (material == null || property == null)
        {
            Log.Warning("[MotorColorablePart] Material tidak punya property warna _BaseColor / _Color pada " + SceneObject.Name);
            return;
        }
        _resolvedColorPropertyName = property;
        _colorPropertyId = Shader.PropertyToID(property);
        _block ??= new PropertyBlock();
        if (cacheDefaultColorOnAwake && !_hasDefaultColor)
        {
            _defaultColor = material.GetColor(_colorPropertyId);
            _hasDefaultColor = true;
        }
        _supportsMetallic = material.HasProperty(MetallicId);
        _supportsSmoothness = material.HasProperty(SmoothnessId);
        _defaultMetallic = _supportsMetallic ? material.GetFloat(MetallicId) : 0f;
        _defaultSmoothness = _supportsSmoothness ? material.GetFloat(SmoothnessId) : 0.5f;
        _hasFinishDefaults = true;
        _currentPaintFinish = MotorPaintFinish.Default;
        _initialized = true;
    }

    private string? ResolveColorProperty(Material? material)
    {
        if (material == null) return null;
        if (!string.IsNullOrWhiteSpace(colorPropertyName) && material.HasProperty(colorPropertyName)) return colorPropertyName;
        if (material.HasProperty("_BaseColor")) return "_BaseColor";
        if (material.HasProperty("_Color")) return "_Color";
        return null;
    }

    private bool Ready()
    {
        Initialize();
        return _initialized && targetRenderer.IsAlive();
    }

    public void ApplyColor(Color color)
    {
        if (!Ready()) return;
        var r = targetRenderer!;
        r.GetPropertyBlock(_block!, materialIndex);
        _block!.SetColor(_colorPropertyId, color);
        r.SetPropertyBlock(_block, materialIndex);
        _currentRuntimeColor = color;
        _hasCurrentRuntimeColor = true;
    }

    /// <summary>Show a finish: its preset, or for Default the material's own values; only properties the material has.</summary>
    public void ApplyPaintFinish(MotorPaintFinish finish)
    {
        if (!Ready() || !MotorPaintFinishes.IsDefined((int)finish)) return;
        _currentPaintFinish = finish;
        if (!_hasFinishDefaults || (!_supportsMetallic && !_supportsSmoothness)) return;
        if (!MotorPaintFinishes.TryGetPreset(finish, out float smoothness, out float metallic))
            (smoothness, metallic) = (_defaultSmoothness, _defaultMetallic);
        var r = targetRenderer!;
        r.GetPropertyBlock(_block!, materialIndex);
        if (_supportsMetallic) _block!.SetFloat(MetallicId, metallic);
        if (_supportsSmoothness) _block!.SetFloat(SmoothnessId, smoothness);
        r.SetPropertyBlock(_block, materialIndex);
    }

    /// <summary>The last applied colour, else the material's; white and false when neither can be read.</summary>
    public bool TryGetCurrentColor(out Color color)
    {
        Initialize();
        if (_hasCurrentRuntimeColor)
        {
            color = _currentRuntimeColor;
            return true;
        }
        if (_initialized && targetRenderer.IsAlive() && targetRenderer.SharedMaterials[materialIndex].OrNull() is { } m)
        {
            color = m.GetColor(_colorPropertyId);
            return true;
        }
        color = Color.White;
        return false;
    }

    public Color GetCurrentColor()
    {
        TryGetCurrentColor(out var c);
        return c;
    }

    public void RestoreDefaultColor()
    {
        if (_hasDefaultColor) ApplyColor(_defaultColor);
    }

    public void RestoreDefaultPaintFinish() => ApplyPaintFinish(MotorPaintFinish.Default);

    /// <summary>Take the material's colour as this part's default.</summary>
    public void CacheDefaultColor()
    {
        Initialize();
        if (!_initialized || !targetRenderer.IsAlive() || targetRenderer.SharedMaterials[materialIndex].OrNull() is not { } m) return;
        _defaultColor = m.GetColor(_colorPropertyId);
        _hasDefaultColor = true;
    }

    /// <summary>Show the finish saved for that bike; an absent or unknown value shows Default.</summary>
    public void LoadSavedPaintFinish(string? motorId)
    {
        if (string.IsNullOrWhiteSpace(motorId)) return;
        int v = Prefs.GetInt(GetPaintFinishSaveKey(motorId), 0);
        ApplyPaintFinish(MotorPaintFinishes.IsDefined(v) ? (MotorPaintFinish)v : MotorPaintFinish.Default);
    }

    /// <summary>Forget the saved finish (not saving the store) and show Default.</summary>
    public void DeleteSavedPaintFinish(string? motorId)
    {
        if (!string.IsNullOrWhiteSpace(motorId)) Prefs.DeleteKey(GetPaintFinishSaveKey(motorId));
        ApplyPaintFinish(MotorPaintFinish.Default);
    }

    [ThreadStatic] private static List<MotorColorablePart>? _scratch;

    /// <summary>Every part under the root (inactive included, in hierarchy order) shows its saved finish or Default.</summary>
    public static void ApplySavedFinishesToMotor(SceneObject? motorRoot, string? motorId)
    {
        if (!motorRoot.IsAlive() || string.IsNullOrWhiteSpace(motorId)) return;
        var parts = CollectParts(motorRoot);
        try
        {
            for (int i = 0; i < parts.Count; i++) parts[i].LoadSavedPaintFinish(motorId);
        }
        finally
        {
            parts.Clear();
        }
    }

    /// <summary>The parts under a root into a reused list (the caller clears it when done).</summary>
    internal static List<MotorColorablePart> CollectParts(SceneObject root)
    {
        var list = _scratch ??= new List<MotorColorablePart>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
