/*
 * Gives the core tests a world without a network. CoreWorld.Create wires an IHttp, by default a
 * RecordingHttp, into the world's services and then adds the DataManager. RecordingHttp sends
 * every method through Record, which stores the request before asking Reply for the answer.
 */
using Ludo.Platform;

namespace Ludo.Game.Tests.Core;

/// <summary>Records every request and answers with a canned reply.</summary>
public sealed class RecordingHttp : IHttp
{
    public sealed record Request(string Method, string Url, IReadOnlyDictionary<string, string> Headers, List<KeyValuePair<string, string>> Fields, string? Json);

    public List<Request> Requests { get; } = new();
    /// <summary>
    /// Reply sees the whole request, so a test can answer by address or header.
    /// </summary>
    public Func<Request, HttpResult> Reply { get; set; } = _ => new HttpResult { Outcome = HttpOutcome.Success, Text = "{\"success\":true,\"data\":{}}" };

    /// <summary>
    /// Missing headers or fields become empty collections, so tests can look into them without null
    /// checks. The fields are copied into a list, and the returned task is already completed.
    /// </summary>
    Task<HttpResult> Record(string method, string url, IReadOnlyDictionary<string, string>? headers, IEnumerable<KeyValuePair<string, string>>? fields = null, string? json = null)
    {
        var r = new Request(method, url, headers ?? new Dictionary<string, string>(), fields?.ToList() ?? new(), json);
        Requests.Add(r);
        return Task.FromResult(Reply(r));
    }

    public Task<HttpResult> Get(string url, IReadOnlyDictionary<string, string>? headers = null) => Record("GET", url, headers);
    public Task<HttpResult> PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IReadOnlyDictionary<string, string>? headers = null) => Record("POST", url, headers, fields);
    /// <summary>
    /// The method name marks the kind of call, not an HTTP verb, and the file itself is not
    /// recorded.
    /// </summary>
    public Task<HttpResult> PostMultipart(string url, IEnumerable<KeyValuePair<string, string>> fields, string fileField, string fileName, byte[] file, string mime, IReadOnlyDictionary<string, string>? headers = null) => Record("MULTIPART", url, headers, fields);
    public Task<HttpResult> PostJson(string url, string json, IReadOnlyDictionary<string, string>? headers = null) => Record("JSON", url, headers, null, json);
    public Task<HttpResult> GetImage(string url) => Record("IMAGE", url, null);
}

public static class CoreWorld
{
    /// <summary>A world with the shared holder alive and the given HTTP stand-in.</summary>
    public static (World World, DataManager Data) Create(IHttp? http = null, int seed = 7)
    {
        var w = new World(new WorldOptions { Seed = seed });
        // The services are in place before the DataManager is added, so it can find its address
        // from the start.
        w.Services = new NullServices
        {
            Http = http ?? new RecordingHttp(),
            Config = new Dictionary<string, string> { ["backend"] = "http://127.0.0.1:5999/" },
        };
        // Under PersistentRoot the holder outlives a change of screen.
        var dm = w.Run(() => w.PersistentRoot.AddChild("DataManager").AddComponent<DataManager>());
        w.Frame(0.016f);
        return (w, dm);
    }
}
