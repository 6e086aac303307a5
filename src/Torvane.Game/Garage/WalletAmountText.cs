using Torvane.Engine.UI;

namespace Torvane.Game.Garage;

/// <summary>Shows the wallet's balance on a label ("Rp 50.000") and follows every change while switched on.</summary>
public sealed class WalletAmountText : Behaviour
{
    public string leadingText = "";
    public string currencyPrefix = "Rp ";
    /// <summary>Group in thousands the Indonesian way; off shows plain digits.</summary>
    public bool useThousandsSeparator = true;
    /// <summary>The label written; when empty, the label on the same object.</summary>
    public Text? textTarget;

    private Action<int>? _show;

    protected override void OnEnable()
    {
        _show ??= Show;
        Wallet.OnMoneyChanged += _show;
        RefreshNow();
    }

    protected override void OnDisable()
    {
        if (_show != null) Wallet.OnMoneyChanged -= _show;
    }

    public void RefreshNow() => Show(Wallet.GetMoney());

    /// <summary>The text for an amount with this label's settings.</summary>
    public string Format(int amount) => leadingText + currencyPrefix + MoneyText.Digits(amount, useThousandsSeparator);

    private void Show(int amount)
    {
        textTarget ??= GetComponent<Text>();
        if (textTarget == null) return;
        textTarget.Value = Format(amount);
    }
}
