/*
 * Checks the headers and address that Backend puts on a request and how replies, failures and
 * amounts are read back. CoreWorld supplies the world and its DataManager, and RecordingHttp keeps
 * the requests for inspection. Backend takes no world as an argument, so its calls are made while
 * the world is entered.
 */
using Ludo.Platform;

namespace Ludo.Game.Tests.Core;

public class BackendTests
{
    [Theory]
    [InlineData("/api/v1/players/profile", "tok1", "Bearer tok1")]
    [InlineData("/api/v1/players/profile", "", "Bearer ")]
    [InlineData("/api/v1/auth/maintanance", "tok1", null)]
    [InlineData("/api/v1/auth/player/registeremail", "tok1", null)]
    public void Requests_carry_the_bearer_except_under_auth(string path, string token, string? expected)
    {
        var http = new RecordingHttp();
        var (w, dm) = CoreWorld.Create(http);
        using (w.Enter())
        {
            if (token != "") dm.SetToken(token);
            _ = Backend.Get(path);
        }
        var r = Assert.Single(http.Requests);
        // The configured address ends in a slash and the path begins with one, so this also checks
        // that they are not doubled.
        Assert.Equal("http://127.0.0.1:5999" + path, r.Url);
        if (expected == null) Assert.False(r.Headers.ContainsKey("Authorization"));
        else Assert.Equal(expected, r.Headers["Authorization"]);
    }

    [Fact]
    public void The_token_is_read_afresh_for_each_call()
    {
        var http = new RecordingHttp();
        var (w, dm) = CoreWorld.Create(http);
        using var scope = w.Enter();
        dm.SetToken("old");
        _ = Backend.PostForm("/api/v1/players/debit", Backend.Form(("amount", "10")));
        dm.SetToken("new");
        _ = Backend.PostForm("/api/v1/players/debit", Backend.Form(("amount", "10")));
        Assert.Equal(new[] { "Bearer old", "Bearer new" }, http.Requests.Select(r => r.Headers["Authorization"]));
        Assert.Equal("amount", http.Requests[0].Fields[0].Key);
    }

    [Theory]
    [InlineData("{\"success\":true,\"data\":{\"balance\":\"\\\"12.50\\\"\"}}", true, "12.50", "")]
    [InlineData("{\"success\":true,\"data\":{\"balance\":7.5}}", true, "7.5", "")]
    [InlineData("{\"success\":false,\"error\":\"Insufficient balance\"}", false, "", "Insufficient balance")]
    [InlineData("<html>bad gateway</html>", false, "", "")]
    [InlineData("", false, "", "")]
    public void Replies_are_read_without_quotes_and_missing_members_read_empty(string body, bool success, string balance, string error)
    {
        var reply = BackendReply.Parse(body);
        Assert.Equal(success, reply.success);
        Assert.Equal(balance, Json.Money(reply.data, "balance"));
        Assert.Equal(error, reply.error);
    }

    [Fact]
    public async Task An_http_error_status_is_a_failure_with_its_text()
    {
        var http = new RecordingHttp { Reply = _ => new HttpResult { Outcome = HttpOutcome.ProtocolError, Error = "HTTP/1.1 500 Internal Server Error", StatusCode = 500 } };
        var (w, _) = CoreWorld.Create(http);
        Task<BackendCall> call;
        // The call has to start inside the world, but its result is awaited after the scope has
        // ended.
        using (w.Enter()) call = Backend.Get("/api/v1/players/profile");
        var result = await call;
        Assert.True(result.Failed);
        Assert.Contains("500", result.Error);
    }

    [Theory]
    [InlineData("10", 10)]
    [InlineData("\"7.50\"", 7.5)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    public void Money_texts_parse_as_decimals(string text, double expected) =>
        Assert.Equal((decimal)expected, Json.ParseMoney(text));
}
