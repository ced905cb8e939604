using System.Globalization;
using System.Text;

namespace Ludo.Game;

/// <summary>
/// The one way cash reads on every screen: the rupee sign, the figure in Indian digit grouping
/// (thousands, then lakhs and crores: "₹1,25,000"), and paise only when the amount has them, then
/// always two digits ("₹1,250.50", never "₹1250.5"). A debit reads "-₹50". The DejaVu fonts the
/// client draws with carry the sign.
/// </summary>
public static class Money
{
    public const string Sign = "₹";

    public static string Rupees(decimal value)
    {
        // Paise are the smallest unit the ledger keeps; a half paisa rounds away from zero as a cashier would.
        var paise = decimal.Round(value, 2, MidpointRounding.AwayFromZero);
        var whole = decimal.Truncate(decimal.Abs(paise));
        var fraction = decimal.Abs(paise) - whole;
        var text = new StringBuilder();
        if (paise < 0) text.Append('-');
        text.Append(Sign).Append(Grouped(whole.ToString("0", CultureInfo.InvariantCulture)));
        if (fraction != 0) text.Append('.').Append(((int)(fraction * 100)).ToString("00", CultureInfo.InvariantCulture));
        return text.ToString();
    }

    public static string Rupees(long value) => Rupees((decimal)value);

    public static string Rupees(int value) => Rupees((decimal)value);

    /// <summary>A float balance as the client keeps it; through its shortest text, so 12.3f reads "₹12.30", not a binary tail.</summary>
    public static string Rupees(float value) =>
        float.IsFinite(value) && decimal.TryParse(value.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            ? Rupees(d)
            : Rupees(0m);

    public static string Rupees(double value) =>
        double.IsFinite(value) && decimal.TryParse(value.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            ? Rupees(d)
            : Rupees(0m);

    /// <summary>
    /// A figure as the backend sent it (decimal text, maybe quoted); empty reads as ₹0. A text that is no
    /// number is shown as sent after the sign rather than as a made-up figure.
    /// </summary>
    public static string Rupees(string? amount)
    {
        var figure = Json.StripQuotes(amount ?? "").Trim();
        if (figure.Length == 0) return Rupees(0m);
        return decimal.TryParse(figure, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? Rupees(d) : Sign + figure;
    }

    /// <summary>"1250000" as "12,50,000": the last three digits, then pairs.</summary>
    static string Grouped(string digits)
    {
        if (digits.Length <= 3) return digits;
        var head = digits[..^3];
        var text = new StringBuilder();
        var first = head.Length % 2;
        if (first == 1) text.Append(head[0]);
        for (var i = first; i < head.Length; i += 2)
        {
            if (text.Length > 0) text.Append(',');
            text.Append(head, i, 2);
        }
        return text.Append(',').Append(digits[^3..]).ToString();
    }
}
