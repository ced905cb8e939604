/*
 * Serves the player's wallet calls under /api/v1/players: form posts that move money, ask for a
 * withdrawal or save payout details. The handlers take the player from the request, not from a
 * form field. The money calls parse the amount, pass it with the other fields to Ledger and answer
 * with the balances it returns. The payout calls check their fields, answer Reply.Fail at the
 * first bad one, and update the player's row through Db's writer, so the reply is sent only after
 * the commit.
 */
using System.Text.RegularExpressions;
using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;
using Microsoft.Extensions.Options;

namespace Ludo.Backend.Apis;

/// <summary>The ledger calls of play and the payout details. The rules themselves are in <see cref="Ledger"/>.</summary>
public static partial class WalletApi
{
    public static void MapWalletApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api/v1/players");
        api.MapPost("/debit", Debit);
        api.MapPost("/debitBonus", DebitBonus);
        api.MapPost("/credit", Credit);
        api.MapPost("/creditBonus", CreditBonus);
        api.MapPost("/upi", SaveUpi);
        api.MapPost("/wallet", SaveWallet);
        api.MapPost("/bank", SaveBank);
        // Limited under the withdrawals kind; the limit takes effect through the rate limiter that
        // BackendHost places after the bearer check.
        api.MapPost("/withdraw/request", RequestWithdrawal).Limited(LimitKind.Withdrawals);
    }

    /// <summary>
    /// Both ends are anchored, so the whole text must match. The part after the @ starts with a
    /// letter and has 2 to 64 characters: "ab@xy" passes, "a@xy" and "ab@1x" do not.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9._\-]{2,256}@[A-Za-z][A-Za-z0-9]{1,63}$")] private static partial Regex UpiPattern();
    /// <summary>
    /// Eleven characters, the fifth a literal zero: "ABCD0123456" passes, "ABCD1123456" does not.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z]{4}0[A-Za-z0-9]{6}$")] private static partial Regex IfscPattern();
    [GeneratedRegex(@"^\d{6,18}$")] private static partial Regex AccountPattern();

    /// <summary>
    /// A missing field reads as empty text and goes through the same parser. Since the refusal is
    /// thrown while the ledger call's arguments are being built, a bad amount never reaches the
    /// ledger.
    /// </summary>
    private static long Amount(IFormCollection form, BackendOptions settings, string key = "amount") =>
        Money.TryParse(form[key].ToString(), settings.MaxAmount, out var paise, out var error) ? paise : throw new Refusal(error);

    /// <summary>
    /// An empty value counts as absent, so the fallback applies to both.
    /// </summary>
    private static string LogType(IFormCollection form, string fallback) =>
        form.Text("logType", 40) is { Length: > 0 } v ? v : fallback;

    /// <summary>
    /// The log type is "game" unless the form names another.
    /// </summary>
    private static async Task<IResult> Debit(HttpContext http, Ledger ledger, IOptions<BackendOptions> options)
    {
        var form = await http.Request.FormOf();
        var balances = await ledger.DebitEntry(http.PlayerId(), Amount(form, options.Value), form.Text("gameId", 100),
            form.Text("note"), LogType(form, "game"), form.Text("requestId", 100));
        return Reply.Ok(balances.ToReply());
    }

    /// <summary>
    /// Reads the same fields as Debit and differs only in the ledger method, so a change to the
    /// form's fields usually belongs in both.
    /// </summary>
    private static async Task<IResult> DebitBonus(HttpContext http, Ledger ledger, IOptions<BackendOptions> options)
    {
        var form = await http.Request.FormOf();
        var balances = await ledger.DebitBonus(http.PlayerId(), Amount(form, options.Value), form.Text("gameId", 100),
            form.Text("note"), LogType(form, "game"), form.Text("requestId", 100));
        return Reply.Ok(balances.ToReply());
    }

    /// <summary>
    /// The key "adminCommision" is spelled as callers must send it; correcting it here alone would
    /// lose their value.
    /// </summary>
    private static async Task<IResult> Credit(HttpContext http, Ledger ledger, IOptions<BackendOptions> options)
    {
        var form = await http.Request.FormOf();
        var balances = await ledger.CreditPrize(http.PlayerId(), Amount(form, options.Value), form.Text("gameId", 100),
            form.Text("tournamentId", 100), form.Text("note"), LogType(form, "won"), form.Text("adminCommision", 40));
        return Reply.Ok(balances.ToReply());
    }

    /// <summary>
    /// Only MaxAmount is applied here; MaxBonusCredit and BonusCreditsPerDay are not read in this
    /// handler.
    /// </summary>
    private static async Task<IResult> CreditBonus(HttpContext http, Ledger ledger, IOptions<BackendOptions> options)
    {
        var form = await http.Request.FormOf();
        var balances = await ledger.CreditBonus(http.PlayerId(), Amount(form, options.Value), form.Text("rewardId", 100),
            form.Text("note"), LogType(form, "bonus"));
        return Reply.Ok(balances.ToReply());
    }

    private static async Task<IResult> SaveUpi(HttpContext http, Db db)
    {
        var form = await http.Request.FormOf();
        var upi = form.Text("upiId", 320);
        if (!UpiPattern().IsMatch(upi)) return Reply.Fail("Enter a valid UPI id");
        await db.WriteAsync((conn, tx) =>
            conn.Exec("UPDATE players SET upi_id = @u WHERE id = @p", tx, ("@u", upi), ("@p", http.PlayerId())));
        return Reply.Ok(new { upiId = upi });
    }

    /// <summary>
    /// Name and address go in one UPDATE, so a reader never sees a new name beside an old address.
    /// </summary>
    private static async Task<IResult> SaveWallet(HttpContext http, Db db)
    {
        var form = await http.Request.FormOf();
        var name = form.Text("walletName", 60);
        var address = form.Text("walletAddress", 100);
        if (name == "") return Reply.Fail("Enter Wallet Name");
        if (address == "") return Reply.Fail("Enter wallet number");
        await db.WriteAsync((conn, tx) =>
            conn.Exec("UPDATE players SET wallet_name = @n, wallet_address = @a WHERE id = @p", tx,
                ("@n", name), ("@a", address), ("@p", http.PlayerId())));
        return Reply.Ok(new { walletName = name, walletAddress = address });
    }

    private static async Task<IResult> SaveBank(HttpContext http, Db db)
    {
        var form = await http.Request.FormOf();
        var bankName = form.Text("bankName", 100);
        // Upper-cased before the check and the save, so "abcd0123456" is stored and answered as
        // "ABCD0123456".
        var ifsc = form.Text("bankIfc", 20).ToUpperInvariant();
        var account = form.Text("bankAccount", 30);
        var holder = form.Text("bankAccountHolder", 100);
        if (bankName == "") return Reply.Fail("Please Add Bank Name");
        if (!IfscPattern().IsMatch(ifsc)) return Reply.Fail("Enter a valid IFSC code");
        if (!AccountPattern().IsMatch(account)) return Reply.Fail("Enter a valid account number");
        if (holder == "") return Reply.Fail("Please Add Account Name");
        await db.WriteAsync((conn, tx) =>
            conn.Exec("UPDATE players SET bank_name = @n, bank_ifsc = @i, bank_account = @a, bank_holder = @h WHERE id = @p", tx,
                ("@n", bankName), ("@i", ifsc), ("@a", account), ("@h", holder), ("@p", http.PlayerId())));
        // The account number and holder are left out of the reply.
        return Reply.Ok(new { bankName, bankIfc = ifsc });
    }

    /// <summary>
    /// The destination is lower-cased, so "UPI" and "upi" reach the ledger as the same word; it is
    /// not checked here.
    /// </summary>
    private static async Task<IResult> RequestWithdrawal(HttpContext http, Ledger ledger, IOptions<BackendOptions> options)
    {
        var form = await http.Request.FormOf();
        var balances = await ledger.RequestWithdrawal(http.PlayerId(), Amount(form, options.Value), form.Text("note"),
            form.Text("to", 20).ToLowerInvariant());
        return Reply.Ok(balances.ToReply());
    }
}
