using System.Globalization;
using Torvane.Game.Garage;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// Pays a drag race's reward into the wallet, at most once per attempt (an attempt opens when a race is confirmed or
/// retried). An ending without a reward still uses the attempt up. A payment that would take the balance past the
/// largest whole number the wallet holds is refused, and so is one with no wallet in the scene.
/// </summary>
public sealed class DragRaceRewardController : Behaviour
{
    public bool logRewards = true;

    private bool awardedThisAttempt;

    private const string LogTag = "[DragRaceRewardController] ";

    public bool HasWalletBinding => Wallet.HasInstance;

    /// <summary>Whether this attempt's one payment request has been made.</summary>
    public bool AwardedThisAttempt => awardedThisAttempt;

    public void BeginAttempt() => awardedThisAttempt = false;

    /// <summary>Credit the amount; true only when it was credited.</summary>
    public bool TryAward(int amount)
    {
        if (awardedThisAttempt)
        {
            if (logRewards) Log.Warning(LogTag + "Duplicate reward request ignored for this attempt.");
            return false;
        }
        awardedThisAttempt = true;
        if (amount <= 0) return false;
        if (!Wallet.HasInstance)
        {
            Log.Error(LogTag + "Wallet component is not initialised in the scene; reward not paid.");
            return false;
        }
        if ((long)int.MaxValue - Wallet.GetMoney() < amount)
        {
            Log.Error(LogTag + "Cannot pay reward because the wallet balance would overflow the int range.");
            return false;
        }
        Wallet.AddMoney(amount);
        if (logRewards)
        {
            var culture = CultureInfo.CurrentCulture;
            Log.Info(LogTag + "Paid Rp " + amount.ToString("N0", culture) + " via Wallet.AddMoney(). New balance: Rp " +
                     Wallet.GetMoney().ToString("N0", culture));
        }
        return true;
    }
}
