namespace Ludo.Backend.Data;

/// <summary>
/// The data folder holds every account, its KYC hashes, its tickets and their pictures: nobody but
/// the account the backend runs as may read any of it. Folders are 0700 and files 0600, whether the
/// backend makes them or finds them made by an earlier version (or by the launcher's mkdir, which
/// leaves 0755). SQLite makes a database's write-ahead log and shared-memory file with the
/// database file's own mode, so the database file is made 0600 before SQLite first opens it.
/// </summary>
public static class DataFolder
{
    public const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Makes the folder, or closes an existing one, to its owner, and the files directly in it: those
    /// named, or with none named (a folder all the backend's own, files/ or uploads/) every one. The
    /// data folder names its own files only: it may hold others' too, which are not the backend's to change.
    /// </summary>
    public static void Private(string folder, params string[] files)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, OwnerOnlyFolder);
        File.SetUnixFileMode(folder, OwnerOnlyFolder);
        var own = files.Length > 0 ? files.Select(f => Path.Combine(folder, f)).Where(File.Exists) : Directory.EnumerateFiles(folder);
        foreach (var file in own)
            Close(file);
    }

    /// <summary>Makes the folder owner-only if it is missing (one found at start was closed then).</summary>
    public static void Ensure(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, OwnerOnlyFolder);
    }

    /// <summary>An existing file closed to its owner, or an empty one made so (a new database file).</summary>
    public static void PrivateFile(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            try
            {
                using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnlyFile })) { }
                return;
            }
            catch (IOException) when (File.Exists(path)) { }   // made meanwhile by another process
        }
        Close(path);
    }

    /// <summary>Writes a whole file that only the owner may read.</summary>
    public static async Task WriteAsync(string path, byte[] bytes)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        await using var stream = new FileStream(path, options);
        await stream.WriteAsync(bytes);
    }

    /// <summary>The same, at once.</summary>
    public static void Write(string path, byte[] bytes) => WriteAsync(path, bytes).GetAwaiter().GetResult();

    private static void Close(string path)
    {
        try
        {
            // A link is followed by chmod: one planted in the folder must not open a file elsewhere.
            if (new FileInfo(path).LinkTarget is not null) return;
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~OwnerOnlyFile) != 0) File.SetUnixFileMode(path, mode & OwnerOnlyFile);
        }
        catch (FileNotFoundException) { }   // gone meanwhile (a log SQLite removed at its last close)
    }
}
