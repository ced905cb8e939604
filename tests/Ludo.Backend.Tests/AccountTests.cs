/*
 * Exercises a player's account over HTTP: KYC numbers, phone verification, payout details,
 * withdrawals and refer codes. One-time codes are read from the server's log, which the shared
 * BackendFactory captures, so sendotp has to run before OtpFor. VerifiedPlayer chains the steps a
 * withdrawal depends on, and Play.Won then supplies winnings to withdraw. The class shares one
 * database and one log, and a verified phone belongs to one account, so each test uses phone
 * numbers of its own.
 */
using System.Text.RegularExpressions;

namespace Ludo.Backend.Tests;

public class AccountTests(BackendFactory backend) : IClassFixture<BackendFactory>
{
    private string OtpFor(string phone)
    {
        // Takes the newest matching line, so a code sent again replaces the earlier one. Last
        // throws when no code was logged for this phone.
        var line = backend.Logs.Lines.Last(l => l.Contains("OTP for phone " + phone));
        // The code is the six digits that end the line, kept as text so leading zeros survive. A
        // line of another shape gives an empty string, not an exception.
        return Regex.Match(line, @": (\d{6})$").Groups[1].Value;
    }

    private async Task<Player> VerifiedPlayer(string phone)
    {
        var p = await backend.NewPlayer();
        // A number is verified for one account only, so every player has their own.
        Assert.True((await p.Post("/api/v1/players/profile/pan", ("firstName", "Asha Rao"), ("panNumber", Kyc.NewPan()))).Ok());
        Assert.True((await p.Post("/api/v1/players/profile/aadhaar", ("firstName", "Asha Rao"), ("aadharNumber", Kyc.NewAadhaar()))).Ok());
        // This call must finish before the next one, whose arguments read the code it logs.
        Assert.True((await p.Post("/api/v1/players/sendotp", ("phone", phone))).Ok());
        Assert.True((await p.Post("/api/v1/players/verify-phone", ("phone", phone), ("code", OtpFor(phone)))).Ok());
        return p;
    }

    /// <summary>
    /// Each value misses the format narrowly: a PAN with four leading letters instead of five, a
    /// PAN ending in a digit, an Aadhaar number of eleven digits, and one of twelve digits broken
    /// up by spaces.
    /// </summary>
    [Theory]
    [InlineData("/api/v1/players/profile/pan", "panNumber", "ABCD1234F", "Please enter a valid PAN number.")]
    [InlineData("/api/v1/players/profile/pan", "panNumber", "ABCDE12345", "Please enter a valid PAN number.")]
    [InlineData("/api/v1/players/profile/aadhaar", "aadharNumber", "12341234123", "Please enter a valid AADHAAR number.")]
    [InlineData("/api/v1/players/profile/aadhaar", "aadharNumber", "1234 1234 1234", "Please enter a valid AADHAAR number.")]
    public async Task Kyc_numbers_are_checked(string path, string field, string value, string error)
    {
        var p = await backend.NewPlayer();
        var reply = await p.Post(path, ("firstName", "Asha"), (field, value));
        Assert.False(reply.Ok());
        Assert.Equal(error, reply.Error());
        // In the PAN rows the number is well formed, so the empty name alone must cause the
        // refusal.
        Assert.False((await p.Post(path, ("firstName", ""), (field, "ABCDE1234F"))).Ok());
    }

    [Fact]
    public async Task Phone_verification_uses_the_logged_code_once_and_counts_wrong_codes()
    {
        var p = await backend.NewPlayer();
        // The number is expected as ten bare digits; the same kind of number with a +91 prefix is
        // refused.
        Assert.False((await p.Post("/api/v1/players/sendotp", ("phone", "+919876543210"))).Ok());
        Assert.True((await p.Post("/api/v1/players/sendotp", ("phone", "9876500001"))).Ok());
        var code = OtpFor("9876500001");
        // The code is random, so the wrong one is picked to differ from it whatever was drawn.
        var wrong = code == "000000" ? "111111" : "000000";
        // One wrong try leaves the code usable, as the next call shows; after that success the
        // same code is refused.
        Assert.Equal("Invalid OTP", (await p.Post("/api/v1/players/verify-phone", ("phone", "9876500001"), ("code", wrong))).Error());
        Assert.True((await p.Post("/api/v1/players/verify-phone", ("phone", "9876500001"), ("code", code))).Ok());
        Assert.Equal("9876500001", (await p.Profile()).GetProperty("phone").GetString());
        Assert.False((await p.Post("/api/v1/players/verify-phone", ("phone", "9876500001"), ("code", code))).Ok());

        var other = await backend.NewPlayer();
        // A number verified elsewhere is turned down when the code is requested, not only when it
        // is entered.
        Assert.Equal("This phone number is already in use", (await other.Post("/api/v1/players/sendotp", ("phone", "9876500001"))).Error());
    }

    [Fact]
    public async Task Five_wrong_codes_lock_the_code()
    {
        var p = await backend.NewPlayer();
        await p.Post("/api/v1/players/sendotp", ("phone", "9876500002"));
        var code = OtpFor("9876500002");
        var wrong = code == "000000" ? "111111" : "000000";
        // These five failures use up the tries, so the sixth call is refused although it carries
        // the right code, and the profile's phone stays empty.
        for (var i = 0; i < 5; i++) await p.Post("/api/v1/players/verify-phone", ("phone", "9876500002"), ("code", wrong));
        var locked = await p.Post("/api/v1/players/verify-phone", ("phone", "9876500002"), ("code", code));
        Assert.False(locked.Ok());
        Assert.Equal("", (await p.Profile()).GetProperty("phone").GetString());
    }

