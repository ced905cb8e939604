using System.Text.RegularExpressions;
using Ludo.Backend.Infrastructure;

namespace Ludo.Backend.Data;

/// <summary>
/// Pictures (served at /api/v1/files/NAME) and ticket attachments (kept, never served). On SQLite,
/// where one backend owns its data folder, they are files there: files/ and uploads/. On PostgreSQL
/// several backends serve one ledger, each with a data folder of its own, so they live in the ledger
/// itself (stored_files), and any backend serves a picture any other one took in. A picture an
/// operator puts in a backend's files/ is taken into the shared store at that backend's start (a
/// changed one replaces what is stored) or on its first request there; the drawn default pictures
/// are drawn by whichever backend is first asked for one.
/// </summary>
public sealed partial class FileStore(Db db, TimeProvider time, ILogger<FileStore> log)
{
    public const string Pictures = "files";
    public const string Uploads = "uploads";

    /// <summary>A name that is a plain file name of ours or an operator's: never a path.</summary>
    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9_\-]{0,100}\.(png|jpg|jpeg)$")] public static partial Regex NamePattern();

    public string Folder(string kind) => Path.Combine(db.DataDir, kind);

    private bool Shared => db.IsPostgres;

    /// <summary>Keeps a new file; one already there under that name stays as it is.</summary>
    public async Task Add(string kind, string name, byte[] bytes)
    {
        if (!Shared)
        {
            DataFolder.Ensure(Folder(kind));
            await DataFolder.WriteAsync(Path.Combine(Folder(kind), name), bytes);
            return;
        }
        await db.WriteAsync((conn, tx) => conn.Exec(
            "INSERT INTO stored_files (kind, name, bytes, created_at) VALUES (@k, @n, @b, @t) ON CONFLICT DO NOTHING", tx,
            ("@k", kind), ("@n", name), ("@b", bytes), ("@t", time.Now())));
    }

    /// <summary>The file's bytes, or null when there is none of that name.</summary>
    public byte[]? Get(string kind, string name)
    {
        if (!NamePattern().IsMatch(name)) return null;
        if (!Shared)
        {
            var path = Path.Combine(Folder(kind), name);
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        return db.Read(c => c.Scalar("SELECT bytes FROM stored_files WHERE kind = @k AND name = @n", null, ("@k", kind), ("@n", name)))
            as byte[];
    }

    /// <summary>
    /// A picture to serve: the stored one; else one an operator put in this backend's files/ (taken in
    /// now); else the drawn default of that name, if there is one.
    /// </summary>
    public async Task<byte[]?> Picture(string name)
    {
        if (!NamePattern().IsMatch(name)) return null;
        if (!Shared)
            return File.Exists(Path.Combine(Folder(Pictures), name)) || SeedPictures.EnsureFile(Folder(Pictures), name)
                ? Get(Pictures, name) : null;
        if (Get(Pictures, name) is { } stored) return stored;
        var local = Path.Combine(Folder(Pictures), name);
        var bytes = File.Exists(local) ? File.ReadAllBytes(local) : SeedPictures.Png(name);
        if (bytes is null) return null;
        await Add(Pictures, name, bytes);
        // Two backends drawing or taking in the same picture at once: the first stored is the one served.
        return Get(Pictures, name);
    }

    /// <summary>At start on a shared store: the pictures of this backend's files/ replace or join the stored ones.</summary>
    public async Task TakeInLocalPictures()
    {
        if (!Shared || !Directory.Exists(Folder(Pictures))) return;
        var taken = 0;
        foreach (var path in Directory.EnumerateFiles(Folder(Pictures)))
        {
            var name = Path.GetFileName(path);
            if (!NamePattern().IsMatch(name)) continue;
            var bytes = await File.ReadAllBytesAsync(path);
            taken += await db.WriteAsync((conn, tx) => conn.Exec(
                """
                INSERT INTO stored_files (kind, name, bytes, created_at) VALUES (@k, @n, @b, @t)
                ON CONFLICT (kind, name) DO UPDATE SET bytes = excluded.bytes, created_at = excluded.created_at
                WHERE stored_files.bytes <> excluded.bytes
                """, tx, ("@k", Pictures), ("@n", name), ("@b", bytes), ("@t", time.Now())));
        }
        if (taken > 0) log.LogInformation("{Count} pictures of {Folder} taken into the shared store", taken, Folder(Pictures));
    }
}
