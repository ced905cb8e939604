using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

using static Ludo.EndToEnd.Tests.Loopback;

namespace Ludo.EndToEnd.Tests;

/// <summary>
/// A private paid table through the real backend and relay: one headless player makes it ("Play with
/// friends"), a second joins by the code it printed, they play to the end, and the money moves exactly
/// as in a public match of that table. A player without the code who goes to the same table is seated
/// elsewhere; after the match the code is spent, another that ran out of time and one no table has are
/// refused with their own words, and nobody else's money moved.
/// </summary>
[Collection("whole matches")]
public sealed partial class FriendsTableTests(ITestOutputHelper output) : IDisposable
{
    const double Speed = 20;
    const int ClientTimeoutSeconds = 200;
    // Long enough for the friend to come in, short enough to watch a code run out within the test.
    const int CodeSeconds = 60;

    const string WrongCode = "No table has this code. Check it with your friend and try again";
    const string ExpiredCode = "This code has expired. Ask your friend to make a new table";

    readonly string temp = Directory.CreateTempSubdirectory("ludo-e2e-friends-").FullName;
    readonly List<ChildProcess> started = new();
    readonly string serviceKey = ServiceCredential.NewKey();
    bool passed;

    [Fact]
    public async Task A_private_paid_table_made_by_one_player_and_joined_by_code_is_played_and_paid_as_a_public_one()
    {
        var root = RepoRoot();
        var config = PaidMatchTests.BuildConfiguration();
        var dll = Path.Combine(root, "server", "Ludo.Backend", "bin", config, "net10.0", "Ludo.Backend.dll");
        var backend = Start("backend", "dotnet", [dll, "--port", FreePort().ToString(CultureInfo.InvariantCulture), "--data", Path.Combine(temp, "data"),
            "--Backend:Development", "true", "--Backend:ClockSpeed", Speed.ToString(CultureInfo.InvariantCulture), "--Backend:SweepSeconds", "1",
            "--Backend:FriendsCodeSeconds", CodeSeconds.ToString(CultureInfo.InvariantCulture)], temp, ServiceCredential.Backend(serviceKey));
        var backendUrl = (await WithTimeout(backend.WaitForLine(BackendListening()), 30, backend)).Groups[1].Value;
        var relay = Start("relay", "node", ["index.js", "--port", "0", "--host", "127.0.0.1", "--backend", backendUrl], Path.Combine(root, "server", "relay"),
            ServiceCredential.Relay(serviceKey));
        var relayUrl = (await WithTimeout(relay.WaitForLine(RelayListening()), 30, relay)).Groups[1].Value;

        using var api = new BackendApi(backendUrl);
        var run = Guid.NewGuid().ToString("N")[..8];
        string[] emails = [$"host-{run}@example.com", $"friend-{run}@example.com"];
        var outsider = $"outsider-{run}@example.com";
        var before = new Dictionary<string, Wallet>();
        foreach (var e in emails.Append(outsider)) before[e] = await api.Wallet(await api.SignIn(e));
        var outsiderToken = await api.SignIn(outsider);
        var table = await api.FirstPaidTable(outsiderToken, mode: 1, players: 2);
        output.WriteLine($"table {table.Id}: fee {table.Fee}, bonus part {table.BonusCut}, prize {table.Prize}");

        // A code of the same table that nobody uses: it runs out while the match is played.
        var stale = await Friends(backendUrl, outsiderToken, "create", ("tournamentId", table.Id));
        var staleCode = stale["data"]!["code"]!.GetValue<string>();
        var staleUntil = DateTimeOffset.UtcNow.AddSeconds(CodeSeconds + 2);

        var desktop = Path.Combine(root, "src", "Ludo.Desktop", "bin", config, "net10.0", "Ludo.Desktop.dll");
        Assert.True(File.Exists(desktop), "build the client first: " + desktop);
        var env = new Dictionary<string, string> { ["LUDO_HOME"] = Path.Combine(temp, "home") };
        ChildProcess Client(string name, string email, params string[] extra) => Start(name, "dotnet",
        [
            desktop, "headless", "--autoplay", "--profile", name, "--account", email, "--mode", "classic", "--players", "2",
            "--speed", Speed.ToString(CultureInfo.InvariantCulture), "--timeout", ClientTimeoutSeconds.ToString(CultureInfo.InvariantCulture),
            "--backend", backendUrl, "--relay", relayUrl, .. extra,
        ], root, env);

        var host = Client("host", emails[0], "--friends", "new", "--fee", table.Fee.ToString(CultureInfo.InvariantCulture), "--result", ResultFile(0));
        var code = (await WithTimeout(host.WaitForLine(CodeLine()), 90, host)).Groups[1].Value;
        Assert.Matches("^[A-HJ-NP-Z2-9]{6}$", code);
        Assert.NotEqual(staleCode, code);
        // A player without the code goes to the same table through the lobby first: it is seated in a
        // room of the table's own, never at the private one, and nothing is taken from it.
        var stranger = Client("stranger", outsider, "--table", table.Id, "--humans", "2");
        for (var waited = 0; !ProfileLog("stranger").Contains("AutoLobby: pressing Join on table ", StringComparison.Ordinal); waited++)
        {
            Assert.True(waited < 900 && !stranger.HasExited, "the stranger never joined the table:\n" + stranger.Tail(20));
            await Task.Delay(100);
        }
        await Task.Delay(TimeSpan.FromSeconds(1));
        var friend = Client("friend", emails[1], "--friends", code.ToLowerInvariant(), "--result", ResultFile(1));
        var both = Task.WhenAll(host.Exited, friend.Exited);
        if (await Task.WhenAny(both, Task.Delay(TimeSpan.FromSeconds(ClientTimeoutSeconds + 30))) != both)
            Assert.Fail("the players did not finish:\n" + host.Tail(30) + "\n\n" + friend.Tail(30));

        var summaries = new List<(string Room, int Seat, string Result, decimal Before, decimal After)>();
        foreach (var c in new[] { host, friend })
        {
            var line = c.Lines.FirstOrDefault(l => PaidMatchTests.SummaryLine().IsMatch(l));
            Assert.True(line != null, c.Name + " printed no summary:\n" + c.Tail(40));
            output.WriteLine(line);
            Assert.True(c.ExitCode == 0, $"{c.Name} exited with {c.ExitCode}: {line}\n{c.Tail(40)}");
            var m = PaidMatchTests.SummaryLine().Match(line!);
            summaries.Add((m.Groups[2].Value, int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), m.Groups[4].Value.Trim(), Money(m.Groups[5].Value), Money(m.Groups[6].Value)));
        }
        // One room of that table, both seats, one winner or a draw.
        Assert.Single(summaries.Select(s => s.Room).Distinct());
        Assert.StartsWith(table.Id + "#", summaries[0].Room);
        Assert.Equal(new[] { 1, 3 }, summaries.Select(s => s.Seat).Order());
        var draw = summaries.All(s => s.Result == "draw");
        if (!draw) Assert.Single(summaries, s => s.Result.StartsWith("won", StringComparison.Ordinal));
        var results = Enumerable.Range(0, 2).Select(i => JsonNode.Parse(File.ReadAllText(ResultFile(i)))!.AsObject()).ToList();
        if (summaries.All(s => s.Result != "left"))
            Assert.True(JsonNode.DeepEquals(results[0]["paths"], results[1]["paths"]), "the boards disagree: " + results[0]["paths"] + " / " + results[1]["paths"]);

