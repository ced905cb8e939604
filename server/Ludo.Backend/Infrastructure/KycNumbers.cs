using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Ludo.Backend.Data;
using System.Data.Common;
using Microsoft.Extensions.Options;

namespace Ludo.Backend.Infrastructure;

/// <summary>
/// PAN and Aadhaar numbers. The clear number is never stored: a number is kept as an HMAC-SHA256 under
/// the server's own key (so a copy of the database cannot be searched for a known number), bound to the
/// first account that verified it, and the account shows only its last four characters. Without a
/// configured key nothing is verified at all; there is no built-in key.
/// </summary>
public sealed partial class KycNumbers
{
    public const string Pan = "pan", Aadhaar = "aadhaar";
    public const int MinKeyLength = 16;
    public const string Unavailable = "Identity verification is not available right now";

    private readonly byte[]? key;

    public KycNumbers(IOptions<BackendOptions> options, ILogger<KycNumbers> log)
    {
        var s = options.Value;
        var text = s.KycKey;
        if (string.IsNullOrEmpty(text) && !string.IsNullOrEmpty(s.KycKeyFile))
        {
            try
            {
                text = File.ReadAllText(Path.GetFullPath(s.KycKeyFile)).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogError("The KYC key file {File} cannot be read: {Reason}", s.KycKeyFile, e.Message);
            }
        }
        if (string.IsNullOrEmpty(text))
            log.LogWarning("No KYC key is configured (Backend:KycKey or Backend:KycKeyFile): PAN and Aadhaar cannot be verified");
        else if (text.Length < MinKeyLength)
            log.LogError("The KYC key is shorter than {Length} characters and is not used", MinKeyLength);
        else
            key = Encoding.UTF8.GetBytes(text);
    }

    public bool Ready => key is not null;

    [GeneratedRegex(@"^[A-Z]{5}\d{4}[A-Z]$")] private static partial Regex ClearPan();
    [GeneratedRegex(@"^\d{12}$")] private static partial Regex ClearAadhaar();

    private string Hash(string kind, string number)
    {
        if (key is null) throw new Refusal(Unavailable);
        return Convert.ToHexString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(kind + ":" + number)));
    }

    /// <summary>What the profile shows of a number: its last four characters.</summary>
    public static string Mask(string number) => new string('X', Math.Max(0, number.Length - 4)) + number[Math.Max(0, number.Length - 4)..];

    private static string TakenText(string kind) => kind == Pan
        ? "This PAN is already verified on another account"
        : "This Aadhaar number is already verified on another account";

    /// <summary>
    /// Binds a checked number to the player inside the caller's transaction and answers its masked form;
    /// refused when another account verified the same number first. A player who replaces their own
    /// number keeps the old one bound, so no number ever passes from one account to another.
    /// </summary>
    public string Bind(DbConnection conn, DbTransaction tx, string kind, string number, string playerId, string now)
    {
        var hash = Hash(kind, number);
        // The first to add the row owns the number; one added a moment before by another account's
        // write is waited for and then found here.
        conn.Exec("INSERT INTO kyc_numbers (kind, hash, player_id, created_at) VALUES (@k, @h, @p, @t) ON CONFLICT DO NOTHING", tx,
            ("@k", kind), ("@h", hash), ("@p", playerId), ("@t", now));
        var owner = conn.Scalar("SELECT player_id FROM kyc_numbers WHERE kind = @k AND hash = @h", tx, ("@k", kind), ("@h", hash)) as string;
        if (owner != playerId) throw new Refusal(TakenText(kind));
        return Mask(number);
    }

    /// <summary>
    /// Rows saved before numbers were hashed still hold them in the clear: they are bound and masked at
    /// start-up, oldest account first. A number that an older account already holds is taken off the
    /// younger one, which has to verify again (and is then refused). Without a key they are left for a
    /// start that has one.
    /// </summary>
    public void MigrateClearNumbers(Db db, ILogger log, string now)
    {
        using var conn = db.Open();
        var rows = conn.Query(
            "SELECT id, pan_number, aadhar_number FROM players WHERE pan_number <> '' OR aadhar_number <> '' ORDER BY created_at, id", null,
            r => (Id: r.GetString(0), Pan: r.GetString(1), Aadhaar: r.GetString(2)));
        var clear = rows.Where(r => ClearPan().IsMatch(r.Pan) || ClearAadhaar().IsMatch(r.Aadhaar)).ToList();
        if (clear.Count == 0) return;
        if (!Ready)
        {
            log.LogWarning("{Count} accounts hold PAN or Aadhaar numbers in the clear; configure a KYC key to hash them", clear.Count);
            return;
        }
        // Overwrite the old cells instead of leaving them in free space of the file.
        if (conn is Microsoft.Data.Sqlite.SqliteConnection) conn.Exec("PRAGMA secure_delete = ON;", null);
        using (var tx = conn.BeginWrite())
        {
            foreach (var row in clear)
            {
                foreach (var (kind, column, number, valid) in new[]
                {
                    (Pan, "pan_number", row.Pan, ClearPan().IsMatch(row.Pan)),
                    (Aadhaar, "aadhar_number", row.Aadhaar, ClearAadhaar().IsMatch(row.Aadhaar)),
                })
                {
                    if (!valid) continue;
                    string shown;
                    try
                    {
                        shown = Bind(conn, tx, kind, number, row.Id, now);
                    }
                    catch (Refusal)
                    {
                        shown = "";
                        log.LogWarning("Player {PlayerId}: the {Kind} number is verified on an older account; it was removed and must be verified again",
                            row.Id, kind);
                    }
                    // The column names come from the list above, never from outside.
                    conn.Exec($"UPDATE players SET {column} = @v WHERE id = @p", tx, ("@v", shown), ("@p", row.Id));
                }
            }
            tx.Commit();
        }
        if (conn is Microsoft.Data.Sqlite.SqliteConnection) conn.Exec("PRAGMA wal_checkpoint(TRUNCATE);", null);
        conn.Exec("VACUUM;", null);
        log.LogInformation("Hashed the PAN and Aadhaar numbers of {Count} accounts", clear.Count);
    }
}
