using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// A wallet movement in the words a player reads ("Won ₹18 · Classic, 2 players"). The history list shows
/// these; the room and transaction ids the backend's notes carry are for the details screen only.
/// </summary>
public static class TransactionWords
{
    public const string Separator = " · ";

    public static string Describe(TransactionData t)
    {
        var amount = Money.Rupees(t.amount);
        var match = MatchWords(t.mode, t.players);
        string WithMatch(string what) => match.Length > 0 ? what + Separator + match : what;
        var note = t.note.Trim();
        return t.logType switch
        {
            "won" => WithMatch("Won " + amount),
            // A fee is taken in two rows, its bonus part first; each row says what paid it.
            "game" when t.fromBonus > 0 && t.fromBonus >= t.amount => WithMatch("Entry fee " + amount + " from bonus"),
            "game" => WithMatch("Entry fee " + amount),
            "refund" => WithMatch("Refund " + amount),
            "deposit" when note.StartsWith("Welcome", StringComparison.OrdinalIgnoreCase) => "Welcome deposit " + amount,
            "deposit" => "Added " + amount,
            "withdraw" => "Withdrawal " + amount + PayoutWords(note),
            "bonus" when note.Equals(SpinManager.RewardNote, StringComparison.OrdinalIgnoreCase) => "Spin reward " + amount,
            "bonus" when note.StartsWith("Coupon Bonus", StringComparison.OrdinalIgnoreCase) && note.Length > "Coupon Bonus".Length
                => "Coupon bonus " + amount + Separator + note["Coupon Bonus".Length..].Trim(),
            "bonus" when note.StartsWith("Welcome", StringComparison.OrdinalIgnoreCase) => "Welcome bonus " + amount,
            "bonus" => "Bonus " + amount,
            // A kind this client does not know: its note, unless the note is only an id of the server's.
            _ => note.Length > 0 && !LooksLikeAnId(note) ? note + Separator + amount : amount,
        };
    }

    /// <summary>"Classic, 2 players"; empty when the movement is no match's.</summary>
    public static string MatchWords(int mode, int players)
    {
        if (!Enum.IsDefined(typeof(TableMode), mode)) return "";
        var name = ((TableMode)mode).ToString();
        return players > 0 ? name + ", " + players + " players" : name;
    }

    static string PayoutWords(string note)
    {
        if (note.Contains("upi", StringComparison.OrdinalIgnoreCase)) return " to UPI";
        if (note.Contains("bank", StringComparison.OrdinalIgnoreCase)) return " to bank";
        if (note.Contains("wallet", StringComparison.OrdinalIgnoreCase)) return " to wallet";
        return "";
    }

    // A word of letters and digits mixed with '#' or long runs of hex, as the server's room names are.
    static bool LooksLikeAnId(string note) =>
        note.Split(' ', StringSplitOptions.RemoveEmptyEntries).Any(w => w.Contains('#') || (w.Length >= 12 && w.Any(char.IsDigit) && w.Any(char.IsLetter)));

    /// <summary>A status in a player's words; a finished movement needs none.</summary>
    public static string Status(string paymentStatus) => paymentStatus switch
    {
        "SUCCESS" => "",
        "PROCESSING" => "Processing",
        "INITIATED" => "Pending",
        "FAILED" => "Failed",
        "DECLINED" => "Declined",
        "CANCELLED" => "Cancelled",
        "REJECTED" => "Rejected",
        "" => "",
        _ => char.ToUpperInvariant(paymentStatus[0]) + paymentStatus[1..].ToLowerInvariant(),
    };

    /// <summary>"Done" where the list says nothing: the details screen names every status.</summary>
    public static string StatusInFull(string paymentStatus) => paymentStatus == "SUCCESS" ? "Done" : Status(paymentStatus);
}
