using System.Data.Common;
using System.Text.Json;
using Ludo.Backend.Data;
using Ludo.Rules;

namespace Ludo.Backend.Matches;

/// <summary>A paid match's seeds: the server's (secret until the verdict) and the players', in seat order.</summary>
public sealed record MatchSeeds(byte[] ServerSeed, IReadOnlyList<string> ClientSeeds)
{
    public string Commitment => SeededDice.Commitment(ServerSeed);
    public SeededDice Dice() => new(ServerSeed, ClientSeeds);
}

/// <summary>
/// The seeds a paid match's numbers are drawn from, written in the same transaction as the match, so
/// that any backend rebuilding the room draws the same numbers, and the seed can be revealed at the end.
/// </summary>
public static class DiceStore
{
    public static void Insert(DbConnection conn, DbTransaction tx, string room, MatchSeeds seeds) =>
        conn.Exec("INSERT INTO match_dice (room, server_seed, client_seeds) VALUES (@r, @s, @c)", tx,
            ("@r", room), ("@s", Convert.ToHexStringLower(seeds.ServerSeed)), ("@c", JsonSerializer.Serialize(seeds.ClientSeeds)));

    public static MatchSeeds? Find(DbConnection conn, DbTransaction? tx, string room) =>
        conn.One("SELECT server_seed, client_seeds FROM match_dice WHERE room = @r", tx,
            r => new MatchSeeds(Convert.FromHexString(r.GetString(0)), JsonSerializer.Deserialize<List<string>>(r.GetString(1)) ?? new()),
            ("@r", room));

    public static MatchSeeds? Find(Db db, string room) => db.Read(c => Find(c, null, room));
}
