using System.Globalization;

namespace Ludo.Game;

/// <summary>
/// The one way money reads on every screen: the rupee sign and the figure, no space ("₹250", "₹12.5").
/// The DejaVu fonts the client draws with carry the sign.
/// </summary>
public static class Money
{
    public const string Sign = "₹";

    public static string Rupees(float value) => Sign + (float.IsFinite(value) ? value.ToString(CultureInfo.InvariantCulture) : "0");

    public static string Rupees(int value) => Sign + value.ToString(CultureInfo.InvariantCulture);

    public static string Rupees(decimal value) => Sign + value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A figure as the backend sent it (decimal text, maybe quoted); empty reads as 0.</summary>
    public static string Rupees(string? amount)
    {
        var figure = Json.StripQuotes(amount ?? "").Trim();
        return Sign + (figure.Length == 0 ? "0" : figure);
    }
}
