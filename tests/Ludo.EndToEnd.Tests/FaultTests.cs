using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

using static Ludo.EndToEnd.Tests.Loopback;

namespace Ludo.EndToEnd.Tests;

/// <summary>
/// A paid two-player match through the real servers, with one of them crashing (SIGKILL) in the
/// middle and started again on the same port. Whatever the clients make of it, the ledger must come
/// out whole: never two winners paid, either a verdict paid once or every entry refunded once, and
/// every player's money equal to what it had less its fees plus what the verdict or refund gave.
/// </summary>
// One after the other with the paid matches: at twenty times real time, more clients at once on a busy
// machine make a server's number come back after the client's turn has moved on.
[Collection("whole matches")]
public sealed class FaultTests(ITestOutputHelper output) : IDisposable
{
    const double Speed = 20;
    const int ClientTimeoutSeconds = 150;
    // Short enough for a test, long enough that a restarted server is not mistaken for a lost room
    // while the match is still going on.
    const int AbandonSeconds = 8;
    int abandonSeconds = AbandonSeconds;
    // The referee's clock runs at the clients' speed, as `./ludo headless --speed` has the servers it starts do:
    // the server times out an idle player within a second, well inside the silence rule of a test.
    double clockSpeed = Speed;
    // Frames the backend must have applied before the crash: past the opening, a few hand-overs in.
    const int FramesBeforeCrash = 30;

    readonly string temp = Directory.CreateTempSubdirectory("ludo-fault-").FullName;
    readonly List<ChildProcess> started = new();
    readonly string serviceKey = ServiceCredential.NewKey();
    readonly string root = RepoRoot();
    readonly string config = PaidMatchTests.BuildConfiguration();
    readonly int backendPort = FreePort();
    bool passed;

    string DataDir => Path.Combine(temp, "data");
    string BackendUrl => "http://127.0.0.1:" + backendPort.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public async Task Relay_killed_mid_match_and_restarted_never_pays_two_winners_and_settles_every_entry()
    {
        var (servers, players, room) = await PlayUntilFramesApplied();
        output.WriteLine($"killing the relay at {Applied(room)} frames of {room}");
        servers.Relay.Kill();
        await Task.Delay(1000);
        // The same address, so that the clients' reconnects find it; its rooms are gone with the old process.
        var relay = StartRelay(servers.RelayPort);
        await WithTimeout(relay.WaitForLine(RelayListening()), 30, relay);

        await WaitForClients(players.Clients);
        await CheckSettled(room, players);
        passed = true;
    }

    [Fact]
    public async Task Backend_killed_mid_match_pays_the_verdict_once_when_it_returns()
    {
        var (servers, players, room) = await PlayUntilFramesApplied();
        output.WriteLine($"killing the backend at {Applied(room)} frames of {room}");
        servers.Backend.Kill();
        // The relay keeps the room's frames and posts them again until the backend is back.
        await Task.Delay(4000);
        var backend = StartBackend("backend2");
        await WithTimeout(backend.WaitForLine(BackendListening()), 30, backend);

        await WaitForClients(players.Clients);
        await CheckSettled(room, players);
        // The restarted backend took the match up from its log, and the relay's frames of the outage reached it.
        Assert.Contains(backend.Lines, l => l.Contains($"Match {room} rebuilt from", StringComparison.Ordinal));
        // (The server keeps the clock: a match that was waiting for a number when the backend went may have had no frame to send.)
        if (servers.Relay.Lines.Any(l => l.Contains("frames not acknowledged", StringComparison.Ordinal)))
            Assert.Contains(servers.Relay.Lines, l => l.Contains("backend reachable again", StringComparison.Ordinal));
        passed = true;
    }

