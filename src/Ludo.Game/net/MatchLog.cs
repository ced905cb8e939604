using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The match log: one JSON line per message sent or received, {"t", "dir", "ev", "data"}, so that a
/// disputed match can be replayed message by message. It lives next to the debug log (the profile
/// folder) as matchlog.jsonl; the "matchLog" setting or <see cref="PathOverride"/> puts it elsewhere.
/// Credentials never travel in match messages, and every line is masked like the debug log anyway.
/// </summary>
public sealed class MatchLog : IDisposable
{
    public const string FileName = "matchlog.jsonl";

    /// <summary>Where the log goes when the host sets no "matchLog" value; null: the profile folder.</summary>
    public static string? PathOverride { get; set; }

    /// <summary>How many recent lines stay readable in memory (tests, the developer overlay).</summary>
    public int Keep { get; init; } = 2000;

    readonly object gate = new();
    readonly StreamWriter? file;
    readonly Queue<string> recent = new();

    public string? Path { get; }

    MatchLog(string? path)
    {
        Path = path;
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file = null;
        }
    }

    public static MatchLog InMemory() => new(null);

    /// <summary>A log that keeps nothing, for runs that nobody will replay (offline matches against a bot, by the thousand).</summary>
    public static MatchLog Discard() => new(null) { Keep = 0 };

    public static MatchLog ToFile(string path) => new(path);

    /// <summary>The log for a world: the configured path, the override, the profile folder, or memory only.</summary>
    public static MatchLog Open(World world)
    {
        var config = world.Services.Config;
        if (config.TryGetValue("matchLog", out var configured) && configured.Length > 0) return ToFile(configured);
        if (PathOverride is { Length: > 0 } p) return ToFile(p);
        if (config.TryGetValue("profile", out var profile) && profile.Length > 0)
            return ToFile(System.IO.Path.Combine(ProfilePaths.Folder(profile), FileName));
        return InMemory();
    }

    public IReadOnlyList<string> Lines { get { lock (gate) return recent.ToList(); } }

    // Every message of a match passes here: the line is written straight into a reused buffer rather
    // than built as a cloned JSON tree first, which cost several times the message's size each time.
    readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(1024);
    System.Text.Json.Utf8JsonWriter? writer;

    /// <summary>One message: dir "out" for sent, "in" for received.</summary>
    public void Write(string dir, string ev, JsonNode? data) => Append(dir, ev, data, null);

    /// <summary>A connection event (a drop or a return) between the messages.</summary>
    public void Note(string what, string detail) => Append("note", what, null, detail);

    void Append(string dir, string ev, JsonNode? data, string? detail)
    {
        if (file == null && Keep <= 0) return;
        string json;
        lock (gate)
        {
            buffer.ResetWrittenCount();
            if (writer == null) writer = new System.Text.Json.Utf8JsonWriter(buffer);
            else writer.Reset(buffer);
            Span<char> t = stackalloc char[40];
            DateTime.UtcNow.TryFormat(t, out var n, "o", System.Globalization.CultureInfo.InvariantCulture);
            writer.WriteStartObject();
            writer.WriteString("t", t[..n]);
            writer.WriteString("dir", dir);
            writer.WriteString("ev", ev);
            writer.WritePropertyName("data");
            if (detail != null) writer.WriteStringValue(detail);
            else if (data == null) writer.WriteNullValue();
            else data.WriteTo(writer);
            writer.WriteEndObject();
            writer.Flush();
            json = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        Append(json);
    }

    void Append(string json)
    {
        var text = Log.Mask(json);
        lock (gate)
        {
            recent.Enqueue(text);
            while (recent.Count > Keep) recent.Dequeue();
            try { file?.WriteLine(text); } catch (IOException) { }
        }
    }

    public void Dispose()
    {
        lock (gate) file?.Dispose();
    }
}
