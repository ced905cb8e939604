using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

using static Ludo.EndToEnd.Tests.Loopback;

namespace Ludo.EndToEnd.Tests;

/// <summary>
/// The whole system on loopback: the real backend and relay, and four headless clients (separate
/// processes, each with its own profile folder, real HTTP and Socket.IO) that sign in, join the first
/// paid four-player Classic table, play the match to its end with the autoplayer and return to the
/// menu. Then the ledger must show exactly the entry fees and the prize, and nobody else's money moved.
/// </summary>
[Collection("whole matches")]
public sealed partial class PaidMatchTests(ITestOutputHelper output) : IDisposable
{
    // Twenty times real time keeps a whole Classic match around a minute and a half of wall time.
    const double Speed = 20;
    const int ClientTimeoutSeconds = 170;

    readonly string temp = Directory.CreateTempSubdirectory("ludo-e2e-").FullName;
    readonly List<ChildProcess> started = new();
    // The relay reports the room to the backend under the credential both are given, as ./ludo does.
    readonly string serviceKey = ServiceCredential.NewKey();
    bool passed;

    [Theory]
    [InlineData(2, "classic")]
    [InlineData(4, "classic")]
    [InlineData(2, "timer")]
    [InlineData(4, "boost")]
    // A player alone with three bots: the server plays them to the end, and pays the player only for a win of its own.
    [InlineData(4, "classic", 1)]
    public async Task Clients_play_a_paid_match_their_boards_agree_and_the_ledger_matches_the_rules(int players, string mode, int humans = 0)
    {
        // The clients: one per seat, unless the table is filled with bots.
        var people = humans > 0 ? humans : players;
        var root = RepoRoot();
        var config = BuildConfiguration();
        var backend = StartBackend(root, config);
        var backendUrl = (await WithTimeout(backend.WaitForLine(BackendListening()), 30, backend)).Groups[1].Value;
        var relay = Start("relay", "node", ["index.js", "--port", "0", "--host", "127.0.0.1", "--backend", backendUrl], Path.Combine(root, "server", "relay"),
            ServiceCredential.Relay(serviceKey));
        var relayUrl = (await WithTimeout(relay.WaitForLine(RelayListening()), 30, relay)).Groups[1].Value;

        using var api = new BackendApi(backendUrl);
        var run = Guid.NewGuid().ToString("N")[..8];
        var emails = Enumerable.Range(1, people).Select(i => $"e2e{i}-{run}@example.com").ToArray();
        // Registered up front so that the starting balances are read from the backend, not assumed;
        // each client then signs in to the same account with a token of its own.
        var before = new Dictionary<string, Wallet>();
        foreach (var e in emails) before[e] = await api.Wallet(await api.SignIn(e));
        var bystanderToken = await api.SignIn($"bystander-{run}@example.com");
        var bystanderBefore = await api.Wallet(bystanderToken);
        var table = await api.FirstPaidTable(bystanderToken, mode: mode switch { "timer" => 4, "boost" => 2, _ => 1 }, players: players);
        output.WriteLine($"table {table.Id}: fee {table.Fee}, bonus part {table.BonusCut}, prize {table.Prize}");

        var desktop = Path.Combine(root, "src", "Ludo.Desktop", "bin", config, "net10.0", "Ludo.Desktop.dll");
        Assert.True(File.Exists(desktop), "build the client first: " + desktop);
        var env = new Dictionary<string, string> { ["LUDO_HOME"] = Path.Combine(temp, "home") };
        var clients = emails.Select((e, i) => Start($"client{i + 1}", "dotnet",
        [
            desktop, "headless", "--autoplay", "--profile", $"e2e{i + 1}", "--account", e,
            "--mode", mode, "--players", players.ToString(CultureInfo.InvariantCulture), "--speed", Speed.ToString(CultureInfo.InvariantCulture),
            "--result", ResultFile(i),
            "--timeout", ClientTimeoutSeconds.ToString(CultureInfo.InvariantCulture),
            "--backend", backendUrl, "--relay", relayUrl,
            .. humans > 0 ? new[] { "--humans", humans.ToString(CultureInfo.InvariantCulture) } : [],
        ], root, env)).ToList();

        var all = Task.WhenAll(clients.Select(c => c.Exited));
        if (await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(ClientTimeoutSeconds + 30))) != all)
            Assert.Fail("the clients did not finish:\n" + string.Join("\n\n", clients.Select(c => c.Name + ":\n" + c.Tail(30))));

        var summaries = new List<Summary>();
        foreach (var c in clients)
        {
            var line = c.Lines.FirstOrDefault(l => SummaryLine().IsMatch(l));
            Assert.True(line != null, c.Name + " printed no summary:\n" + c.Tail(40));
            var s = Summary.Parse(line!);
            output.WriteLine(line);
            Assert.True(c.ExitCode == 0, $"{c.Name} exited with {c.ExitCode}: {line}\n{c.Tail(40)}");
            summaries.Add(s);
        }

        // One match: the same room, every seat taken once, one winner (or a two-player draw).
        Assert.Single(summaries.Select(s => s.Room).Distinct());
        Assert.StartsWith(table.Id + "#", summaries[0].Room);
        Assert.Equal((players == 4 ? new[] { 1, 2, 3, 4 } : new[] { 1, 3 }).Take(people), summaries.Select(s => s.Seat).OrderBy(x => x));
        var winners = summaries.Where(s => s.Result.StartsWith("won", StringComparison.Ordinal)).ToList();
        var draw = players == 2 && summaries.All(s => s.Result == "draw");
        // With bots seated a bot may win: then no player does.
        if (!draw && people == players) Assert.Single(winners);
        Assert.True(winners.Count <= 1);
        // The bots are the server's: every frame of theirs was taken (the backend logs each frame it refuses, with its sender).
        if (people < players) Assert.DoesNotContain(backend.Lines, l => l.Contains(" refused", StringComparison.Ordinal) && l.Contains("Ludo", StringComparison.Ordinal));
        // A player whose lives ran out leaves the match ("left") and pays like a loser.
        Assert.All(summaries.Where(s => !s.Result.StartsWith("won", StringComparison.Ordinal) && !draw), s => Assert.Contains(s.Result, new[] { "lost", "left" }));

        // Every client that saw the end saw the same board: each seat's four path numbers and score.
        var results = Enumerable.Range(0, people).Select(i => JsonNode.Parse(File.ReadAllText(ResultFile(i)))!.AsObject()).ToList();
        for (var i = 0; i < people; i++)
        {
            Assert.Equal(summaries[i].Seat, results[i]["seat"]!.GetValue<int>());
            Assert.Equal(summaries[i].Before, Dec(results[i]["before"]!["balance"]));
            Assert.Equal(summaries[i].After, Dec(results[i]["after"]!["balance"]));
        }
        // Every number of the match was drawn from the seeds committed before the first roll: each board
        // checked its own log against the seed revealed at the verdict, and the log checks offline too.
        for (var i = 0; i < people; i++)
            if (summaries[i].Result != "left") Assert.Equal("Dice verified", results[i]["dice"]?.GetValue<string>());
        var verify = Start("verify", "dotnet", [desktop, "verify", results[0]["matchLog"]!.GetValue<string>()], root);
        var verdict = await WithTimeout(verify.WaitForLine(new Regex("^(Dice verified|Not verified)")), 60, verify);
        Assert.True(verdict.Value.StartsWith("Dice verified", StringComparison.Ordinal), "verify: " + verify.Tail(5));

        var sawTheEnd = Enumerable.Range(0, people).Where(i => summaries[i].Result != "left").ToList();
        Assert.NotEmpty(sawTheEnd);
        var reference = sawTheEnd[0];
        Assert.Equal(players, results[reference]["paths"]!.AsObject().Count);
        foreach (var i in sawTheEnd.Skip(1))
        {
            Assert.True(JsonNode.DeepEquals(results[reference]["paths"], results[i]["paths"]),
                $"client{i + 1} ended with {results[i]["paths"]!.ToJsonString()} but client{reference + 1} with {results[reference]["paths"]!.ToJsonString()}");
            Assert.True(JsonNode.DeepEquals(results[reference]["scores"], results[i]["scores"]),
                $"client{i + 1} scored {results[i]["scores"]!.ToJsonString()} but client{reference + 1} {results[reference]["scores"]!.ToJsonString()}");
        }
        // A Classic winner brought all four tokens home, or was the last one left; a Timer one scored most.
        if (mode == "classic" && winners.Count == 1 && winners[0].Result == "won")
        {
            var seat = winners[0].Seat.ToString(CultureInfo.InvariantCulture);
            var left = sawTheEnd.Count < people;
            Assert.True(left || results[reference]["paths"]![seat]!.AsArray().All(p => p!.GetValue<int>() == 57), "the winner's tokens: " + results[reference]["paths"]!.ToJsonString());
        }

        // The ledger: each paid the fee, the bonus part from the bonus; the winner got its share of
        // the whole prize (half of it each on a two-player draw), into winnings.
        var share = draw ? table.Prize * 0.5m : table.Prize;
        for (var i = 0; i < emails.Length; i++)
        {
            var b = before[emails[i]];
            var token = await api.SignIn(emails[i]);
            var after = await api.Wallet(token);
            var won = draw || summaries[i].Result.StartsWith("won", StringComparison.Ordinal);
            var fromBonus = table.BonusCut == 0 ? 0 : b.Bonus >= table.BonusCut ? table.BonusCut : Math.Max(0, b.Bonus);
            var fromMain = table.Fee - fromBonus;
            var expected = new Wallet(b.Deposit - Math.Min(fromMain, b.Deposit), b.Bonus - fromBonus,
                b.Winnings - Math.Max(0, fromMain - b.Deposit) + (won ? share : 0));
            Assert.Equal(expected, after);
            Assert.Equal(b.Total, summaries[i].Before);
            Assert.Equal(after.Total, summaries[i].After);

            var rows = await api.Transactions(token);
            var inGame = rows.Where(r => r.GameId == summaries[i].Room).ToList();
            Assert.Equal(table.Fee, inGame.Where(r => r.Kind == "debit").Sum(r => r.Amount));
            Assert.Equal(won ? share : 0, inGame.Where(r => r.Kind == "credit").Sum(r => r.Amount));
        }
        Assert.Equal(bystanderBefore, await api.Wallet(bystanderToken));

        // What the boards showed is what the referee judged: its verdict's scores are the boards' (seat
        // by seat, for every player's seat still in play; bots sit down after the record's seats are
        // written), and the winner it paid is the one the screens named.
        var record = (await api.Record(summaries[0].Room, await api.SignIn(emails[0])))["data"]!;
        var judged = record["verdict"]!;
        var seatOf = record["seats"]!.AsArray().OfType<JsonObject>()
            .ToDictionary(x => x["userId"]!.GetValue<string>(), x => x["seat"]!.GetValue<int>().ToString(CultureInfo.InvariantCulture));
        foreach (var (userId, score) in judged["scores"]!.AsObject())
        {
            if (!seatOf.TryGetValue(userId, out var seat) || score!.GetValue<int>() < 0 || results[reference]["scores"]![seat] is not { } shown) continue;
            Assert.True(shown.GetValue<int>() == score.GetValue<int>(),
                $"seat {seat}: the boards show {shown} but the referee judged {score} ({judged.ToJsonString()})");
        }
        var paidSeats = judged["payouts"]!.AsArray().Select(x => seatOf.GetValueOrDefault(x!["userId"]!.GetValue<string>(), "")).ToHashSet();
        foreach (var w in winners) Assert.Contains(w.Seat.ToString(CultureInfo.InvariantCulture), paidSeats);
        passed = true;
    }

    string ResultFile(int client) => Path.Combine(temp, $"result{client + 1}.json");

    static decimal Dec(JsonNode? n) => decimal.TryParse(n?.ToString().Trim('"'), NumberStyles.Number, CultureInfo.InvariantCulture, out var v) ? v : -1;

    // ---- processes ----

    ChildProcess Start(string name, string program, IEnumerable<string> args, string dir, IReadOnlyDictionary<string, string>? env = null)
    {
        var p = ChildProcess.Start(name, program, args, dir, env);
        lock (started) started.Add(p);
        return p;
    }

    ChildProcess StartBackend(string root, string config)
    {
        var dll = Path.Combine(root, "server", "Ludo.Backend", "bin", config, "net10.0", "Ludo.Backend.dll");
        Assert.True(File.Exists(dll), "build the backend first: " + dll);
        // The referee counts turns and the Timer's clock at the clients' speed; its sweeper looks at the
        // clock every second, so a Timer match is paid before its players are back on the menu.
        return Start("backend", "dotnet", [dll, "--port", FreePort().ToString(CultureInfo.InvariantCulture), "--data", Path.Combine(temp, "data"), "--Backend:Development", "true",
            "--Backend:ClockSpeed", Speed.ToString(CultureInfo.InvariantCulture), "--Backend:SweepSeconds", "1"], temp,
            ServiceCredential.Backend(serviceKey));
    }

    /// <summary>Debug or Release: the programs under test were built the same way as this test.</summary>
    internal static string BuildConfiguration() => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    public void Dispose()
    {
        List<ChildProcess> all;
        lock (started) all = started.ToList();
        // Clients first, then the relay, then the backend they all talk to.
        all.Reverse();
        foreach (var p in all) p.Dispose();
        // A failed run (or any, with LUDO_E2E_KEEP=1) keeps the profile folders (debug.log, match logs) and the backend's data to look at.
        if ((!passed || Environment.GetEnvironmentVariable("LUDO_E2E_KEEP") == "1") && all.Count > 0)
        {
            // The servers' own output too: why a start was not recorded or a fee refused is told there.
            foreach (var p in all) File.WriteAllLines(Path.Combine(temp, p.Name + ".out"), p.Lines);
            output.WriteLine("kept for a look: " + temp);
            return;
        }
        // The backend's database files can take a moment to be let go of after it is stopped.
        for (var attempt = 0; attempt < 10 && Directory.Exists(temp); attempt++)
        {
            try { Directory.Delete(temp, recursive: true); }
            catch (IOException) { Thread.Sleep(200); }
            catch (UnauthorizedAccessException) { Thread.Sleep(200); }
        }
    }


    [GeneratedRegex(@"^autoplay: profile (\S+) room (\S+) seat (\d+) result (.+) balance (\S+) -> (\S+)")]
    internal static partial Regex SummaryLine();

    sealed record Summary(string Profile, string Room, int Seat, string Result, decimal Before, decimal After)
    {
        public static Summary Parse(string line)
        {
            var m = SummaryLine().Match(line);
            return new Summary(m.Groups[1].Value, m.Groups[2].Value, int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
                m.Groups[4].Value.Trim(), Money(m.Groups[5].Value), Money(m.Groups[6].Value));
        }

        static decimal Money(string s) => decimal.TryParse(s, NumberStyles.Number, CultureInfo.InvariantCulture, out var v) ? v : -1;
    }
}