    /// <summary>
    /// The backend is away for 30 s (SIGKILL, then started again on its data) in the middle of a paid match: the
    /// server keeps the match's clock, so while it cannot answer nobody's turn times out, and back it gives the turn
    /// standing its whole time again. The match then plays on to its end, and its one winner is paid. The silence
    /// rule is the production one (120 s), which a 30 s outage is well inside.
    /// </summary>
    [Fact]
    public async Task Backend_killed_for_30_s_mid_match_costs_nobody_a_life_and_the_match_finishes_with_one_winner_paid()
    {
        abandonSeconds = 120;
        // The referee's turn at real time (15 s), so that the whole turn it gives again after the outage is plain to see.
        clockSpeed = 1;
        var (servers, players, room) = await PlayUntilFramesApplied();
        var before = TimeOuts(room);
        output.WriteLine($"killing the backend for 30 s at {Applied(room)} frames of {room}; time-outs so far: {before.Count}");
        var killedMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        servers.Backend.Kill();
        await Task.Delay(30_000);
        var backend = StartBackend("backend2");
        await WithTimeout(backend.WaitForLine(BackendListening()), 30, backend);
        var backMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        await WaitForClients(players.Clients);
        var verdict = await CheckSettled(room, players);
        Assert.False(verdict.Refund, "the match was refunded: " + verdict.Reason);
        Assert.Contains(players.Clients.SelectMany(c => c.Lines), l => l.Contains("Waiting for the server", StringComparison.Ordinal));
        // The server's time-outs: none stamped in the outage, nor in the whole turn (15 s at the referee's clock) given afresh after it.
        var timeOuts = TimeOuts(room);
        output.WriteLine("time-outs: " + string.Join(", ", timeOuts.Select(t => $"{t.At - killedMs} ms after the kill")));
        Assert.All(timeOuts, t => Assert.Equal("relay", t.From));
        Assert.DoesNotContain(timeOuts, t => t.At >= killedMs && t.At < backMs + 15_000);
        Assert.Contains(backend.Lines, l => l.Contains($"Match {room} rebuilt from", StringComparison.Ordinal));
        passed = true;
    }

    /// <summary>The time-outs the referee took in a room: who announced them and when the relay stamped them.</summary>
    List<(string From, long At)> TimeOuts(string room) =>
        Query("SELECT from_id, at FROM match_frames WHERE room = $r AND ev = 'DecreaseLife' AND accepted = 1 ORDER BY seq",
            r => (r.GetString(0), r.GetInt64(1)), ("$r", room));

    // ---- the match ----

    sealed record Servers(ChildProcess Backend, ChildProcess Relay, string RelayUrl)
    {
        public int RelayPort => new Uri(RelayUrl).Port;
    }

    sealed record Players(List<ChildProcess> Clients, string[] Emails, Dictionary<string, Wallet> Before,
        Dictionary<string, string> Ids, string[] Results);

    /// <summary>
    /// Servers and a pair of players whose match has got going. On a loaded machine the clients'
    /// twentyfold clock can run a turn out before the server's number comes back, and such a match
    /// may end before the crash point: it is played out and its ledger checked like any other, and
    /// a new pair tries again.
    /// </summary>
    async Task<(Servers, Players, string)> PlayUntilFramesApplied()
    {
        var backend = StartBackend("backend");
        await WithTimeout(backend.WaitForLine(BackendListening()), 30, backend);
        var relay = StartRelay(0);
        var relayUrl = (await WithTimeout(relay.WaitForLine(RelayListening()), 30, relay)).Groups[1].Value;
        var servers = new Servers(backend, relay, relayUrl);
        for (var attempt = 1; ; attempt++)
        {
            var players = await StartPlayers(relayUrl, attempt);
            var (room, live) = await WaitForFrames(backend, players);
            if (live) return (servers, players, room);
            output.WriteLine($"attempt {attempt}: {room} ended after {Applied(room)} frames, before the crash point");
            await WaitForClients(players.Clients);
            await CheckSettled(room, players);
            if (attempt == 3) Assert.Fail("three matches in a row ended before the crash point");
        }
    }

