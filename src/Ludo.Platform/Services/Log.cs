using System.Text.RegularExpressions;

namespace Ludo.Platform;

/// <summary>
/// The developer log: one free-text line per event, to a file in the profile folder and, in
/// development, to the console. Bearer tokens and similar secrets are masked before writing.
/// </summary>
public sealed partial class Log : IDisposable
{
    readonly object gate = new();
    readonly StreamWriter? file;
    readonly bool echo;
    readonly List<string>? memory;
    readonly bool keepDebug;

    /// <param name="keepDebug">Whether the in-memory lines include Debug lines (the file and the console always get them).</param>
    public Log(string? path, bool echoToConsole, bool keepInMemory = false, bool keepDebug = true)
    {
        echo = echoToConsole;
        this.keepDebug = keepDebug;
        if (keepInMemory) memory = new List<string>();
        if (path != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static Log Memory(bool keepDebug = true) => new(null, false, keepInMemory: true, keepDebug: keepDebug);

    /// <summary>
    /// Whether a Debug line goes anywhere. Callers that build a long line (a whole message as JSON) ask
    /// first, so that a run that keeps no debug lines (thousands of headless matches) does not build them.
    /// </summary>
    public bool WritesDebug => file != null || echo || (memory != null && keepDebug);

    public IReadOnlyList<string> Lines { get { lock (gate) return memory?.ToList() ?? new List<string>(); } }

    public void Info(string line) => Write("I", line);
    public void Warn(string line) => Write("W", line);
    public void Error(string line) => Write("E", line);

    /// <summary>The engine's Debug.Log.</summary>
    public void Debug(string line) { if (WritesDebug) Write("D", line); }

    /// <summary>A fixed prefix and a text, written as one line without first joining them into another string.</summary>
    public void Debug(string prefix, string text) { if (WritesDebug) Write("D", text, prefix); }

    void Write(string level, string line, string prefix = "")
    {
        var text = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {prefix}{Mask(line)}";
        lock (gate)
        {
            if (level != "D" || keepDebug) memory?.Add(text);
            try { file?.WriteLine(text); } catch (IOException) { }
            if (echo) Console.Error.WriteLine(text);
        }
    }

    [GeneratedRegex(@"(Bearer\s+)[A-Za-z0-9\-_\.=+/]+|(""(?:token|firebaseToken|idToken|authorization)""\s*:\s*"")[^""]*", RegexOptions.IgnoreCase)]
    private static partial Regex Secrets();

    /// <summary>Masks credentials that a careless line might carry.</summary>
    public static string Mask(string line) =>
        Secrets().Replace(line, m => m.Groups[1].Success ? m.Groups[1].Value + "***" : m.Groups[2].Value + "***");

    public void Dispose() => file?.Dispose();
}
