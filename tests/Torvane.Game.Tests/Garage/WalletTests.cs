/*
 * Exercises the Wallet's stored balance, its change event and the label that shows it. Most tests
 * start a HeadlessHost, which begins without a saved wallet, then call the static Wallet
 * operations and read the result back from Prefs, the event or the label. Scene tests add Wallet
 * components to cover the first-run amount, survival across loads and removal of a duplicate.
 * OnMoneyChanged is static and outlives a test, so a test that subscribes its own listener takes
 * it off again in a finally block.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.Garage;

public class WalletTests
{
    public enum Op { Spend, Add }

    /// <summary>Balance before, the operation, then the stored balance, the events raised and what the operation reported.</summary>
    [Theory]
    [InlineData(500, Op.Spend, 0, 500, 1, true)]
    [InlineData(500, Op.Spend, -100, 500, 1, true)]
    [InlineData(500, Op.Spend, 500, 0, 1, true)]
    [InlineData(500, Op.Spend, 501, 500, 0, false)]
    [InlineData(500, Op.Add, 0, 500, 0, false)]
    [InlineData(500, Op.Add, -1, 500, 0, false)]
    [InlineData(500, Op.Add, 250, 750, 1, true)]
    [InlineData(int.MaxValue, Op.Add, 1, int.MaxValue, 0, false)]
    [InlineData(1, Op.Add, int.MaxValue, 1, 0, false)]
    [InlineData(1, Op.Add, int.MaxValue - 1, int.MaxValue, 1, true)]
    public void Money_operations_store_and_raise_as_designed(int before, Op op, int amount, int stored, int events, bool reported)
    {
        using var host = new HeadlessHost();
        // Done before subscribing, so the event it raises is not counted.
        Wallet.SetMoney(before);
        var seen = new List<int>();
        Action<int> listener = seen.Add;
        Wallet.OnMoneyChanged += listener;
        try
        {
            // Spending zero or less succeeds and raises the event with the balance unchanged,
            // while adding zero or less is refused silently. An addition past int.MaxValue is
            // refused instead of wrapping: 1 + (int.MaxValue - 1) just fits, 1 + int.MaxValue does
            // not.
            Assert.Equal(reported, op == Op.Spend ? Wallet.SpendMoney(amount) : Wallet.AddMoney(amount));
            // Reads the stored value directly, so the check does not depend on Wallet's own
            // getter.
            Assert.Equal(stored, Prefs.GetInt(Wallet.MoneyKey));
            Assert.Equal(Enumerable.Repeat(stored, events), seen);
        }
        finally
        {
            Wallet.OnMoneyChanged -= listener;
        }
    }

    [Fact]
    public void SetMoney_never_stores_below_zero()
    {
        using var host = new HeadlessHost();
        // The clamp to 0 still marks the wallet as initialised, so a balance of 0 is told apart
        // from a first run.
        Wallet.SetMoney(-20);
        Assert.Equal(0, Wallet.GetMoney());
        Assert.Equal(1, Prefs.GetInt(Wallet.InitKey));
        Assert.False(Wallet.CanAfford(1));
        Assert.True(Wallet.CanAfford(0));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_cannot_stop_the_purchase_or_the_other_listeners()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        Wallet.SetMoney(1000);
        var seen = new List<int>();
        Action<int> bad = _ => throw new InvalidOperationException("label gone");
        Action<int> good = seen.Add;
        // The throwing listener is subscribed first, so the good one is reached only if the
        // exception is caught for each listener separately.
        Wallet.OnMoneyChanged += bad;
        Wallet.OnMoneyChanged += good;
        // Stays false if the exception escapes SpendMoney, since the assignment after it would be
        // skipped.
        bool owned = false;
        try
        {
            // A purchase as the garage does it: the money first, then the ownership.
            if (Wallet.SpendMoney(400)) owned = true;
        }
        finally
        {
            Wallet.OnMoneyChanged -= bad;
            Wallet.OnMoneyChanged -= good;
        }
        Assert.True(owned);
        Assert.Equal(600, Wallet.GetMoney());
        Assert.Equal([600], seen);
        Assert.Contains(log.Errors, e => e.Contains("label gone"));
    }

    private static Wallet AddWallet(Scene scene, int startingMoney = 50000)
    {
        var o = scene.Add(new SceneObject("Wallet"));
        // The amount is set before the component is attached, so it is in place when the wallet
        // wakes and writes its first-run value.
        return o.AddComponent(new Wallet { startingMoney = startingMoney });
    }

    [Fact]
    public void First_start_writes_the_starting_money_once_and_the_label_shows_it()
    {
        using var host = new HeadlessHost();
        Text label = null!;
        host.Load(scene =>
        {
            AddWallet(scene);
            var o = scene.Add(new SceneObject("Money"));
            label = o.AddComponent(new Text());
            // No textTarget is given, so the label has to find the Text on its own object.
            o.AddComponent(new WalletAmountText());
        });
        Assert.Equal(1, Prefs.GetInt(Wallet.InitKey));
        Assert.Equal(50000, Prefs.GetInt(Wallet.MoneyKey));
        Assert.Equal("Rp 50.000", label.Value);
        // The first-run amount is already flushed to the store, not merely waiting for a later
        // save.
        Assert.False(Prefs.Store.IsDirty);

        // The label changes without a host step, so it follows the event and not a per-frame poll.
        Wallet.SetMoney(1234567);
        Assert.Equal("Rp 1.234.567", label.Value);

        // A negative starting amount writes 0 on a first run.
        using var fresh = new HeadlessHost();
        fresh.Load(scene => AddWallet(scene, startingMoney: -5));
        Assert.Equal(0, Wallet.GetMoney());
        Assert.Equal(1, Prefs.GetInt(Wallet.InitKey));
    }

    [Fact]
    public void The_wallet_survives_scene_loads_and_a_second_one_removes_itself_silently()
    {
        using var host = new HeadlessHost();
        Wallet first = null!;
        host.Load(scene => first = AddWallet(scene));
        Assert.Same(first, Wallet.Instance);
        Wallet.SetMoney(777);

        // Counting starts after the 777 was set, so the expected 0 shows that the duplicate raises
        // nothing.
        int events = 0;
        Action<int> count = _ => events++;
        Wallet.OnMoneyChanged += count;
        try
        {
            Wallet second = null!;
            // A starting amount of 1 would show up in the balance if the duplicate wrote its own.
            host.Load(scene => second = AddWallet(scene, startingMoney: 1));
            host.Step();
            Assert.False(second.SceneObject.IsAlive());
            Assert.True(first.IsAlive());
            Assert.Same(first, Wallet.Instance);
            Assert.Equal(0, events);
            Assert.Equal(777, Wallet.GetMoney());
        }
        finally
        {
            Wallet.OnMoneyChanged -= count;
        }

        // The reset goes back to the live instance's startingMoney. Once that instance is gone
        // there is no amount to take, and the same call below gives 0.
        Wallet.ResetWallet();
        Assert.Equal(50000, Wallet.GetMoney());
        EngineObject.Destroy(first.SceneObject);
        host.Step();
        Assert.False(Wallet.HasInstance);
        Wallet.ResetWallet();
        Assert.Equal(0, Wallet.GetMoney());
    }

    [Theory]
    [InlineData(50000, true, "", "Rp ", "Rp 50.000")]
    [InlineData(1234567, true, "", "Rp ", "Rp 1.234.567")]
    [InlineData(1234567, false, "", "Rp ", "Rp 1234567")]
    [InlineData(999, true, "Saldo: ", "Rp ", "Saldo: Rp 999")]
    [InlineData(0, true, "", "Rp ", "Rp 0")]
    public void Money_label_text(int amount, bool grouped, string leading, string prefix, string expected)
    {
        // Format needs no scene or host. The leading text comes before the currency prefix, and
        // groups of three digits are split by dots: 1234567 becomes 1.234.567.
        var label = new WalletAmountText { useThousandsSeparator = grouped, leadingText = leading, currencyPrefix = prefix };
        Assert.Equal(expected, label.Format(amount));
    }

    [Fact]
    public void Money_label_follows_changes_only_while_switched_on_and_tolerates_having_no_label()
    {
        using var host = new HeadlessHost();
        Text text = null!;
        WalletAmountText label = null!, bare = null!;
        host.Load(scene =>
        {
            var o = scene.Add(new SceneObject("Money"));
            text = o.AddComponent(new Text());
            label = o.AddComponent(new WalletAmountText { textTarget = text });
            bare = scene.Add(new SceneObject("NoLabel")).AddComponent(new WalletAmountText());
        });
        Wallet.SetMoney(12000);
        Assert.Equal("Rp 12.000", text.Value);
        // While disabled the label keeps its old text through a change. Enabling it reads the
        // current balance at once, so "Rp 5" appears without another event.
        label.Enabled = false;
        Wallet.SetMoney(5);
        Assert.Equal("Rp 12.000", text.Value);
        label.Enabled = true;
        Assert.Equal("Rp 5", text.Value);
        // Nothing to assert: with no target and no Text on its object, the call passes by not
        // throwing.
        bare.RefreshNow();
    }
}
