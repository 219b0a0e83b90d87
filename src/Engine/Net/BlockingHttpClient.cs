using System.Net.Http.Headers;

namespace TapTree.Engine.Net;

/// <summary>
/// HTTP for worker threads: each call blocks until the response headers are in and hands back the
/// body as a stream. Supports byte-range requests for resumable transfers. Never call it on the main loop.
/// </summary>
public sealed class BlockingHttpClient
{
    public static BlockingHttpClient Shared { get; } = new();

    /// <summary>Limit on the wait for the response headers; none when null. Body reads have no limit.</summary>
    public TimeSpan? TimeLimit { get; set; }

    /// <summary>
    /// Sends a GET of <paramref name="url"/>. With <paramref name="rangeFrom"/> above 0 it asks for the bytes
    /// from that offset to the end; check <see cref="TransferResponse.Offset"/> for what the server sent.
    /// Any HTTP status comes back as a response; no response at all throws <see cref="TransferException"/>.
    /// </summary>
    public TransferResponse Get(string url, long rangeFrom = 0, IEnumerable<KeyValuePair<string, string>>? headers = null,
        CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(rangeFrom);
        if (!WebClients.TryParse(url, out var uri)) throw new TransferException($"Not a web address: {url}");
        var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (rangeFrom > 0) request.Headers.Range = new RangeHeaderValue(rangeFrom, null);
        if (headers != null)
            foreach (var (name, value) in headers) WebClients.AddHeader(request, name, value);
        using var limit = TimeLimit is { } t ? new CancellationTokenSource(t) : new CancellationTokenSource();
        using var both = CancellationTokenSource.CreateLinkedTokenSource(cancel, limit.Token);
        HttpResponseMessage response;
        try
        {
            response = WebClients.Transfers.Send(request, HttpCompletionOption.ResponseHeadersRead, both.Token);
        }
        catch (OperationCanceledException e) when (limit.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            request.Dispose();
            throw new TransferException($"Request timed out after {TimeLimit!.Value.TotalSeconds:0.###} s", e);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            request.Dispose();
            throw new TransferException(WebClients.Describe(e), e);
        }
        return new TransferResponse(request, response);
    }
}

/// <summary>A response of <see cref="BlockingHttpClient"/>: status, lengths and the body as a stream. Dispose it.</summary>
public sealed class TransferResponse : IDisposable
{
    public const int BufferSize = 32768;

    private readonly HttpRequestMessage _request;
    private readonly HttpResponseMessage _response;
    private Stream? _body;

    internal TransferResponse(HttpRequestMessage request, HttpResponseMessage response)
    {
        _request = request;
        _response = response;
        StatusCode = (int)response.StatusCode;
        var headers = response.Content.Headers;
        ContentLength = headers.ContentLength;
        var range = headers.ContentRange;
        Offset = StatusCode == 206 && range?.From is { } from ? from : 0;
        TotalLength = range?.Length ?? (StatusCode == 200 ? ContentLength : null);
        ContentType = headers.ContentType?.MediaType;
    }

    public int StatusCode { get; }

    /// <summary>"HTTP/1.1 404 Not Found": the error text for a failed status.</summary>
    public string StatusLine => WebClients.StatusLine(_response);

    public bool IsSuccess => StatusCode is >= 200 and < 300;

    /// <summary>206: the body is the requested range, not the whole resource.</summary>
    public bool IsPartial => StatusCode == 206;

    /// <summary>Where the body starts within the whole resource: the range start for a 206, else 0.</summary>
    public long Offset { get; }

    /// <summary>Bytes in this body, when the server said.</summary>
    public long? ContentLength { get; }

    /// <summary>Length of the whole resource: from Content-Range, or the body length of a 200.</summary>
    public long? TotalLength { get; }

    public string? ContentType { get; }

    /// <summary>The body, read as it arrives.</summary>
    public Stream Body => _body ??= _response.Content.ReadAsStream();

    /// <summary>
    /// Streams the body into <paramref name="destination"/> until it ends, in reads of up to
    /// <see cref="BufferSize"/> bytes, reporting the running count after each write. Returns the count.
    /// </summary>
    public long CopyTo(Stream destination, Action<long>? progress = null)
    {
        var buffer = new byte[BufferSize];
        long total = 0;
        int read;
        while ((read = ReadBody(buffer)) > 0)
        {
            destination.Write(buffer, 0, read);
            total += read;
            progress?.Invoke(total);
        }
        return total;
    }

    public byte[] ReadAllBytes()
    {
        using var memory = new MemoryStream();
        CopyTo(memory);
        return memory.ToArray();
    }

    private int ReadBody(byte[] buffer)
    {
        try
        {
            return Body.Read(buffer, 0, buffer.Length);
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            throw new TransferException($"Transfer broke off: {WebClients.Describe(e)}", e);
        }
    }

    public void Dispose()
    {
        _body?.Dispose();
        _response.Dispose();
        _request.Dispose();
    }
}

/// <summary>A transfer got no response, or its body broke off.</summary>
public sealed class TransferException : IOException
{
    public TransferException(string message, Exception? inner = null) : base(message, inner) { }
}