    async Task<Players> StartPlayers(string relayUrl, int attempt)
    {
        using var api = new BackendApi(BackendUrl);
        var run = Guid.NewGuid().ToString("N")[..8];
        var emails = Enumerable.Range(1, 2).Select(i => $"fault{i}-{run}@example.com").ToArray();
        var before = new Dictionary<string, Wallet>();
        foreach (var e in emails) before[e] = await api.Wallet(await api.SignIn(e));
        var ids = emails.ToDictionary(e => e, e => Query("SELECT id FROM players WHERE email = $e", r => r.GetString(0), ("$e", e)).Single());
        var table = await api.FirstPaidTable(await api.SignIn($"lobby-{run}@example.com"), mode: 1, players: 2);
        output.WriteLine($"table {table.Id}: fee {table.Fee}, bonus part {table.BonusCut}, prize {table.Prize}");

        var desktop = Path.Combine(root, "src", "Ludo.Desktop", "bin", config, "net10.0", "Ludo.Desktop.dll");
        Assert.True(File.Exists(desktop), "build the client first: " + desktop);
        var env = new Dictionary<string, string> { ["LUDO_HOME"] = Path.Combine(temp, "home") };
        var results = Enumerable.Range(1, 2).Select(i => Path.Combine(temp, $"result{attempt}-{i}.json")).ToArray();
        var clients = emails.Select((e, i) => Start($"client{i + 1}-{attempt}", "dotnet",
        [
            desktop, "headless", "--autoplay", "--profile", $"fault{i + 1}-{attempt}", "--account", e,
            "--mode", "classic", "--players", "2", "--speed", Speed.ToString(CultureInfo.InvariantCulture),
            "--result", results[i], "--timeout", ClientTimeoutSeconds.ToString(CultureInfo.InvariantCulture),
            "--backend", BackendUrl, "--relay", relayUrl,
        ], root, env)).ToList();
        return new Players(clients, emails, before, ids, results);
    }

    /// <summary>
    /// The players' match once the backend has applied enough of its frames (read from its own ledger
    /// file), or, with live false, their match that ended before that.
    /// </summary>
    async Task<(string Room, bool Live)> WaitForFrames(ChildProcess backend, Players players)
    {
        var until = DateTime.UtcNow.AddSeconds(90);
        while (DateTime.UtcNow < until)
        {
            var theirs = Query("""
                SELECT m.room, m.applied_seq, m.status FROM matches m JOIN match_seats s ON s.room = m.room
                WHERE s.user_id = $p ORDER BY m.started_ms DESC
                """, r => (Room: r.GetString(0), Applied: r.GetInt64(1), Status: r.GetString(2)), ("$p", players.Ids[players.Emails[0]]));
            if (theirs.FirstOrDefault() is { Room: { } room } m)
            {
                if (m.Status != "live") return (room, false);
                if (m.Applied >= FramesBeforeCrash) return (room, true);
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("no match got going:\n" + backend.Tail(40));
    }

    long Applied(string room) => Query("SELECT applied_seq FROM matches WHERE room = $r", r => r.GetInt64(0), ("$r", room)).Single();

    async Task WaitForClients(List<ChildProcess> clients)
    {
        var all = Task.WhenAll(clients.Select(c => c.Exited));
        if (await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(ClientTimeoutSeconds + 30))) != all)
            Assert.Fail("the clients did not finish:\n" + string.Join("\n\n", clients.Select(c => c.Name + ":\n" + c.Tail(30))));
        foreach (var c in clients)
            output.WriteLine(c.Lines.FirstOrDefault(l => PaidMatchTests.SummaryLine().IsMatch(l)) ?? c.Name + " printed no summary:\n" + c.Tail(20));
    }

    // ---- the ledger ----

    sealed record Verdict(bool Refund, bool Draw, string Reason, bool Settled);

