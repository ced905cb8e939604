/*
 * Checks how the client debits an entry fee over a recorded, scripted HTTP layer. ChargeEntryFee
 * hands back one task per debit, and the tests advance the world until those tasks end, then count
 * the requests and compare their requestId fields. A lost connection leads to a second request
 * with an unchanged key, while an answer that refuses the debit is final.
 */
using Ludo.Game;
using Ludo.Game.Tests.Core;
using Ludo.Platform;

namespace Ludo.Game.Tests.Result;

/// <summary>Entry-fee debits carry a key of their own, and a debit whose reply was lost is asked again with the same key.</summary>
public class EntryFeeRetryTests
{
    /// <summary>
    /// The cut and the bonus held decide the number of debits: a cut of 2 with a bonus of 20 gives
    /// a bonus debit and a deposit debit, a cut of 0 gives the deposit debit alone.
    /// </summary>
    static ResultWorld Table(float bonusCut, string bonus)
    {
        var w = new ResultWorld(MatchStage.FourSeats);
        w.Do(() => { w.Dm.tourBonusCut = bonusCut; w.Dm.playerData.bonus = bonus; });
        return w;
    }

    static List<RecordingHttp.Request> Debits(ResultWorld w) =>
        w.Http.Requests.Where(r => r.Url.EndsWith(DataManager.DebitPath) || r.Url.EndsWith(DataManager.DebitBonusPath)).ToList();

    /// <summary>
    /// An absent value becomes an empty string, so a request without a requestId fails the key
    /// comparison.
    /// </summary>
    static string Field(RecordingHttp.Request r, string key) => r.Fields.FirstOrDefault(f => f.Key == key).Value ?? "";

    [Fact]
    public void Each_fee_call_carries_a_request_id_per_room_and_kind()
    {
        var w = Table(2, "20");
        var calls = w.Get(() => w.Dm.ChargeEntryFee("room-9"));
        w.Advance(0.2f);
        Assert.All(calls, c => Assert.True(c.IsCompleted));
        var debits = Debits(w);
        Assert.Equal(2, debits.Count);
        Assert.Equal("room-9:bonus", Field(debits.Single(r => r.Url.EndsWith(DataManager.DebitBonusPath)), "requestId"));
        Assert.Equal("room-9:deposit", Field(debits.Single(r => r.Url.EndsWith(DataManager.DebitPath)), "requestId"));
    }

    [Fact]
    public void A_debit_whose_reply_was_lost_is_retried_with_the_same_key_and_its_answer_taken()
    {
        var w = Table(0, "0");
        var lost = 0;
        w.Http.Reply = r =>
        {
            // The counter moves only on deposit debits, thanks to the short circuit, so exactly
            // the first of them loses its reply and the next succeeds.
            if (r.Url.EndsWith(DataManager.DebitPath) && lost++ == 0)
                return new HttpResult { Outcome = HttpOutcome.ConnectionError, Error = "Connection reset" };
            return new HttpResult { Outcome = HttpOutcome.Success, Text = "{\"success\":true,\"data\":{\"balance\":90}}" };
        };
        var calls = w.Get(() => w.Dm.ChargeEntryFee("room-9"));
        // Advances at most 50 times 0.1, which is 5 seconds of world time, leaving room for the
        // wait before the retry and stopping early once the calls end.
        for (var i = 0; i < 50 && !calls.All(c => c.IsCompleted); i++) w.Advance(0.1f);
        var debits = Debits(w);
        Assert.Equal(2, debits.Count);
        Assert.All(debits, d => Assert.Equal("room-9:deposit", Field(d, "requestId")));
        Assert.False(calls.Single().Result.Failed);
        Assert.Equal("90", w.Dm.playerData.balance);
    }

    [Fact]
    public void A_refused_debit_is_not_asked_again()
    {
        var w = Table(0, "0");
        // The transport succeeds and only the body says no, which is what separates a refusal from
        // a lost reply.
        w.Http.Reply = _ => new HttpResult { Outcome = HttpOutcome.Success, Text = "{\"success\":false,\"error\":\"This game was not started by the server\"}" };
        var calls = w.Get(() => w.Dm.ChargeEntryFee("room-9"));
        for (var i = 0; i < 20 && !calls.All(c => c.IsCompleted); i++) w.Advance(0.1f);
        Assert.Single(Debits(w));
    }
}
