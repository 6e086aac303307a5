using System.Globalization;
using Torvane.Engine.UI;

namespace Torvane.Game.Garage;

/// <summary>
/// Wipes every stored preference of the game and sets a fresh balance: the typed amount when the field holds a whole
/// number, else <see cref="cashAfterReset"/>. The scene's button calls <see cref="RequestReset"/>, which asks through
/// the confirm dialog first, since one click would otherwise lose all progress. Livery image files stay on disk.
/// </summary>
public sealed class ResetGameDataButton : Behaviour
{
    public int cashAfterReset = 50000;
    /// <summary>Optional: where the player types the balance to set.</summary>
    public InputField? cashInputField;
    public bool reloadCurrentSceneAfterReset = true;
    public bool showDebugLog = true;
    /// <summary>Asks "Hapus semua data?" before anything is deleted.</summary>
    public ResetConfirmDialog? confirmDialog;
    /// <summary>The button that starts a reset (optional; a scene action may call <see cref="RequestReset"/> instead).</summary>
    public Button? resetButton;

    private Action? _request, _reset;

    protected override void Awake()
    {
        _request ??= RequestReset;
        resetButton?.OnClick.Add(_request);
    }

    /// <summary>The button's action: ask, and reset only on "Ya".</summary>
    public void RequestReset()
    {
        if (confirmDialog == null)
        {
            Log.Warning("[ResetGameDataButton] no confirm dialog: the data is not reset");
            return;
        }
        _reset ??= ResetAllPreferencesAndCash;
        confirmDialog.Open(_reset);
    }

    /// <summary>The balance a reset would set: worked out before anything is deleted.</summary>
    public int ResolveCashAfterReset()
    {
        if (cashInputField == null) return Math.Max(0, cashAfterReset);
        if (int.TryParse(cashInputField.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int typed)) return Math.Max(0, typed);
        Log.Warning("Input cash reset tidak valid. Menggunakan nilai dari Inspector.");
        return Math.Max(0, cashAfterReset);
    }

    public void ResetAllPreferencesAndCash()
    {
        int cash = ResolveCashAfterReset();
        Prefs.DeleteAll();
        Prefs.Save();
        Wallet.SetMoney(cash);
        if (showDebugLog) Log.Info("[ResetGameDataButton] Semua data tersimpan sudah dihapus. Cash wallet sekarang: " + cash.ToString(CultureInfo.InvariantCulture));
        if (reloadCurrentSceneAfterReset) Scenes.Load(Scenes.Active.Name);
    }
}
