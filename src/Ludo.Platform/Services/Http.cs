/*
 * Sends the game's web requests and folds each reply or failure into an HttpResult. The public
 * methods of Http differ only in the request they build: each wraps that step in a delegate and
 * passes it to Send. Send builds the message, adds the headers, waits for the reply and reads the
 * whole body before it picks the outcome. Callers branch on Ok or Outcome.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Ludo.Platform;

/// <summary>
/// ConnectionError means no complete reply: the request could not be built, the transport failed or
/// time ran out. ProtocolError means a reply came with a status outside 200 to 299.
/// </summary>
public enum HttpOutcome { Success, ConnectionError, ProtocolError }

/// <summary>The result of one request, as the engine's web request reports it.</summary>
public sealed class HttpResult
{
    public HttpOutcome Outcome { get; init; }
    /// <summary>Empty on success; the transport error or "HTTP/1.1 404 Not Found" otherwise.</summary>
    public string Error { get; init; } = "";
    /// <summary>
    /// Stays 0 on ConnectionError, where there is no status to report.
    /// </summary>
    public int StatusCode { get; init; }
    /// <summary>
    /// The body decoded as UTF-8, whatever charset the reply declares. It is filled on
    /// ProtocolError too, so a server's error message can be read here.
    /// </summary>
    public string Text { get; init; } = "";
    public byte[] Bytes { get; init; } = [];
    public bool Ok => Outcome == HttpOutcome.Success;
}

public interface IHttp
{
    Task<HttpResult> Get(string url, IReadOnlyDictionary<string, string>? headers = null);
    Task<HttpResult> PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IReadOnlyDictionary<string, string>? headers = null);
    Task<HttpResult> PostMultipart(string url, IEnumerable<KeyValuePair<string, string>> fields, string fileField, string fileName, byte[] file, string mime, IReadOnlyDictionary<string, string>? headers = null);
    Task<HttpResult> PostJson(string url, string json, IReadOnlyDictionary<string, string>? headers = null);
    Task<HttpResult> GetImage(string url);
}

/// <summary>HTTP through one shared HttpClient. Results come back as a value, never as an exception.</summary>
public sealed class Http : IHttp
{
    /// <summary>
    /// Static, so instances created without a client share one connection pool. Retiring pooled
    /// connections after five minutes lets a changed DNS entry take effect in a long run.
    /// </summary>
    static readonly HttpClient Shared = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        // Running over this limit surfaces in Send as a TaskCanceledException, reported as
        // "Request timeout".
        Timeout = TimeSpan.FromSeconds(100),
    };

    readonly HttpClient client;

    /// <summary>
    /// A client passed in keeps its own handler and timeout, and this class does not dispose it.
    /// </summary>
    public Http(HttpClient? client = null) => this.client = client ?? Shared;

    public Task<HttpResult> Get(string url, IReadOnlyDictionary<string, string>? headers = null) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, url), headers);

    public Task<HttpResult> GetImage(string url) => Send(() => new HttpRequestMessage(HttpMethod.Get, url), null);

    public Task<HttpResult> PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IReadOnlyDictionary<string, string>? headers = null)
    {
        // Reads the sequence once, before Send; the delegate sees only the finished list.
        var list = fields.ToList();
        return Send(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(list) }, headers);
    }

    public Task<HttpResult> PostMultipart(string url, IEnumerable<KeyValuePair<string, string>> fields, string fileField, string fileName, byte[] file, string mime, IReadOnlyDictionary<string, string>? headers = null)
    {
        var list = fields.ToList();
        return Send(() =>
        {
            // Text fields go first, in the caller's order, and the file part goes last.
            var form = new MultipartFormDataContent();
            foreach (var (k, v) in list) form.Add(new StringContent(v), k);
            var bytes = new ByteArrayContent(file);
            // Parse throws FormatException on a malformed type. Being inside the delegate, that
            // reaches the catch in Send and becomes a ConnectionError.
            bytes.Headers.ContentType = MediaTypeHeaderValue.Parse(mime);
            form.Add(bytes, fileField, fileName);
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = form };
        }, headers);
    }

    public Task<HttpResult> PostJson(string url, string json, IReadOnlyDictionary<string, string>? headers = null) =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(json, Encoding.UTF8, "application/json") }, headers);

    /// <summary>
    /// Takes a delegate rather than a finished message so that a failure while building, such as a
    /// malformed address, is caught here as well.
    /// </summary>
    async Task<HttpResult> Send(Func<HttpRequestMessage> make, IReadOnlyDictionary<string, string>? headers)
    {
        HttpRequestMessage request;
        try
        {
            request = make();
            // Header values skip format checking. Content headers such as Content-Type are refused
            // by this collection without an exception, so they have to be set on the content.
            if (headers != null)
                foreach (var (k, v) in headers)
                    request.Headers.TryAddWithoutValidation(k, v);
        }
        catch (Exception ex) when (ex is UriFormatException or InvalidOperationException or FormatException or ArgumentException)
        {
            return new HttpResult { Outcome = HttpOutcome.ConnectionError, Error = "Cannot resolve destination host: " + ex.Message };
        }
        try
        {
            using (request)
            using (var response = await client.SendAsync(request).ConfigureAwait(false))
            {
                // Read before the status check, so that both outcomes carry the body, and before
                // the using blocks dispose the response.
                var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                var text = Encoding.UTF8.GetString(bytes);
                var code = (int)response.StatusCode;
                if (!response.IsSuccessStatusCode)
                {
                    // The protocol prefix is fixed text, not the negotiated version: a 503 reads
                    // "HTTP/1.1 503 Service Unavailable".
                    return new HttpResult
                    {
                        Outcome = HttpOutcome.ProtocolError,
                        Error = $"HTTP/1.1 {code} {response.ReasonPhrase}",
                        StatusCode = code,
                        Text = text,
                        Bytes = bytes,
                    };
                }
                return new HttpResult { Outcome = HttpOutcome.Success, StatusCode = code, Text = text, Bytes = bytes };
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or OperationCanceledException)
        {
            return new HttpResult { Outcome = HttpOutcome.ConnectionError, Error = ex is TaskCanceledException ? "Request timeout" : ex.Message };
        }
    }
}
