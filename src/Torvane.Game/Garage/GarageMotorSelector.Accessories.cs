using Torvane.Engine.Physics;
using Torvane.Game.Parts;

namespace Torvane.Game.Garage;

/// <summary>
/// The preview's accessory step: every preview wears its saved accessories, and its installer goes to the accessory
/// shop right after the bike is made (none when the preview goes), so the shop always works on the bike on show.
/// </summary>
public sealed partial class GarageMotorSelector
{
    public const string InstallerMissing = "[GarageMotorSelector] MotorAccessoryInstaller tidak ditemukan pada motor preview garasi.";

    public bool autoBindAccessoryCustomizerToGarageBike = true;
    public bool autoApplySavedAccessoriesToGarageBike = true;
    /// <summary>The accessory shop; looked up in the scene (switched-off objects included) when empty.</summary>
    public MotorAccessoryCustomizerUI? accessoryCustomizerUI;
    public bool autoFindAccessoryCustomizerUI = true;

    private MotorAccessoryCustomizerUI? AccessoryShop
    {
        get
        {
            if (!accessoryCustomizerUI.IsAlive() && autoFindAccessoryCustomizerUI)
                accessoryCustomizerUI = FindFirst<MotorAccessoryCustomizerUI>(includeInactive: true);
            return accessoryCustomizerUI.OrNull();
        }
    }

    /// <summary>Mount the preview's saved accessories and hand its installer (or none) to the shop.</summary>
    private void BindPreviewAccessories(SceneObject bike)
    {
        if (!autoBindAccessoryCustomizerToGarageBike) return;
        var shop = AccessoryShop;
        var installer = bike.GetComponentInChildren<MotorAccessoryInstaller>(includeInactive: true);
        if (installer == null) Log.Warning(InstallerMissing);
        else if (autoApplySavedAccessoriesToGarageBike) installer.ApplySavedAccessories();
        shop?.SetTargetInstaller(installer);
        Physics.SyncTransforms();
    }

    /// <summary>The shop loses its bike with the preview.</summary>
    private void DropShopTarget()
    {
        if (accessoryCustomizerUI.IsAlive()) accessoryCustomizerUI.SetTargetInstaller(null);
    }
}
