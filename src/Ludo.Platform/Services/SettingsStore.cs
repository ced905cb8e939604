using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Platform;

/// <summary>
/// The key/value settings of one profile: typed integer, float and text values with defaults.
/// Saved by writing a new file beside the old one, flushing it to the disk and renaming it over, so a
/// crash or a kill mid-write keeps the previous values; a damaged file reads as defaults. The writing
/// is done by a worker, never by the caller: a save takes the values as they stand and returns, and
/// the game's frame does not wait for the disk (<see cref="Flush"/> waits for it). Protected texts (the
/// bearer token) are sealed with AES-GCM under a key file that only the user may read.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>
    /// These names are written to the settings file, so renaming a member makes Load skip the
    /// entries saved under the old name.
    /// </summary>
    enum Kind { Int, Float, Text, Protected }
    /// <summary>
    /// Raw is the number in invariant format, the plain text, or the sealed text in Base64. Set
    /// relies on the record's value equality to spot an unchanged entry.
    /// </summary>
    readonly record struct Entry(Kind Kind, string Raw);

    readonly object gate = new();
    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly string? path;
    readonly string? keyPath;
    readonly Log log;
    byte[]? key;
    /// <summary>
    /// True while memory holds changes that no successful save has covered.
    /// </summary>
    bool dirty;

    readonly SettingsFile? file;

    SettingsStore(string? folder, Log log)
    {
        this.log = log;
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, "settings.json");
            keyPath = Path.Combine(folder, "settings.key");
            file = SettingsFile.For(path);
            // A store opened again in this process reads what the last one saved, even if it is still being written.
            file.Flush();
            Load();
        }
    }

    /// <summary>Opens (or creates) the store kept in a profile folder.</summary>
    public static SettingsStore Open(string folder, Log log) => new(folder, log);

    /// <summary>A store that is never written to disk (tests, gallery).</summary>
    public static SettingsStore InMemory(Log? log = null) => new(null, log ?? Log.Memory());

    public string? FilePath => path;

    // ---- typed access ----

    public int GetInt(string key, int defaultValue = 0)
    {
        // A missing key, another kind or unreadable text gives the default. Kinds are not
        // converted: after SetFloat("x", 3), GetInt("x", 7) returns 7.
        lock (gate)
            return values.TryGetValue(key, out var e) && e.Kind == Kind.Int && int.TryParse(e.Raw, out var v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (gate)
            return values.TryGetValue(key, out var e) && e.Kind == Kind.Float &&
                   float.TryParse(e.Raw, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Raw : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    /// <summary>
    /// "R" round-trips the exact float, and the invariant culture keeps the decimal point the same
    /// on machines that write a comma.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, value ?? ""));

    /// <summary>Stores a secret; on disk it is only ever the sealed form.</summary>
    public void SetProtectedString(string key, string value) => Set(key, new Entry(Kind.Protected, Seal(value ?? "")));

    public string GetProtectedString(string key, string defaultValue = "")
    {
        Entry e;
        lock (gate)
            if (!values.TryGetValue(key, out e) || e.Kind != Kind.Protected) return defaultValue;
        // Decrypts after the lock is released; the entry is a copied struct, so later changes to
        // the dictionary do not affect it.
        var opened = Open(e.Raw);
        if (opened == null)
        {
            log.Warn($"Settings: protected value {key} could not be opened; treated as absent");
            return defaultValue;
        }
        return opened;
    }

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public void DeleteKey(string key)
    {
        lock (gate) if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        // Unlike DeleteKey, this is written to disk at once. The key file stays, so later
        // protected values use the same key.
        lock (gate) { values.Clear(); dirty = true; }
        Save();
    }

    /// <summary>
    /// A copy, so the caller can enumerate it while the store changes.
    /// </summary>
    public IReadOnlyCollection<string> Keys { get { lock (gate) return values.Keys.ToList(); } }

    void Set(string key, Entry e)
    {
        lock (gate)
        {
            // Skipping equal entries avoids needless writes. A protected text is sealed under a
            // fresh nonce, so setting it again marks the store dirty even when the plain text is
            // the same.
            if (values.TryGetValue(key, out var old) && old == e) return;
            values[key] = e;
            dirty = true;
        }
    }

    // ---- persistence ----

    public void SaveIfDirty()
    {
        if (dirty) Save();
    }

    /// <summary>
    /// Takes the values as they stand now and has them written by the worker; returns at once. Saves
    /// land in the order they were made, and a newer one waiting replaces an older one not yet begun.
    /// </summary>
    public void Save()
    {
        if (file == null) { dirty = false; return; }
        string json;
        lock (gate)
        {
            var root = new JsonObject { ["version"] = 1 };
            var obj = new JsonObject();
            foreach (var (k, e) in values)
                obj[k] = new JsonObject { ["t"] = e.Kind.ToString(), ["v"] = e.Raw };
            root["values"] = obj;
            json = root.ToJsonString();
            dirty = false;
        }
        file.Queue(Encoding.UTF8.GetBytes(json), this);
    }

    /// <summary>Waits until every save made so far is on the disk (or has failed and been logged).</summary>
    public void Flush() => file?.Flush();

    // A save the worker could not write is tried again at the next SaveIfDirty, unless a newer one is already waiting.
    void SaveFailed(Exception ex)
    {
        lock (gate) dirty = true;
        log.Error($"Settings: save failed: {ex.Message}");
    }

    /// <summary>
    /// One settings file's writer, shared by every store of that file in the process: one save at a
    /// time, on the thread pool, the newest last. Normal process exit waits for what is queued.
    /// </summary>
    sealed class SettingsFile
    {
        static readonly System.Collections.Concurrent.ConcurrentDictionary<string, SettingsFile> ByPath = new(StringComparer.Ordinal);
        static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(5);

        static SettingsFile()
        {
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                foreach (var f in ByPath.Values) f.Flush(ExitWait);
            };
        }

        public static SettingsFile For(string path) => ByPath.GetOrAdd(Path.GetFullPath(path), p => new SettingsFile(p));

        readonly string path;
        readonly object gate = new();
        (byte[] Bytes, SettingsStore Owner)? next;
        TaskCompletionSource? idle;

        SettingsFile(string path) => this.path = path;

        public void Queue(byte[] bytes, SettingsStore owner)
        {
            lock (gate)
            {
                next = (bytes, owner);
                if (idle != null) return;
                idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }
            ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
        }

        public void Flush() => Flush(Timeout.InfiniteTimeSpan);

        void Flush(TimeSpan wait)
        {
            Task? running;
            lock (gate) running = idle?.Task;
            running?.Wait(wait);
        }

        void Drain()
        {
            TaskCompletionSource done;
            while (true)
            {
                (byte[] Bytes, SettingsStore Owner) save;
                lock (gate)
                {
                    if (next is not { } n)
                    {
                        done = idle!;
                        idle = null;
                        break;
                    }
                    save = n;
                    next = null;
                }
                try
                {
                    Write(save.Bytes);
                }
                catch (Exception ex)
                {
                    // Whatever went wrong, the worker goes on: a waiting Flush must always be released.
                    bool superseded;
                    lock (gate) superseded = next != null;
                    if (!superseded) save.Owner.SaveFailed(ex);
                }
            }
            done.TrySetResult();
        }

        void Write(byte[] bytes)
        {
            var tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
    }

    void Load()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object");
            if (root["values"] is not JsonObject obj) throw new JsonException("no values");
            // Filled separately, so an exception halfway through leaves no partial set in the
            // store.
            var loaded = new Dictionary<string, Entry>();
            foreach (var (k, v) in obj)
            {
                // An entry with an unknown kind or the wrong shape is skipped and the rest still
                // load. A "v" that is a JSON number passes this test but throws in GetValue, which
                // sends the whole file to the catch below.
                if (v is not JsonObject e || !Enum.TryParse<Kind>((string?)e["t"], out var kind) || e["v"] is not JsonValue raw) continue;
                loaded[k] = new Entry(kind, raw.GetValue<string>());
            }
            lock (gate) foreach (var (k, e) in loaded) values[k] = e;
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException or FormatException)
        {
            log.Warn($"Settings: {Path.GetFileName(path)} is damaged ({ex.Message}); starting from defaults");
            lock (gate) values.Clear();
        }
    }

    // ---- sealing ----

    byte[] Key()
    {
        // Tries the cached key, then the key file, then a fresh key saved for later runs. Changing
        // the key makes values sealed under the old one unreadable, and GetProtectedString then
        // returns its default.
        if (key != null) return key;
        if (keyPath == null) return key = RandomNumberGenerator.GetBytes(32);
        try
        {
            if (File.Exists(keyPath))
            {
                var existing = File.ReadAllBytes(keyPath);
                if (existing.Length == 32) return key = existing;
                log.Warn("Settings: key file damaged; protected values are reset");
            }
            var fresh = RandomNumberGenerator.GetBytes(32);
            var tmp = keyPath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // Restricts access while the file is still empty, before the key bytes go in.
                // Windows has no Unix file modes, and the call would throw there.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                fs.Write(fresh);
                fs.Flush(true);
            }
            File.Move(tmp, keyPath, overwrite: true);
            return key = fresh;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings: key file unavailable ({ex.Message}); protected values last only this run");
            // Cached like any other key, so values sealed now can be opened until the process ends
            // but not after a restart.
            return key = RandomNumberGenerator.GetBytes(32);
        }
    }

    string Seal(string plain)
    {
        // AES-GCM loses its protection if a nonce repeats under one key, so each call draws a new
        // one.
        var nonce = RandomNumberGenerator.GetBytes(12);
        var data = Encoding.UTF8.GetBytes(plain);
        var cipher = new byte[data.Length];
        var tag = new byte[16];
        using (var aes = new AesGcm(Key(), 16)) aes.Encrypt(nonce, data, cipher, tag);
        // Layout is 12 bytes of nonce, 16 of tag, then cipher bytes as long as the text. "abc"
        // gives 31 bytes, or 44 Base64 characters. Open slices at the same offsets, so both must
        // change together.
        return Convert.ToBase64String([.. nonce, .. tag, .. cipher]);
    }

    string? Open(string sealedText)
    {
        try
        {
            var all = Convert.FromBase64String(sealedText);
            // 28 is nonce plus tag; anything shorter cannot have come from Seal.
            if (all.Length < 28) return null;
            var plain = new byte[all.Length - 28];
            using (var aes = new AesGcm(Key(), 16)) aes.Decrypt(all.AsSpan(0, 12), all.AsSpan(28), all.AsSpan(12, 16), plain);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            // Bad Base64, a different key and altered bytes all end here, since the tag check
            // fails for the last two.
            return null;
        }
    }
}

/// <summary>Where a profile keeps its settings and logs.</summary>
public static class ProfilePaths
{
    /// <summary>The profile folder under the user's config directory (or under LUDO_HOME when set).</summary>
    public static string Folder(string profile)
    {
        // Dropping separators and outer dots keeps the name a single folder below "profiles":
        // "../my profile" becomes "myprofile". Different names can therefore share a folder, as "a
        // b" and "ab" do.
        var safe = new string((profile ?? "default").Where(c => char.IsLetterOrDigit(c) || c is '-' or '_' or '.').ToArray()).Trim('.');
        if (safe.Length == 0) safe = "default";
        var root = Environment.GetEnvironmentVariable("LUDO_HOME");
        // The Create option makes the config directory when it is missing; without it the lookup
        // can return an empty path.
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "ludo");
        return Path.Combine(root, "profiles", safe);
    }
}
