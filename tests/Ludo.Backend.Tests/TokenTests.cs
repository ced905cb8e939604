using System.Net;

namespace Ludo.Backend.Tests;

/// <summary>Tokens work for a limited time, and one sign-in per device: the device's newer token ends the older.</summary>
public class TokenTests
{
    private static async Task<(HttpStatusCode Status, string Error)> Try(Player p, string path, params (string, string)[] fields)
    {
        var response = fields.Length == 0
            ? await p.Client.GetAsync(path)
            : await p.Client.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        return (response.StatusCode, (await Player.Json(response)).Error());
    }

    [Fact]
    public async Task An_expired_token_is_refused_for_every_call_and_moves_no_money()
    {
        var clock = new ManualClock();
        using var backend = new BackendFactory().With(clock);
        var p = await backend.NewPlayer();
        var before = await p.Balances();

        clock.Advance(TimeSpan.FromDays(30) - TimeSpan.FromSeconds(1));
        Assert.True((await p.Get("/api/v1/players/profile")).Ok());
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal((HttpStatusCode.Unauthorized, "Unauthorized"), await Try(p, "/api/v1/players/profile"));
        Assert.Equal((HttpStatusCode.Unauthorized, "Unauthorized"), await Try(p, "/api/v1/players/debit", ("amount", "5"), ("gameId", "g1")));
        Assert.Equal((HttpStatusCode.Unauthorized, "Unauthorized"), await Try(p, "/api/v1/payments/phonepaypg/token", ("amount", "5")));

        // Signing in again (what the client does by itself on a 401) gives a working token; nothing moved meanwhile.
        var again = await backend.NewPlayer(p.Email);
        Assert.Equal(p.Id, again.Id);
        Assert.Equal(before, await again.Balances());
    }

    [Fact]
    public async Task A_new_sign_in_on_the_same_device_ends_the_old_token_and_no_other()
    {
        using var backend = new BackendFactory();
        var phone = await backend.NewPlayer(device: "phone");
        var tablet = await backend.NewPlayer(phone.Email, device: "tablet");
        var neighbour = await backend.NewPlayer(device: "phone");
        var before = await phone.Balances();

        var renewed = await backend.NewPlayer(phone.Email, device: "phone");

        Assert.Equal((HttpStatusCode.Unauthorized, "Unauthorized"), await Try(phone, "/api/v1/players/profile"));
        Assert.Equal((HttpStatusCode.Unauthorized, "Unauthorized"), await Try(phone, "/api/v1/players/debit", ("amount", "5"), ("gameId", "g1")));
        Assert.True((await renewed.Get("/api/v1/players/profile")).Ok());
        Assert.True((await tablet.Get("/api/v1/players/profile")).Ok());
        // Another player on a device of the same name keeps theirs: a device id cannot sign anyone else out.
        Assert.True((await neighbour.Get("/api/v1/players/profile")).Ok());
        Assert.Equal(before, await renewed.Balances());
    }
}