        // The ledger, as for a public match of the table: each paid the fee (its bonus part from the
        // bonus), the winner got the prize (half each on a draw) into winnings, nothing else moved.
        var share = draw ? table.Prize * 0.5m : table.Prize;
        for (var i = 0; i < emails.Length; i++)
        {
            var b = before[emails[i]];
            var token = await api.SignIn(emails[i]);
            var after = await api.Wallet(token);
            var won = draw || summaries[i].Result.StartsWith("won", StringComparison.Ordinal);
            var fromBonus = table.BonusCut == 0 ? 0 : b.Bonus >= table.BonusCut ? table.BonusCut : Math.Max(0, b.Bonus);
            var fromMain = table.Fee - fromBonus;
            Assert.Equal(new Wallet(b.Deposit - Math.Min(fromMain, b.Deposit), b.Bonus - fromBonus,
                b.Winnings - Math.Max(0, fromMain - b.Deposit) + (won ? share : 0)), after);
            Assert.Equal(after.Total, summaries[i].After);
            var inGame = (await api.Transactions(token)).Where(r => r.GameId == summaries[i].Room).ToList();
            Assert.Equal(table.Fee, inGame.Where(r => r.Kind == "debit").Sum(r => r.Amount));
            Assert.Equal(won ? share : 0, inGame.Where(r => r.Kind == "credit").Sum(r => r.Amount));
        }

