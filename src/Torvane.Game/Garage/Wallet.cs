namespace Torvane.Game.Garage;

/// <summary>
/// The player's rupiah, kept in the preference store. The money operations are static and work with or without a
/// wallet in the scene; the one wallet component (placed in the first scene, kept across scene loads) writes the
/// starting balance on the first run. Every change raises <see cref="OnMoneyChanged"/> with the new balance.
/// </summary>
public sealed class Wallet : Behaviour
{
    public const string InitKey = "WALLET_INIT";
    public const string MoneyKey = "WALLET_MONEY";

    /// <summary>Balance written on the first run (negative counts as 0).</summary>
    public int startingMoney = 50000;
    /// <summary>The wallet's object survives scene changes.</summary>
    public bool persistAcrossScenes = true;

    /// <summary>What lives as long as the running game: the wallet in charge and the balance listeners.</summary>
    private sealed class Shared
    {
        public Wallet? Instance;
        public Action<int>? Handlers;
    }

    private static readonly Func<Shared> NewShared = static () => new Shared();
    private static Shared State => Runtime.Current.GetService(NewShared);

    /// <summary>The live wallet component, or none.</summary>
    public static Wallet? Instance => State.Instance.OrNull();

    public static bool HasInstance => Instance != null;

    /// <summary>The balance after a change, raised synchronously after the store was saved.</summary>
    public static event Action<int>? OnMoneyChanged
    {
        add => State.Handlers += value;
        remove => State.Handlers -= value;
    }

    protected override void Awake()
    {
        var state = State;
        if (state.Instance.IsAlive() && state.Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        state.Instance = this;
        if (persistAcrossScenes) Scenes.KeepAcrossLoads(SceneObject);

        if (Prefs.GetInt(InitKey, 0) != 1)
        {
            Prefs.SetInt(InitKey, 1);
            Prefs.SetInt(MoneyKey, Math.Max(0, startingMoney));
            Prefs.Save();
        }
        RaiseMoneyChanged();
    }

    protected override void OnDestroy()
    {
        var state = State;
        if (state.Instance == this) state.Instance = null;
    }

    public static int GetMoney() => Prefs.GetInt(MoneyKey, 0);

    public static bool CanAfford(int amount) => GetMoney() >= amount;

    /// <summary>Store max(0, amount) as the balance, save, and tell the listeners.</summary>
    public static void SetMoney(int amount)
    {
        Prefs.SetInt(InitKey, 1);
        Prefs.SetInt(MoneyKey, Math.Max(0, amount));
        Prefs.Save();
        RaiseMoneyChanged();
    }

    /// <summary>
    /// Add a positive amount and report true. An amount of 0 or less, or a sum that would pass the largest balance,
    /// changes nothing (no write, no event) and reports false, so a caller never takes a refused credit for a payment.
    /// </summary>
    public static bool AddMoney(int amount)
    {
        if (amount <= 0) return false;
        long sum = (long)GetMoney() + amount;
        if (sum > int.MaxValue) return false;
        SetMoney((int)sum);
        return true;
    }

    /// <summary>
    /// Take the amount when the balance covers it (a negative amount counts as 0) and report true; otherwise write
    /// nothing and report false.
    /// </summary>
    public static bool SpendMoney(int amount)
    {
        amount = Math.Max(0, amount);
        int money = GetMoney();
        if (money < amount) return false;
        SetMoney(money - amount);
        return true;
    }

    /// <summary>Back to the wallet's starting balance (0 with no wallet in the scene).</summary>
    public static void ResetWallet() => SetMoney(Instance is { } w ? Math.Max(0, w.startingMoney) : 0);

    /// <summary>Debug command: <see cref="ResetWallet"/> and say so.</summary>
    public void ResetWalletFromInspector()
    {
        ResetWallet();
        Log.Info("Wallet di-reset.");
    }

    /// <summary>
    /// Each listener runs on its own: one that throws is logged and the rest still run, and the caller (a purchase
    /// that has already taken the money) carries on to its next step.
    /// </summary>
    private static void RaiseMoneyChanged()
    {
        var handlers = State.Handlers;
        if (handlers == null) return;
        int money = GetMoney();
        if (handlers.HasSingleTarget)
        {
            Call(handlers, money);
            return;
        }
        foreach (var d in handlers.GetInvocationList()) Call((Action<int>)d, money);
    }

    private static void Call(Action<int> handler, int money)
    {
        try
        {
            handler(money);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[Wallet] a money listener failed");
        }
    }
}
