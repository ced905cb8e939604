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

    public Log(string? path, bool echoToConsole, bool keepInMemory = false)
    {
        echo = echoToConsole;
        if (keepInMemory) memory = new List<string>();
        if (path != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static Log Memory() => new(null, false, keepInMemory: true);

    public IReadOnlyList<string> Lines { get { lock (gate) return memory?.ToList() ?? new List<string>(); } }

    public void Info(string line) => Write("I", line);
    public void Warn(string line) => Write("W", line);
    public void Error(string line) => Write("E", line);

    /// <summary>The engine's Debug.Log.</summary>
    public void Debug(string line) => Write("D", line);

    void Write(string level, string line)
    {
        var text = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {Mask(line)}";
        lock (gate)
        {
            memory?.Add(text);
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
