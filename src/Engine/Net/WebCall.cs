using System.Net;
using System.Text;
using TapTree.Engine.Core;
using TapTree.Engine.Rendering;
using TapTree.Engine.Routines;

namespace TapTree.Engine.Net;

/// <summary>
/// One web request whose result comes back on the main loop. Make it with <see cref="Get"/>,
/// <see cref="Post(string, byte[], string?)"/>, <see cref="PostForm"/> or <see cref="GetImage"/>, set
/// headers and a time limit, then <see cref="Send"/>. The transfer runs off the main loop; the
/// outcome, <see cref="Completed"/> and <see cref="Completion"/> arrive during a later frame through the
/// stage's main-loop context. A routine can yield the call itself to wait for it.
/// </summary>
public sealed class WebCall : IWaitable, IDisposable
{
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly TaskCompletionSource<WebCall> _done = new();
    private CancellationTokenSource? _abort;
    private byte[] _bytes = [];
    private string? _text;
    private Encoding _encoding = Encoding.UTF8;
    private bool _decodeImage;

    private WebCall(string method, string url, byte[]? body, string? contentType)
    {
        Method = method;
        Url = url;
        Body = body;
        if (contentType != null) SetHeader("Content-Type", contentType);
    }

    public static WebCall Get(string url) => new("GET", url, null, null);

    public static WebCall Get(Uri uri) => Get(uri.OriginalString);

    /// <summary>A POST of raw bytes; <paramref name="contentType"/> may also be given as a header.</summary>
    public static WebCall Post(string url, byte[] body, string? contentType = null) => new("POST", url, body, contentType);

    public static WebCall Post(Uri uri, byte[] body, string? contentType = null) => Post(uri.OriginalString, body, contentType);

