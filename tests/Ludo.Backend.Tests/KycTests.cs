/*
 * Checks, through requests and the raw database files, that a PAN or Aadhaar number serves a
 * single account and is stored as a keyed hash. A static helper draws random numbers of the right
 * shape, posts them for a player and searches the files for clear text. The first two tests share
 * the class fixture's backend, so they use fresh numbers and players. The others build their own,
 * because they change the key settings or restart over a kept directory.
 */
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Backend.Tests;

public static class Kyc
{
    private const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>A PAN of the right shape that no other test uses.</summary>
    public static string NewPan()
    {
        // Five letters, four digits and a closing letter make ten characters. D4 keeps leading
        // zeros, so a draw of 42 becomes 0042 and the length stays fixed, which the masking checks
        // rely on.
        var sb = new StringBuilder();
        for (var i = 0; i < 5; i++) sb.Append(Letters[RandomNumberGenerator.GetInt32(26)]);
        sb.Append(RandomNumberGenerator.GetInt32(10000).ToString("D4"));
        sb.Append(Letters[RandomNumberGenerator.GetInt32(26)]);
        return sb.ToString();
    }

    /// <summary>
    /// The first half is drawn from 100000 to 999999, so the number cannot start with zero. The
    /// second half is padded, so 57 becomes 000057 and the whole is twelve digits.
    /// </summary>
    public static string NewAadhaar() => RandomNumberGenerator.GetInt32(100_000, 1_000_000).ToString("D6") + RandomNumberGenerator.GetInt32(1_000_000).ToString("D6");

    public static Task<System.Text.Json.JsonElement> SavePan(this Player p, string pan) =>
        p.Post("/api/v1/players/profile/pan", ("firstName", "Asha Rao"), ("panNumber", pan));

    public static Task<System.Text.Json.JsonElement> SaveAadhaar(this Player p, string aadhaar) =>
        p.Post("/api/v1/players/profile/aadhaar", ("firstName", "Asha Rao"), ("aadharNumber", aadhaar));

    /// <summary>
    /// Searches the bytes on disk instead of running a query, so text left over in a freed page
    /// counts too, and the pattern takes in the side files SQLite keeps next to the main one. ASCII
    /// decoding leaves letters and digits intact. The comparison is case-sensitive, so pass the
    /// number exactly as it was saved.
    /// </summary>
    public static bool DatabaseContains(BackendFactory backend, string text) =>
        Encoding.ASCII.GetString(Directory.GetFiles(backend.DataDir, "ludo.db*").SelectMany(File.ReadAllBytes).ToArray())
            .Contains(text, StringComparison.Ordinal);
}

/// <summary>A PAN or Aadhaar number verifies one account only, and the database never holds it in the clear.</summary>
public class KycTests(BackendFactory backend) : IClassFixture<BackendFactory>
{
    [Fact]
    public async Task A_pan_and_an_aadhaar_already_verified_are_refused_on_a_second_account()
    {
        var pan = Kyc.NewPan();
        var aadhaar = Kyc.NewAadhaar();
        var first = await backend.NewPlayer();
        // Saved in lower case first, so the refusal of the upper-case form further down shows that
        // case is ignored when numbers are compared.
        Assert.True((await first.SavePan(pan.ToLowerInvariant())).Ok());
        Assert.True((await first.SaveAadhaar(aadhaar)).Ok());
        // Saving your own number again is fine.
        Assert.True((await first.SavePan(pan)).Ok());

        var second = await backend.NewPlayer();
        var before = await second.Balances();
        // The calls are wrapped in functions so that a request is sent only when the loop reaches
        // it. The last two use the general profile route, which must apply the same check as the
        // dedicated ones.
        var attempts = new (string What, Func<Task<System.Text.Json.JsonElement>> Call, string Error)[]
        {
            ("PAN", () => second.SavePan(pan), "This PAN is already verified on another account"),
            ("PAN, other case", () => second.SavePan(pan.ToLowerInvariant()), "This PAN is already verified on another account"),
            ("Aadhaar", () => second.SaveAadhaar(aadhaar), "This Aadhaar number is already verified on another account"),
            ("PAN through the profile", () => second.Post("/api/v1/players/profile", ("panNumber", pan)), "This PAN is already verified on another account"),
            ("Aadhaar through the profile", () => second.Post("/api/v1/players/profile", ("aadharNumber", aadhaar)),
                "This Aadhaar number is already verified on another account"),
        };
        foreach (var (what, call, error) in attempts)
        {
            var reply = await call();
            Assert.False(reply.Ok(), what);
            Assert.Equal(error, reply.Error());
        }
        var profile = await second.Profile();
        Assert.Equal("", profile.GetProperty("panNumber").GetString());
        Assert.Equal("", profile.GetProperty("aadharNumber").GetString());
        Assert.Equal("pending", profile.GetProperty("kycStatus").GetString());
        var withdraw = await second.Post("/api/v1/players/withdraw/request", ("amount", "10"), ("to", "upi"));
        Assert.Equal("Complete your KYC and verify your phone first", withdraw.Error());
        Assert.Equal(before, await second.Balances());

        var mine = await first.Profile();
        // The owner gets back only the last four characters: ABCDE1234F would read XXXXXX234F, cut
        // at index 6 of ten. Aadhaar is cut at index 8 of twelve.
        Assert.Equal("XXXXXX" + pan[6..], mine.GetProperty("panNumber").GetString());
        Assert.Equal("XXXXXXXX" + aadhaar[8..], mine.GetProperty("aadharNumber").GetString());
        Assert.Equal("completed", mine.GetProperty("kycStatus").GetString());
    }

