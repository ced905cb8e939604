using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Ludo.Backend.Data;

/// <summary>
/// The statements are written once, in SQLite's words; on PostgreSQL the few forms that differ are
/// rewritten here, once per statement text. The rewriting touches only the statement's own fixed text
/// (placeholders, keywords, type names): values always travel as parameters on both stores.
/// </summary>
public static partial class Dialect
{
    private static readonly ConcurrentDictionary<string, string> Statements = new(StringComparer.Ordinal);

    /// <summary>A statement as PostgreSQL takes it; empty for one that has no meaning there (PRAGMA).</summary>
    public static string Postgres(string sql) => Statements.GetOrAdd(sql, Translate);

    /// <summary>A parameter's name as Npgsql binds it ("$p" is written "@p" in the statement).</summary>
    public static string ParameterName(string name) => name.Length > 0 && name[0] is '$' or '@' or ':' ? name[1..] : name;

    private static string Translate(string sql)
    {
        var s = sql.TrimStart();
        if (s.StartsWith("PRAGMA", StringComparison.OrdinalIgnoreCase)) return "";
        s = Placeholder().Replace(sql, "@$1");
        s = RowId().Replace(s, "row_no");
        // SQLite's two-argument MAX is PostgreSQL's GREATEST.
        s = TwoArgumentMax().Replace(s, "GREATEST($1, $2)");
        // A row lock is written as a comment at the end of its SELECT: SQLite, whose one writer
        // orders every write anyway, reads past it; PostgreSQL takes the lock it names.
        s = RowLock().Replace(s, "$1");
        if (InsertOrIgnore().IsMatch(s))
        {
            s = InsertOrIgnore().Replace(s, "INSERT INTO");
            var body = s.TrimEnd().TrimEnd(';');
            var returning = body.LastIndexOf("RETURNING", StringComparison.OrdinalIgnoreCase);
            s = returning < 0
                ? body + " ON CONFLICT DO NOTHING"
                : body[..returning] + "ON CONFLICT DO NOTHING " + body[returning..];
        }
        return s;
    }

    [GeneratedRegex(@"\$([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex Placeholder();

    [GeneratedRegex(@"\bMAX\(([a-z_]+), (@[A-Za-z0-9_]+)\)")]
    private static partial Regex TwoArgumentMax();

    [GeneratedRegex(@"/\*\s*(FOR (?:NO KEY UPDATE|UPDATE|SHARE|KEY SHARE))\s*\*/")]
    private static partial Regex RowLock();

    [GeneratedRegex(@"INSERT OR IGNORE INTO", RegexOptions.IgnoreCase)]
    private static partial Regex InsertOrIgnore();

    [GeneratedRegex(@"\browid\b")]
    private static partial Regex RowId();


}