    /// <summary>A POST of text as UTF-8 bytes.</summary>
    public static WebCall Post(string url, string body, string contentType = "application/json") =>
        new("POST", url, Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>The form-post convention: the whole text URL-encoded as the body, sent as a web form.</summary>
    public static WebCall PostForm(string url, string data) =>
        new("POST", url, Encoding.UTF8.GetBytes(WebUtility.UrlEncode(data)), "application/x-www-form-urlencoded");

    public static WebCall PostForm(Uri uri, string data) => PostForm(uri.OriginalString, data);

    /// <summary>A GET whose body is decoded into <see cref="Texture"/>; a body that is no picture ends as <see cref="WebCallOutcome.DecodeError"/>.</summary>
    public static WebCall GetImage(string url) => new("GET", url, null, null) { _decodeImage = true };

    public static WebCall GetImage(Uri uri) => GetImage(uri.OriginalString);

    public string Method { get; }

    public string Url { get; }

    public byte[]? Body { get; }

    /// <summary>Whole-call limit from sending to the last body byte; none when null.</summary>
    public TimeSpan? TimeLimit { get; set; }

    public bool IsSent { get; private set; }

    public bool IsDone { get; private set; }

    public WebCallOutcome Outcome { get; private set; } = WebCallOutcome.Pending;

    /// <summary>True when a response with a status below 400 arrived (and decoded, for an image call).</summary>
    public bool Succeeded => Outcome == WebCallOutcome.Success;

    /// <summary>HTTP status of the response; 0 when none arrived.</summary>
    public long StatusCode { get; private set; }

    /// <summary>Why the call failed ("HTTP/1.1 404 Not Found", "Connection refused ..."); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The response body; empty when there was none.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The body as text, in the response's character set (UTF-8 when it names none).</summary>
    public string Text => _text ??= Decode(_bytes, _encoding);

    /// <summary>The decoded picture of an image call; null otherwise.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Response headers by name (content headers included), first value of each.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>Raised once on the main loop when the call is done, whatever its outcome.</summary>
    public event Action<WebCall>? Completed;

    /// <summary>Completes on the main loop with this call once it is done; never faults.</summary>
    public Task<WebCall> Completion => _done.Task;

    /// <summary>Adds a request header; call before <see cref="Send"/>. A second value for a name replaces the first.</summary>
    public WebCall SetHeader(string name, string value)
    {
        if (IsSent) throw new InvalidOperationException("Headers are fixed once the call is sent");
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
        return this;
    }

    /// <summary>Starts the transfer. Results come back through the main-loop context current now (or the current stage's).</summary>
    public WebCall Send()
    {
        if (IsSent) throw new InvalidOperationException("A web call is sent once");
        IsSent = true;
        var context = SynchronizationContext.Current as MainLoopContext ?? Stage.Current?.Context;
        _abort = new CancellationTokenSource();
        _ = Task.Run(() => TransferAsync(context, _abort.Token));
        return this;
    }

    /// <summary>Sends and returns <see cref="Completion"/>.</summary>
    public Task<WebCall> SendAsync() => Send().Completion;

    /// <summary>Stops a call in flight; it ends as <see cref="WebCallOutcome.Aborted"/>.</summary>
    public void Abort()
    {
        if (!IsDone) _abort?.Cancel();
    }

    public void Dispose() => Abort();

    private async Task TransferAsync(MainLoopContext? context, CancellationToken abort)
    {
        var result = await FetchAsync(abort).ConfigureAwait(false);
        if (context != null) context.Post(_ => Finish(result), null);
        else Finish(result);
    }

    private async Task<Result> FetchAsync(CancellationToken abort)
    {
        if (!WebClients.TryParse(Url, out var uri))
            return Result.Failed(WebCallOutcome.ConnectionError, $"Not a web address: {Url}");
        using var limit = TimeLimit is { } t ? new CancellationTokenSource(t) : new CancellationTokenSource();
        using var both = CancellationTokenSource.CreateLinkedTokenSource(abort, limit.Token);
        try
        {
            using var request = BuildRequest(uri);
            using var response = await WebClients.Calls.SendAsync(request, HttpCompletionOption.ResponseContentRead, both.Token)
                .ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(both.Token).ConfigureAwait(false);
            return Result.From(response, bytes, _decodeImage ? uri.Segments[^1] : null);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            return Result.Failed(WebCallOutcome.Aborted, "Request aborted");
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return Result.Failed(WebCallOutcome.ConnectionError, $"Request timed out after {TimeLimit!.Value.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or ArgumentException or InvalidOperationException)
        {
            return Result.Failed(WebCallOutcome.ConnectionError, WebClients.Describe(e));
        }
    }

    private HttpRequestMessage BuildRequest(Uri uri)
    {
        var request = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (Body != null) request.Content = new ByteArrayContent(Body);
        foreach (var (name, value) in _headers) WebClients.AddHeader(request, name, value);
        return request;
    }

    private void Finish(Result result)
    {
        Outcome = result.Outcome;
        StatusCode = result.Status;
        Error = result.Error;
        _bytes = result.Bytes;
        _encoding = result.Encoding;
        Texture = result.Texture;
        ResponseHeaders = result.Headers;
        IsDone = true;
        _abort?.Dispose();
        try
        {
            Completed?.Invoke(this);
        }
        finally
        {
            _done.TrySetResult(this);
        }
    }

    private static string Decode(byte[] bytes, Encoding encoding)
    {
        var preamble = encoding.GetPreamble();
        var skip = preamble.Length > 0 && bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(bytes, skip, bytes.Length - skip);
    }

    private sealed record Result(
        WebCallOutcome Outcome, long Status, string? Error, byte[] Bytes, Encoding Encoding, Texture? Texture,
        IReadOnlyDictionary<string, string> Headers)
    {
        public static Result Failed(WebCallOutcome outcome, string error) =>
            new(outcome, 0, error, [], Encoding.UTF8, null, new Dictionary<string, string>());

        public static Result From(HttpResponseMessage response, byte[] bytes, string? imageName)
        {
            var status = (long)response.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers.Concat(response.Content.Headers))
                headers.TryAdd(h.Key, string.Join(", ", h.Value));
            var encoding = CharsetOf(response);
            if (status >= 400)
                return new(WebCallOutcome.ProtocolError, status, WebClients.StatusLine(response), bytes, encoding, null, headers);
            if (imageName == null) return new(WebCallOutcome.Success, status, null, bytes, encoding, null, headers);
            var texture = ImageDecoding.TryDecode(bytes, imageName, out var why);
            return texture != null
                ? new(WebCallOutcome.Success, status, null, bytes, encoding, texture, headers)
                : new(WebCallOutcome.DecodeError, status, why, bytes, encoding, null, headers);
        }

        private static Encoding CharsetOf(HttpResponseMessage response)
        {
            var charset = response.Content.Headers.ContentType?.CharSet?.Trim('"');
            if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
            try
            {
                return Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
                return Encoding.UTF8;
            }
        }
    }
}
