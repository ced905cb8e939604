using System.Net;

namespace Ludo.Backend.Tests;

/// <summary>Tokens work for a limited time, and one sign-in per device: the device's newer token, once used, ends the older.</summary>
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
    public async Task A_new_sign_in_on_the_same_device_ends_the_old_token_once_it_is_used_and_no_other()
    {
        using var backend = new BackendFactory();
        var phone = await backend.NewPlayer(device: "phone");
        var tablet = await backend.NewPlayer(phone.Email, device: "tablet");
        var neighbour = await backend.NewPlayer(device: "phone");
        var before = await phone.Balances();

        // Two sign-ins close together: the second does not cut the first until it is itself in use.
        var renewed = await backend.NewPlayer(phone.Email, device: "phone");
        Assert.True((await phone.Get("/api/v1/players/profile")).Ok());
        Assert.True((await renewed.Get("/api/v1/players/profile")).Ok());

        Assert.Equal((HttpStatusCode.Unauthorized, "Unauthorized"), await Try(phone, "/api/v1/players/profile"));
        Assert.Equal((HttpStatusCode.Unauthorized, "Unauthorized"), await Try(phone, "/api/v1/players/debit", ("amount", "5"), ("gameId", "g1")));
        Assert.True((await renewed.Get("/api/v1/players/profile")).Ok());
        Assert.True((await tablet.Get("/api/v1/players/profile")).Ok());
        // Another player on a device of the same name keeps theirs: a device id cannot sign anyone else out.
        Assert.True((await neighbour.Get("/api/v1/players/profile")).Ok());
        Assert.Equal(before, await renewed.Balances());
    }

    [Fact]
    public async Task Of_three_quick_sign_ins_on_a_device_the_one_used_ends_both_before_it()
    {
        using var backend = new BackendFactory();
        var first = await backend.NewPlayer(device: "phone");
        var second = await backend.NewPlayer(first.Email, device: "phone");
        var third = await backend.NewPlayer(first.Email, device: "phone");
        Assert.True((await second.Get("/api/v1/players/profile")).Ok());
        // The second in use ended the first; the third, not used yet, does not end the second.
        Assert.Equal((HttpStatusCode.Unauthorized, "Unauthorized"), await Try(first, "/api/v1/players/profile"));
        Assert.True((await second.Get("/api/v1/players/profile")).Ok());
        Assert.True((await third.Get("/api/v1/players/profile")).Ok());
        Assert.Equal((HttpStatusCode.Unauthorized, "Unauthorized"), await Try(second, "/api/v1/players/profile"));
        Assert.True((await third.Get("/api/v1/players/profile")).Ok());
    }
}