public sealed record Wallet(decimal Deposit, decimal Bonus, decimal Winnings)
{
    public decimal Total => Deposit + Bonus + Winnings;
}

public sealed record Table(string Id, decimal Fee, decimal BonusCut, decimal Prize);

public sealed record Movement(string Kind, decimal Amount, string GameId, string Log = "");

/// <summary>The few backend calls the test reads the ledger with, over plain HTTP.</summary>
public sealed class BackendApi(string baseUrl) : IDisposable
{
    readonly HttpClient http = new() { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(20) };

    public async Task<string> SignIn(string email)
    {
        var reply = await http.PostAsJsonAsync("/api/v1/auth/player/registeremail", new
        {
            email, deviceToken = "e2e-" + email, countryCode = "91", firebaseToken = "dev:" + email,
            firstName = email.Split('@')[0], picture = "", stateCode = "", stateName = "", latitude = "", longitude = "",
        });
        var body = await Body(reply);
        Assert.True(body["success"]?.GetValue<bool>() == true, "sign-in refused: " + body.ToJsonString());
        return body["token"]?.GetValue<string>() ?? body["data"]?["token"]?.GetValue<string>()
            ?? throw new InvalidOperationException("no token in " + body.ToJsonString());
    }

    public async Task<Wallet> Wallet(string token)
    {
        var d = (await Get("/api/v1/players/profile", token))["data"]!;
        return new Wallet(Dec(d["deposit"]), Dec(d["bonus"]), Dec(d["winings"]));
    }

