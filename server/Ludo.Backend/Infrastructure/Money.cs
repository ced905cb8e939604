using System.Globalization;

namespace Ludo.Backend.Infrastructure;

/// <summary>
/// Money travels as rupee text and is kept as whole paise. Parsing is the one gate that every
/// amount from outside passes: anything that is not a plain, finite, non-negative, sane number
/// is refused with a text the player can read.
/// </summary>
public static class Money
{
    public static long ToPaise(decimal rupees) => (long)decimal.Round(rupees * 100m, 0, MidpointRounding.ToZero);

    public static decimal ToRupees(long paise) => paise / 100m == decimal.Truncate(paise / 100m)
        ? decimal.Truncate(paise / 100m)
        : decimal.Round(paise / 100m, 2);

    /// <summary>Parses an amount in rupees; fractions of a paisa are dropped (never in the sender's favour of a credit).</summary>
    public static bool TryParse(string? text, decimal max, out long paise, out string error)
    {
        paise = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "Amount is required";
            return false;
        }
        if (!decimal.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var rupees))
        {
            // Beyond decimal's range is still a number, just an absurd one.
            var huge = double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d);
            error = !huge ? "Amount must be a number" : d < 0 ? "Amount must not be negative" : "Amount is too large";
            return false;
        }
        if (rupees < 0)
        {
            error = "Amount must not be negative";
            return false;
        }
        if (rupees > max)
        {
            error = "Amount is too large";
            return false;
        }
        paise = ToPaise(rupees);
        error = "";
        return true;
    }

    /// <summary>Whole rupees only, at least one (payment orders).</summary>
    public static bool TryParseWholeRupees(string? text, decimal max, out long paise, out string error)
    {
        if (!TryParse(text, max, out paise, out error)) return false;
        if (paise % 100 != 0)
        {
            error = "Amount must be a whole number of rupees";
            return false;
        }
        if (paise < 100)
        {
            error = "Amount must be at least 1";
            return false;
        }
        return true;
    }
}
