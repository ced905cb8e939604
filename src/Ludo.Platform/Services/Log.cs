using System.Text.RegularExpressions;

namespace Ludo.Platform;

/// <summary>
/// The developer log: one free-text line per event, every line to a file in the profile folder; the
/// console (the player's terminal) gets only warnings and errors. Bearer tokens, keys, identity numbers
/// and similar secrets are masked before writing, whatever a caller put in the line.
/// </summary>
public sealed partial class Log : IDisposable
{
    readonly object gate = new();
    readonly StreamWriter? file;
    readonly bool echo;
    readonly TextWriter? console;
    readonly List<string>? memory;
    readonly bool keepDebug;

    /// <param name="echoToConsole">Whether warnings and errors are also written to the console (standard error, or <paramref name="console"/>).</param>
    /// <param name="keepDebug">Whether the in-memory lines include Debug lines (the file always gets them).</param>
    public Log(string? path, bool echoToConsole, bool keepInMemory = false, bool keepDebug = true, TextWriter? console = null)
    {
        echo = echoToConsole;
        this.console = console;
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
    public bool WritesDebug => file != null || (memory != null && keepDebug);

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
            // Thousands of debug lines a session would bury the few a player or an operator must see.
            if (echo && level is "W" or "E") (console ?? Console.Error).WriteLine(text);
        }
    }

    /// <summary>
    /// Names of values that are credentials, payment secrets or identity numbers, in any casing, as a JSON
    /// member, a form or query parameter, or a header.
    /// </summary>
    const string SecretNames =
        "token|firebaseToken|idToken|accessToken|access_token|refreshToken|authorization|password|secret|key|apiKey|api_key|serviceKey|pageKey"
        + "|panNumber|pan_number|aadharNumber|aadhar_number|aadhaarNumber|aadhaar_number|bankAccount|accountNumber|otp";

    [GeneratedRegex(@"(Bearer\s+)[A-Za-z0-9\-_\.=+/]+"
        + @"|(""(?:" + SecretNames + @")""\s*:\s*)(""(?:[^""\\]|\\.)*""|[^,}\]\s]+)"
        + @"|((?<![A-Za-z0-9_])(?:" + SecretNames + @")=)[^&\s""']+",
        RegexOptions.IgnoreCase)]
    private static partial Regex Secrets();

    /// <summary>Masks credentials, payment secrets and identity numbers that a careless line might carry.</summary>
    public static string Mask(string line) =>
        Secrets().Replace(line, m =>
            m.Groups[1].Success ? m.Groups[1].Value + "***"
            // A member's value becomes a string either way, so masked JSON stays JSON.
            : m.Groups[2].Success ? m.Groups[2].Value + "\"***\""
            : m.Groups[4].Value + "***");

    public void Dispose() => file?.Dispose();
}
