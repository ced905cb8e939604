/*
 * Checks that SecretFile makes a secret on first use, returns the same one afterwards, and leaves
 * the file readable by its owner only, whether it made the file or found it there.
 */
using Ludo.Cluster;

namespace Ludo.Tooling.Tests;

public sealed class SecretFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("ludo-secret-").FullName;

    [Fact]
    public void A_secret_is_made_once_owner_only_and_kept()
    {
        var path = Path.Combine(dir, "redis.password");
        var made = SecretFile.Password(path);
        Assert.Equal(32, made.Length);
        Assert.All(made, c => Assert.True(char.IsAsciiLetterOrDigit(c), made));
        Assert.Equal(SecretFile.OwnerOnly, File.GetUnixFileMode(path));
        Assert.Equal(made, SecretFile.Password(path));
        // A second path gives another value, so the password is not a fixed one.
        Assert.NotEqual(made, SecretFile.Password(Path.Combine(dir, "other.password")));
    }

    [Theory]
    [InlineData("kept-secret\n", "kept-secret")]
    [InlineData("", null)]
    [InlineData("  \n", null)]
    public void A_file_already_there_is_narrowed_to_its_owner_and_kept_unless_empty(string before, string? expected)
    {
        var path = Path.Combine(dir, "service.key");
        File.WriteAllText(path, before);
        // The mode is widened on purpose, so the last assertion shows that Key narrowed it.
        File.SetUnixFileMode(path, SecretFile.OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var key = SecretFile.Key(path);
        // Kept text comes back without its line end. A blank file gets a new key, the Base64 form
        // of 32 bytes.
        if (expected != null) Assert.Equal(expected, key);
        else Assert.Equal(32, Convert.FromBase64String(key).Length);
        Assert.Equal(SecretFile.OwnerOnly, File.GetUnixFileMode(path));
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