    [Fact]
    public async Task A_withdrawal_draws_on_winnings_only_and_is_held_as_processing()
    {
        var p = await VerifiedPlayer("9876500003");
        // The fee of 10 comes out of the deposit, 100 to 90, and the verdict pays the full prize
        // of 36 into winnings. With the untouched bonus of 10 the total is 136.
        await Play.Won(backend, p, await Tables.Find(p, 1, 4, 10));
        Assert.True((await p.Post("/api/v1/players/upi", ("upiId", "asha@okbank"))).Ok());
        Assert.Equal((90m, 10m, 36m, 136m), await p.Balances());

        // 40 is far below the total of 136 but above the 36 in winnings, so only winnings can be
        // counting. The wallet request fails because just a UPI id was saved.
        Assert.Equal("Insufficent Balance", (await p.Post("/api/v1/players/withdraw/request", ("amount", "40"), ("note", "UPI withdraw"), ("to", "upi"))).Error());
        Assert.Equal("Enter amount greater than 10", (await p.Post("/api/v1/players/withdraw/request", ("amount", "9.5"), ("note", "UPI withdraw"), ("to", "upi"))).Error());
        Assert.Equal("Add your wallet details first", (await p.Post("/api/v1/players/withdraw/request", ("amount", "20"), ("note", "wallet withdraw"), ("to", "wallet"))).Error());

        var ok = await p.Post("/api/v1/players/withdraw/request", ("amount", "30"), ("note", "UPI withdraw"), ("to", "upi"));
        Assert.True(ok.Ok(), ok.ToString());
        // The 30 leaves winnings at the time of the request, 36 to 6, although the payout is still
        // PROCESSING; the same money cannot be requested twice.
        Assert.Equal((90m, 10m, 6m, 106m), await p.Balances());
        // The list is newest first, so index 0 is the withdrawal and not the earlier fee or prize.
        var row = (await p.Transactions())[0];
        Assert.Equal("withdraw", row.GetProperty("logType").GetString());
        Assert.Equal("PROCESSING", row.GetProperty("paymentStatus").GetString());
        Assert.Equal("debit", row.GetProperty("transactionType").GetString());
        Assert.Equal(30m, row.Dec("amount"));
    }

    [Fact]
    public async Task A_withdrawal_needs_kyc_and_a_verified_phone()
    {
        var p = await backend.NewPlayer();
        await p.Post("/api/v1/players/upi", ("upiId", "x@okbank"));
        var reply = await p.Post("/api/v1/players/withdraw/request", ("amount", "10"), ("note", "UPI withdraw"), ("to", "upi"));
        Assert.False(reply.Ok());
        // A refused request holds nothing back, so the opening 100 deposit and 10 bonus are
        // intact.
        Assert.Equal((100m, 10m, 0m, 110m), await p.Balances());
    }

    /// <summary>
    /// The refused value has spaces and no @ sign; the accepted one shows that a dot, a digit and a
    /// hyphen are allowed before it.
    /// </summary>
    [Theory]
    [InlineData("/api/v1/players/upi", "upiId", "not an upi", false)]
    [InlineData("/api/v1/players/upi", "upiId", "asha.rao-1@okicici", true)]
    public async Task Payout_details_are_checked(string path, string field, string value, bool accepted)
    {
        var p = await backend.NewPlayer();
        Assert.Equal(accepted, (await p.Post(path, (field, value))).Ok());
    }

    [Fact]
    public async Task Bank_details_are_checked_and_saved()
    {
        var p = await backend.NewPlayer();
        (string, string)[] Bank(string ifsc, string account) =>
            [("bankAddress", " "), ("bankIfc", ifsc), ("bankName", "SBI"), ("bankAccount", account), ("bankAccountHolder", "Asha")];
        // The first IFSC is too short and the second account number contains letters. The accepted
        // call has a lower-case IFSC, so case does not matter, and the blank bankAddress sent in
        // each call is no obstacle.
        Assert.False((await p.Post("/api/v1/players/bank", Bank("SBIN123", "12345678"))).Ok());
        Assert.False((await p.Post("/api/v1/players/bank", Bank("SBIN0001234", "12ab"))).Ok());
        Assert.True((await p.Post("/api/v1/players/bank", Bank("sbin0001234", "123456789012"))).Ok());
    }

    [Fact]
    public async Task A_refer_code_counts_once_and_never_for_yourself()
    {
        var referrer = await backend.NewPlayer();
        var friend = await backend.NewPlayer();
        var code = (await referrer.Profile()).GetProperty("refer_code").GetString()!;
        // The two refusals, one's own code and an unknown one, come first, so they also show that
        // a failed attempt does not use up the friend's single referral.
        Assert.False((await referrer.Post("/api/v1/players/refer", ("referId", code))).Ok());
        Assert.False((await friend.Post("/api/v1/players/refer", ("referId", "ZZZZZ1"))).Ok());
        // The code is accepted in lower case; repeating it in its original case is refused, and
        // the referrer's count stays at 1.
        Assert.True((await friend.Post("/api/v1/players/refer", ("referId", code.ToLowerInvariant()))).Ok());
        Assert.False((await friend.Post("/api/v1/players/refer", ("referId", code))).Ok());
        Assert.Equal(1, (await referrer.Profile()).GetProperty("refer_count").GetInt32());
        var top = (await friend.Get("/api/v1/players/refrer-top")).Data().EnumerateArray().ToList();
        // One counted referral appears in the top list as an amount of 1. Contains is used because
        // other entries may be listed as well.
        Assert.Contains(top, t => t.Dec("refrer_amount_total") == 1);
    }
}
