namespace Ludo.Cluster;

/// <summary>
/// Redis holds the rooms' seats and order, so no other local user may write to it: a password made once and
/// kept owner-only, given to redis-server in an owner-only config file and to the relays in their
/// environment (neither shows on a process list). The address printed carries none.
/// </summary>
internal sealed class RedisServer(string data, string folder, int port)
{
    internal string Password { get; } = SecretFile.Password(Path.Combine(data, "redis.password"));
    internal string ConfigFile => Path.Combine(folder, "redis.conf");
    internal int Port => port;

    /// <summary>What is printed and handed out: no password in it.</summary>
    internal string Url => $"redis://127.0.0.1:{port}";

    /// <summary>What the relays are given, in their environment only.</summary>
    internal string UrlWithPassword => $"redis://:{Password}@127.0.0.1:{port}";

    internal string Config =>
        $"port {port}\nbind 127.0.0.1\nprotected-mode yes\ndir {Path.Combine(folder, "redis")}\nappendonly yes\nsave \"\"\nrequirepass {Password}\n";

    internal void Start(Children children)
    {
        Directory.CreateDirectory(Path.Combine(folder, "redis"), SecretFile.OwnerOnly | UnixFileMode.UserExecute);
        SecretFile.Write(ConfigFile, Config);
        children.Start("redis", "redis-server", [ConfigFile]);
    }
}
