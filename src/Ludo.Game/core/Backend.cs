using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// Every backend call goes through here: the holder's base address plus the path, the bearer header
/// (the stored token, read afresh for each call; none under /api/v1/auth/), and a parsed reply.
/// </summary>
public static class Backend
{
    public const string AuthPrefix = "/api/v1/auth/";

    /// <summary>The full address of a backend path ("/api/v1/players/profile").</summary>
    public static string Url(string path) => (DataManager.InstanceOrNull?.url ?? "").TrimEnd('/') + path;

    /// <summary>Headers for a backend path: "Bearer " + token, or "Bearer " alone without one.</summary>
    public static IReadOnlyDictionary<string, string> Headers(string path, string token)
    {
        if (path.StartsWith(AuthPrefix, StringComparison.Ordinal)) return new Dictionary<string, string>();
        return new Dictionary<string, string> { ["Authorization"] = "Bearer " + token };
    }

    static string TokenNow(World? world) =>
        world?.Get<DataManager>()?.GetToken() ?? world?.Settings.GetProtectedString("token", "") ?? "";

    static IHttp Http => World.Require.Services.Http;

    public static Task<BackendCall> Get(string path) => Call(path, h => Http.Get(Url(path), h));

    public static Task<BackendCall> PostForm(string path, IEnumerable<KeyValuePair<string, string>> fields) =>
        Call(path, h => Http.PostForm(Url(path), fields, h));

    public static Task<BackendCall> PostJson(string path, string json) =>
        Call(path, h => Http.PostJson(Url(path), json, h));

    public static Task<BackendCall> PostMultipart(string path, IEnumerable<KeyValuePair<string, string>> fields, string fileField, string fileName, byte[] file, string mime) =>
        Call(path, h => Http.PostMultipart(Url(path), fields, fileField, fileName, file, mime, h));

    /// <summary>
    /// Sends once; a 401 on a signed-in call (the token expired, or a newer sign-in on this device ended it)
    /// signs the player in again without asking and sends once more with the new token. A 401 for a token
    /// that a sign-in has replaced since the call left is only sent again with the new one: signing in once
    /// more would end the token that sign-in just gave (and the socket just connected with).
    /// </summary>
    static async Task<BackendCall> Call(string path, Func<IReadOnlyDictionary<string, string>, Task<HttpResult>> send)
    {
        var world = World.Current;
        var sentWith = TokenNow(world);
        var result = await send(Headers(path, sentWith));
        if (result.StatusCode == 401 && !path.StartsWith(AuthPrefix, StringComparison.Ordinal) && world != null)
        {
            var now = TokenNow(world);
            if (now.Length > 0 && now != sentWith) result = await send(Headers(path, now));
            else if (await SessionRenewal.Renew(world)) result = await send(Headers(path, TokenNow(world)));
        }
        return new BackendCall(path, result, BackendReply.Parse(result.Text));
    }

    /// <summary>A form body field list in the order given.</summary>
    public static List<KeyValuePair<string, string>> Form(params (string Key, string Value)[] fields) =>
        fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value ?? "")).ToList();

    /// <summary>A money amount as the short decimal text of a 32-bit float (10, 7.5).</summary>
    public static string Amount(float value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One finished call: the transport result and the parsed reply.</summary>
public sealed record BackendCall(string Path, HttpResult Result, BackendReply Reply)
{
    /// <summary>Transport error or HTTP error status; the caller logs it and leaves its state as it was.</summary>
    public bool Failed => !string.IsNullOrEmpty(Result.Error);
    public string Error => Result.Error;

    /// <summary>
    /// What a log line says of the reply: its status, outcome and size, never its body. Replies carry the
    /// player's record (PAN and Aadhaar numbers), bank details and payment links with their keys.
    /// </summary>
    public string Summary => Failed
        ? Error
        : $"HTTP {Result.StatusCode}, success {(Reply.success ? "true" : "false")}{(Reply.error.Length > 0 ? ", error \"" + Reply.error + "\"" : "")}, {Result.Text?.Length ?? 0} chars";
}

/// <summary>A backend reply: success, data and error; a missing member reads as false, null or empty.</summary>
public sealed class BackendReply
{
    public bool success { get; init; }
    public JsonNode? data { get; init; }
    public string error { get; init; } = "";
    public JsonNode? Root { get; init; }

    public static BackendReply Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new BackendReply();
        try
        {
            var root = JsonNode.Parse(text);
            if (root is not JsonObject o) return new BackendReply { Root = root };
            return new BackendReply
            {
                Root = o,
                success = o["success"] is JsonValue v && v.TryGetValue<bool>(out var b) && b,
                data = o["data"],
                error = Json.Text(o["error"]),
            };
        }
        catch (JsonException)
        {
            return new BackendReply();
        }
    }
}

/// <summary>Reading reply values the way the app does: text without quotes, missing as empty or 0.</summary>
public static class Json
{
    /// <summary>A member's text: strings without their quotes, numbers and booleans as their JSON text.</summary>
    public static string Text(JsonNode? node)
    {
        switch (node)
        {
            case null: return "";
            case JsonValue v when v.TryGetValue<string>(out var s): return s;
            case JsonValue v when v.GetValueKind() == JsonValueKind.Null: return "";
            default: return node.ToJsonString();
        }
    }

    public static string Text(JsonNode? parent, string key) => parent is JsonObject o ? Text(o[key]) : "";

    /// <summary>A money text: the value's text with any surrounding double quotes removed.</summary>
    public static string Money(JsonNode? parent, string key) => StripQuotes(Text(parent, key));

    public static string StripQuotes(string s) => (s ?? "").Trim().Trim('"');

    /// <summary>Parses a money text ("12.5", "\"12.5\"") as a decimal number; anything else is 0.</summary>
    public static decimal ParseMoney(string? s) =>
        decimal.TryParse(StripQuotes(s ?? ""), NumberStyles.Number, CultureInfo.InvariantCulture, out var d) ? d : 0m;

    public static float ParseFloat(string? s) =>
        float.TryParse(StripQuotes(s ?? ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : 0f;

    public static int Int(JsonNode? parent, string key)
    {
        if (parent is not JsonObject o || o[key] is not JsonValue v) return 0;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Abs(d) < int.MaxValue) return (int)d;
        if (v.TryGetValue<string>(out var s) && int.TryParse(StripQuotes(s), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p)) return p;
        return 0;
    }

    public static float Float(JsonNode? parent, string key)
    {
        if (parent is not JsonObject o || o[key] is not JsonValue v) return 0;
        if (v.TryGetValue<double>(out var d)) return double.IsFinite(d) ? (float)d : 0;
        // A value built in memory (not parsed) keeps its own type.
        if (v.TryGetValue<float>(out var f)) return float.IsFinite(f) ? f : 0;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<string>(out var s)) return ParseFloat(s);
        return 0;
    }

    public static bool Bool(JsonNode? parent, string key) =>
        parent is JsonObject o && o[key] is JsonValue v && ((v.TryGetValue<bool>(out var b) && b) || (v.TryGetValue<string>(out var s) && s == "true"));
}
