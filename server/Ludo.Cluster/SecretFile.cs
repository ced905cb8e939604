using System.Security.Cryptography;

namespace Ludo.Cluster;

/// <summary>
/// A secret kept in a file of the data folder: made once, readable by its owner only (a file left wider by
/// an older launcher is narrowed), read back trimmed. The servers are given the file or the value in their
/// environment, never on a command line, where every local user could read it.
/// </summary>
internal static class SecretFile
{
    internal const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>A key of 32 random bytes in base64, as the launcher makes service.key and kyc.key.</summary>
    internal static string Key(string path) => Ensure(path, () => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));

    /// <summary>
    /// A password of 32 random letters and digits (190 bits): it goes into a Redis URL and a PostgreSQL
    /// connection string, where anything else might need quoting.
    /// </summary>
    internal static string Password(string path) =>
        Ensure(path, () => RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 32));

    static string Ensure(string path, Func<string> make)
    {
        if (!File.Exists(path) || File.ReadAllText(path).Trim().Length == 0) Write(path, make());
        File.SetUnixFileMode(path, OwnerOnly);
        return File.ReadAllText(path).Trim();
    }

    /// <summary>Writes a file that is owner-only from its first byte (never briefly readable by others).</summary>
    internal static void Write(string path, string text)
    {
        using (var f = new FileStream(path, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, UnixCreateMode = OwnerOnly }))
        using (var w = new StreamWriter(f))
            w.Write(text);
        File.SetUnixFileMode(path, OwnerOnly);
    }
}