        await WithTimeout(stranger.Exited.ContinueWith(_ => 0), 120, stranger);
        var strangerLine = stranger.Lines.FirstOrDefault(l => PaidMatchTests.SummaryLine().IsMatch(l)) ?? stranger.Tail(20);
        output.WriteLine(strangerLine);
        Assert.Contains("result failed: only 1 of 2 players", strangerLine);
        Assert.DoesNotContain(summaries[0].Room, ProfileLog("stranger"));

        // A third player is not seated at the table: its code was spent by the start, another code ran
        // out, a made-up one names no table. Each refusal in its own words, and its money stays put.
        var wait = staleUntil - DateTimeOffset.UtcNow;
        if (wait > TimeSpan.Zero) await Task.Delay(wait);
        var unknown = code == "QQQQQQ" ? "QQQQQR" : "QQQQQQ";
        var tries = new (string Code, string Words)[] { (code, ExpiredCode), (staleCode, ExpiredCode), (unknown, WrongCode) };
        var late = tries.Select((t, i) => Client($"outsider{i + 1}", outsider, "--friends", t.Code)).ToList();
        await Task.WhenAll(late.Select(c => WithTimeout(c.Exited.ContinueWith(_ => 0), 120, c)));
        for (var i = 0; i < tries.Length; i++)
        {
            var line = late[i].Lines.FirstOrDefault(l => PaidMatchTests.SummaryLine().IsMatch(l)) ?? late[i].Tail(20);
            output.WriteLine(line);
            Assert.Equal(1, late[i].ExitCode);
            Assert.Contains("the private table was refused: " + tries[i].Words, line);
        }
        Assert.Equal(before[outsider], await api.Wallet(outsiderToken));
        passed = true;
    }

    static async Task<JsonNode> Friends(string backendUrl, string token, string action, params (string Key, string Value)[] form)
    {
        using var http = new HttpClient { BaseAddress = new Uri(backendUrl) };
        using var req = new HttpRequestMessage(HttpMethod.Post, "/api/v1/players/friends/" + action)
        {
            Content = new FormUrlEncodedContent(form.Select(f => KeyValuePair.Create(f.Key, f.Value))),
        };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var reply = JsonNode.Parse(await (await http.SendAsync(req)).Content.ReadAsStringAsync())!;
        Assert.True(reply["success"]?.GetValue<bool>() == true, reply.ToJsonString());
        return reply;
    }

    // Everything the client wrote of its run, debug lines included (the terminal shows only warnings and errors).
    string ProfileLog(string profile)
    {
        var path = Path.Combine(temp, "home", "profiles", profile, "debug.log");
        if (!File.Exists(path)) return "";
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }

    static decimal Money(string s) => decimal.TryParse(s, NumberStyles.Number, CultureInfo.InvariantCulture, out var v) ? v : -1;

    string ResultFile(int client) => Path.Combine(temp, $"result{client + 1}.json");

    ChildProcess Start(string name, string program, IEnumerable<string> args, string dir, IReadOnlyDictionary<string, string>? env = null)
    {
        var p = ChildProcess.Start(name, program, args, dir, env);
        lock (started) started.Add(p);
        return p;
    }

    [GeneratedRegex(@"^friends code: ([A-Z0-9]{6})$")]
    private static partial Regex CodeLine();

    public void Dispose()
    {
        List<ChildProcess> all;
        lock (started) all = started.ToList();
        all.Reverse();
        foreach (var p in all) p.Dispose();
        if ((!passed || Environment.GetEnvironmentVariable("LUDO_E2E_KEEP") == "1") && all.Count > 0)
        {
            foreach (var p in all) File.WriteAllLines(Path.Combine(temp, p.Name + ".out"), p.Lines);
            output.WriteLine("kept for a look: " + temp);
            return;
        }
        for (var attempt = 0; attempt < 10 && Directory.Exists(temp); attempt++)
        {
            try { Directory.Delete(temp, recursive: true); }
            catch (IOException) { Thread.Sleep(200); }
            catch (UnauthorizedAccessException) { Thread.Sleep(200); }
        }
    }
}
