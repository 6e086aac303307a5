using System.Globalization;

namespace Torvane.Game.Common;

/// <summary>How amounts of rupiah are written on screen: grouped in thousands the Indonesian way ("50.000").</summary>
public static class MoneyText
{
    /// <summary>The culture whose grouping the garage, wallet and shop use.</summary>
    public static readonly CultureInfo Indonesian = CultureInfo.GetCultureInfo("id-ID");

    /// <summary>The amount grouped in thousands by "id-ID" with no decimals, or in plain decimal digits.</summary>
    public static string Digits(int amount, bool grouped) =>
        grouped ? amount.ToString("N0", Indonesian) : amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>Money as the garage and the wallet show it: "Rp " and the grouped amount ("Rp 1.250.000").</summary>
    public static string Rupiah(int amount) => "Rp " + Digits(amount, grouped: true);
}