    async Task<Verdict> CheckSettled(string room, Players match)
    {
        // A room the crash cut off is settled by the abort rule once silent; give the sweeper its time.
        var until = DateTime.UtcNow.AddSeconds(abandonSeconds + 40);
        Verdict? verdict = null;
        while (DateTime.UtcNow < until)
        {
            verdict = Query("SELECT refund, draw, reason, settled_at FROM match_verdicts WHERE room = $r",
                r => new Verdict(r.GetInt64(0) != 0, r.GetInt64(1) != 0, r.GetString(2), !r.IsDBNull(3)), ("$r", room)).SingleOrDefault();
            if (verdict is { Settled: true }) break;
            await Task.Delay(250);
        }
        Assert.True(verdict is { Settled: true }, $"match {room} was not settled: {verdict}");
        output.WriteLine($"verdict of {room}: {verdict}");

        var ids = match.Ids;

        // Every match these players sat in (a client that reconnected may have been seated in a new room
        // before it gave up): one prize at most, never both a prize and a refund, never more out than the
        // pot less the commission, and a refund gives back exactly what each entry took.
        var rooms = Query("SELECT DISTINCT game_id FROM transactions WHERE game_id IS NOT NULL AND player_id IN ($a, $b)",
            r => r.GetString(0), ("$a", ids[match.Emails[0]]), ("$b", ids[match.Emails[1]]));
        Assert.Contains(room, rooms);
        foreach (var g in rooms)
        {
            var rows = Query("SELECT player_id, kind, amount FROM transactions WHERE game_id = $g", r => (Player: r.GetString(0), Kind: r.GetString(1), Amount: r.GetInt64(2)), ("$g", g));
            var prizes = rows.Where(r => r.Kind == "prize").ToList();
            var refunds = rows.Where(r => r.Kind == "refund").ToList();
            var entries = rows.Where(r => r.Kind == "entry").GroupBy(r => r.Player).ToDictionary(x => x.Key, x => x.Sum(r => r.Amount));
            var potLessCommission = Query("SELECT prize FROM matches WHERE room = $r", r => r.GetInt64(0), ("$r", g)).Single();
            var draw = Query("SELECT draw FROM match_verdicts WHERE room = $r", r => r.GetInt64(0) != 0, ("$r", g)).SingleOrDefault();
            output.WriteLine($"{g}: entries {string.Join(",", entries.Values)}, prizes {string.Join(",", prizes.Select(p => p.Amount))}, refunds {string.Join(",", refunds.Select(p => p.Amount))}");
            Assert.True(prizes.Count <= (draw ? 2 : 1), $"{g}: {prizes.Count} prizes paid");
            Assert.Equal(prizes.Count, prizes.Select(p => p.Player).Distinct().Count());
            Assert.True(prizes.Sum(p => p.Amount) <= potLessCommission, $"{g}: {prizes.Sum(p => p.Amount)} paid out of a prize of {potLessCommission}");
            Assert.False(prizes.Count > 0 && refunds.Count > 0, $"{g}: both a prize and a refund were paid");
            Assert.Equal(refunds.Count, refunds.Select(p => p.Player).Distinct().Count());
            foreach (var r in refunds) Assert.Equal(entries.GetValueOrDefault(r.Player), r.Amount);
            Assert.All(prizes, p => Assert.True(entries.ContainsKey(p.Player), $"{g}: a prize to {p.Player}, who paid no entry"));
        }

        // The crashed match itself: either its verdict paid (one winner, or a draw) or every entry came back.
        var own = Query("SELECT player_id, kind, amount FROM transactions WHERE game_id = $g", r => (Player: r.GetString(0), Kind: r.GetString(1), Amount: r.GetInt64(2)), ("$g", room));
        var paidIn = own.Where(r => r.Kind == "entry").Select(r => r.Player).Distinct().ToList();
        Assert.NotEmpty(paidIn);
        if (verdict!.Refund)
        {
            Assert.DoesNotContain(own, r => r.Kind == "prize");
            Assert.Equal(paidIn.OrderBy(x => x), own.Where(r => r.Kind == "refund").Select(r => r.Player).OrderBy(x => x));
        }
        else
        {
            Assert.DoesNotContain(own, r => r.Kind == "refund");
            var prizes = own.Where(r => r.Kind == "prize").ToList();
            Assert.Equal(verdict.Draw ? 2 : 1, prizes.Count);
            var results = match.Results.Select(f => File.Exists(f) ? JsonNode.Parse(File.ReadAllText(f))?.AsObject() : null).ToList();
            // Clients that played it out to the result screen saw the same board.
            var sawTheEnd = results.Where(r => r?["paths"] is JsonObject { Count: 2 } && r["result"]?.ToString() is { } s && s != "left" && !s.StartsWith("failed", StringComparison.Ordinal)).ToList();
            if (sawTheEnd.Count == 2)
            {
                Assert.True(JsonNode.DeepEquals(sawTheEnd[0]!["paths"], sawTheEnd[1]!["paths"]),
                    $"the boards disagree: {sawTheEnd[0]!["paths"]!.ToJsonString()} and {sawTheEnd[1]!["paths"]!.ToJsonString()}");
                Assert.True(JsonNode.DeepEquals(sawTheEnd[0]!["scores"], sawTheEnd[1]!["scores"]));
            }
        }

        // Each player's money: what it had, less every fee it paid, plus every prize and refund, and
        // nothing else; with only refunds, every balance exactly as before.
        using var api = new BackendApi(BackendUrl);
        foreach (var e in match.Emails)
        {
            var after = await api.Wallet(await api.SignIn(e));
            var mine = Query("SELECT kind, amount, game_id FROM transactions WHERE player_id = $p AND game_id IS NOT NULL",
                r => (Kind: r.GetString(0), Amount: r.GetInt64(1), Game: r.GetString(2)), ("$p", ids[e]));
            var fees = mine.Where(r => r.Kind == "entry").Sum(r => r.Amount);
            var back = mine.Where(r => r.Kind is "prize" or "refund").Sum(r => r.Amount);
            Assert.Equal(mine.Count, mine.Count(r => r.Kind is "entry" or "prize" or "refund"));
            var before = match.Before[e];
            output.WriteLine($"{e}: {before} -> {after}; fees {fees}, back {back} (paise)");
            Assert.Equal(before.Total * 100 - fees + back, after.Total * 100);
            var refunded = mine.Where(r => r.Kind == "refund").Select(r => r.Game).ToHashSet();
            if (mine.Where(r => r.Kind == "entry").All(r => refunded.Contains(r.Game)) && !mine.Any(r => r.Kind == "prize"))
                Assert.Equal(before, after);
        }
        return verdict;
    }