    [Fact]
    public async Task Numbers_are_kept_only_as_a_hash_under_the_servers_key()
    {
        var pan = Kyc.NewPan();
        var aadhaar = Kyc.NewAadhaar();
        var p = await backend.NewPlayer();
        await p.SavePan(pan);
        await p.SaveAadhaar(aadhaar);

        Assert.False(Kyc.DatabaseContains(backend, pan));
        Assert.False(Kyc.DatabaseContains(backend, aadhaar));
        using var db = backend.OpenDatabase();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT kind, hash FROM kyc_numbers WHERE player_id = @p ORDER BY kind";
        cmd.Parameters.AddWithValue("@p", p.Id);
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1)));
        // The hashed text starts with its kind, for example pan:ABCDE1234F, so the same text under
        // two kinds gives two hashes. ToHexString writes upper-case hex, which the stored value
        // must match exactly.
        string Hmac(string key, string text) => Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text)));
        Assert.Equal([("aadhaar", Hmac(BackendFactory.TestKycKey, "aadhaar:" + aadhaar)), ("pan", Hmac(BackendFactory.TestKycKey, "pan:" + pan))], rows);
        // A plain hash of the number, which anyone could compute for every PAN, is not what is stored.
        Assert.DoesNotContain(rows, row => row.Item2 == Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(pan))));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("too-short")]
    public async Task Without_a_proper_key_no_number_is_verified(string? key)
    {
        // Null removes the setting altogether, the other case sets a key that is refused; both
        // must end in the same error. The fixture's backend cannot serve here because its key
        // works.
        using var plain = key is null ? new BackendFactory().Without("Backend:KycKey") : new BackendFactory().With("Backend:KycKey", key);
        var p = await plain.NewPlayer();
        foreach (var reply in new[] { await p.SavePan(Kyc.NewPan()), await p.SaveAadhaar(Kyc.NewAadhaar()),
                     await p.Post("/api/v1/players/profile", ("panNumber", Kyc.NewPan())) })
        {
            Assert.False(reply.Ok());
            Assert.Equal("Identity verification is not available right now", reply.Error());
        }
        Assert.Equal("", (await p.Profile()).GetProperty("panNumber").GetString());
    }

    [Fact]
    public async Task The_key_can_come_from_a_file()
    {
        var file = Path.GetTempFileName();
        try
        {
            await File.WriteAllTextAsync(file, "file-kyc-key-abcdefghijklmnop\n");
            // Removing the inline key leaves the file as the only source, so a successful save
            // shows it was read, trailing newline included. The backend is disposed when the try
            // block ends, before the file is deleted.
            using var fromFile = new BackendFactory().Without("Backend:KycKey").With("Backend:KycKeyFile", file);
            var p = await fromFile.NewPlayer();
            Assert.True((await p.SavePan(Kyc.NewPan())).Ok());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task Clear_numbers_saved_before_are_hashed_at_start_and_a_shared_one_stays_with_the_older_account()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ludo-backend-kyc-" + Guid.NewGuid().ToString("N"));
        var pan = Kyc.NewPan();
        var aadhaar = Kyc.NewAadhaar();
        try
        {
            Player older, younger;
            // This backend must be disposed before the second one opens the same directory,
            // because the hashing under test happens when a backend starts on data that already
            // holds clear numbers.
            using (var first = BackendFactory.Over(dir))
            {
                older = await first.NewPlayer();
                younger = await first.NewPlayer();
                // As the backend stored them before: in the clear, the same PAN on both accounts.
                using var db = first.OpenDatabase();
                using var cmd = db.CreateCommand();
                // The creation dates are set a year apart because they decide who keeps the shared
                // PAN. Only the older account gets an Aadhaar number as well.
                cmd.CommandText = """
                    UPDATE players SET pan_number = @pan, aadhar_number = @a, created_at = '2020-01-01T00:00:00.000Z' WHERE id = @old;
                    UPDATE players SET pan_number = @pan, created_at = '2021-01-01T00:00:00.000Z' WHERE id = @young;
                    """;
                cmd.Parameters.AddWithValue("@pan", pan);
                cmd.Parameters.AddWithValue("@a", aadhaar);
                cmd.Parameters.AddWithValue("@old", older.Id);
                cmd.Parameters.AddWithValue("@young", younger.Id);
                cmd.ExecuteNonQuery();
            }

            using var second = BackendFactory.Over(dir);
            // The clients in the old records talk to the disposed backend. This copies the record
            // with a client of the new one and the same bearer token, so the login has to survive
            // the restart.
            Player Again(Player p)
            {
                var client = second.CreateClient();
                client.DefaultRequestHeaders.Authorization = new("Bearer", p.Token);
                return p with { Client = client };
            }
            var o = Again(older);
            var y = Again(younger);
            Assert.Equal("XXXXXX" + pan[6..], (await o.Profile()).GetProperty("panNumber").GetString());
            Assert.Equal("XXXXXXXX" + aadhaar[8..], (await o.Profile()).GetProperty("aadharNumber").GetString());
            Assert.Equal("", (await y.Profile()).GetProperty("panNumber").GetString());
            Assert.Equal("This PAN is already verified on another account", (await y.SavePan(pan)).Error());
            Assert.False(Kyc.DatabaseContains(second, pan));
            Assert.False(Kyc.DatabaseContains(second, aadhaar));
        }
        finally
        {
            // An IOException during clean-up, such as from a file still in use, must not fail the
            // test or replace the assertion that ended it.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