    /// <summary>The table the lobby lists first among the paid ones of that mode and size (reply order).</summary>
    public async Task<Table> FirstPaidTable(string token, int mode, int players)
    {
        var list = (await Get("/api/v1/players/tournaments", token))["data"]!.AsArray();
        foreach (var t in list)
        {
            if (t is null || t["active"]?.GetValue<bool>() != true) continue;
            if (Int(t["mode"]) != mode || Int(t["players"]) != players || Dec(t["betAmount"]) <= 0) continue;
            var prize = t["winnerRow"]!.AsArray().Sum(x => Dec(x));
            return new Table(t["_id"]!.GetValue<string>(), Dec(t["betAmount"]), Dec(t["bonusAmountDeduction"]), prize);
        }
        throw new InvalidOperationException($"no paid table of mode {mode} for {players}");
    }

    public async Task<List<Movement>> Transactions(string token)
    {
        var data = (await Get("/api/v1/transactions/player", token))["data"]!.AsArray();
        return data.Where(r => r != null).Select(r => new Movement(
            r!["transactionType"]?.GetValue<string>() ?? "", Dec(r["amount"]), r["gameId"]?.ToString() ?? "", r["logType"]?.ToString() ?? "")).ToList();
    }

    /// <summary>A seated player's record of its match: every frame the referee took or refused, the verdict and what was paid.</summary>
    public Task<JsonNode> Record(string gameId, string token) => Get($"/api/v1/matches/{Uri.EscapeDataString(gameId)}/record", token);

    async Task<JsonNode> Get(string path, string token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, path);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Body(await http.SendAsync(req));
    }

    static async Task<JsonNode> Body(HttpResponseMessage reply)
    {
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, $"HTTP {(int)reply.StatusCode}: {text}");
        return JsonNode.Parse(text) ?? throw new InvalidOperationException("empty reply");
    }

    static decimal Dec(JsonNode? n) => n switch
    {
        null => 0,
        JsonValue v when v.TryGetValue<decimal>(out var d) => d,
        _ => decimal.Parse(n.ToString().Trim('"'), NumberStyles.Number, CultureInfo.InvariantCulture),
    };

    static int Int(JsonNode? n) => (int)Dec(n);

    public void Dispose() => http.Dispose();
}