    List<T> Query<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object Value)[] args)
    {
        var file = Path.Combine(DataDir, "ludo.db");
        var list = new List<T>();
        if (!File.Exists(file)) return list;
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(read(r));
        return list;
    }

    // ---- processes ----

    ChildProcess StartBackend(string name)
    {
        var dll = Path.Combine(root, "server", "Ludo.Backend", "bin", config, "net10.0", "Ludo.Backend.dll");
        Assert.True(File.Exists(dll), "build the backend first: " + dll);
        return Start(name, "dotnet",
        [
            dll, "--port", backendPort.ToString(CultureInfo.InvariantCulture), "--data", DataDir, "--Backend:Development", "true",
            "--Backend:AbandonSilenceSeconds", abandonSeconds.ToString(CultureInfo.InvariantCulture), "--Backend:SweepSeconds", "1",
            "--Backend:ClockSpeed", clockSpeed.ToString(CultureInfo.InvariantCulture),
        ], temp, ServiceCredential.Backend(serviceKey));
    }

    ChildProcess StartRelay(int port) => Start(port == 0 ? "relay" : "relay2", "node",
    [
        "index.js", "--port", port.ToString(CultureInfo.InvariantCulture), "--host", "127.0.0.1", "--backend", BackendUrl,
        "--disconnect-grace-seconds", "3",
    ], Path.Combine(root, "server", "relay"), ServiceCredential.Relay(serviceKey));

    ChildProcess Start(string name, string program, IEnumerable<string> args, string dir, IReadOnlyDictionary<string, string>? env = null)
    {
        var p = ChildProcess.Start(name, program, args, dir, env);
        lock (started) started.Add(p);
        return p;
    }

    public void Dispose()
    {
        List<ChildProcess> all;
        lock (started) all = started.ToList();
        all.Reverse();
        foreach (var p in all) p.Dispose();
        if (!passed && all.Count > 0)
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
