namespace Torvane.Game.Parts;

/// <summary>
/// A sub-object of a bike or accessory that the player may show or hide. Its state is stored per bike and per
/// <see cref="PartId"/> by <see cref="MotorPartActiveSaveSystem"/>; switching changes only the target's own flag.
/// </summary>
public sealed class MotorPartActiveItem : Component
{
    /// <summary>Unique within the bike; blank means the object's name.</summary>
    public string partId = "";
    /// <summary>Label in the part visibility panel; blank means the object's name.</summary>
    public string displayName = "";
    /// <summary>What is switched; none means this object.</summary>
    public SceneObject? targetObject;
    public bool defaultActive = true;
    public bool showInPartActiver = true;
    public int sortOrder;
    /// <summary>Set when the part belongs to a mounted accessory.</summary>
    public bool isAccessoryPart;
    /// <summary>The accessory identity given at mount time.</summary>
    public string accessoryPartKey = "";
    public bool debugToggle;

    public string PartId =>
        isAccessoryPart && !string.IsNullOrWhiteSpace(accessoryPartKey) ? accessoryPartKey
        : !string.IsNullOrWhiteSpace(partId) ? partId
        : SceneObject.Name;

    public string DisplayName => !string.IsNullOrWhiteSpace(displayName) ? displayName : SceneObject.Name;

    public SceneObject? TargetObject => targetObject != null ? targetObject.OrNull() : SceneObject.OrNull();

    public bool IsTargetValid() => TargetObject != null;

    /// <summary>The target's own flag (its parents' flags are not looked at).</summary>
    public bool IsActive() => TargetObject is { ActiveSelf: true };

    /// <summary>
    /// Give the part of a freshly mounted accessory its identity: "Accessory_" + category + "_" + item + "_" + its own
    /// part id (or object name). It keeps it for its whole life.
    /// </summary>
    public void ConfigureAsAccessory(string categoryId, string accessoryId)
    {
        isAccessoryPart = true;
        accessoryPartKey = "Accessory_" + categoryId + "_" + accessoryId + "_" + (string.IsNullOrWhiteSpace(partId) ? SceneObject.Name : partId);
    }

    public void SetPartActive(bool active)
    {
        var target = TargetObject;
        if (target == null) return;
        if (debugToggle)
            Log.Info("[MotorPartActiveItem] Toggle " + PartId + " | target=" + GetHierarchyPath(target.Transform) + " | " + TrueFalse(target.ActiveSelf) + " -> " + TrueFalse(active));
        target.SetActive(active);
        if (debugToggle && target.ActiveSelf != active) Log.Warning("[MotorPartActiveItem] Target gagal berubah: " + PartId);
    }

    /// <summary>The names from the root down to the transform, joined with "/".</summary>
    public static string GetHierarchyPath(Transform? transform)
    {
        if (transform == null) return "";
        var path = transform.SceneObject.Name;
        for (var t = transform.Parent; t != null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
        return path;
    }

    internal static string TrueFalse(bool value) => value ? "True" : "False";
}
