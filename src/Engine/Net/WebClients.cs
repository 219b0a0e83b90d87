using System.Net;

namespace TapTree.Engine.Net;

/// <summary>The process's HTTP connection pools: one for main-loop web calls, one for raw transfers.</summary>
internal static class WebClients
{
    /// <summary>For web calls: decompresses bodies, follows redirects, no time limit of its own.</summary>
    public static readonly HttpClient Calls = Create(DecompressionMethods.All);

    /// <summary>For byte-range transfers: bodies arrive exactly as sent, so ranges line up with the file.</summary>
    public static readonly HttpClient Transfers = Create(DecompressionMethods.None);

    private static HttpClient Create(DecompressionMethods decompression) =>
        new(new SocketsHttpHandler
        {
            AutomaticDecompression = decompression,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };

    /// <summary>Only web addresses; never a local file or another scheme.</summary>
    public static bool TryParse(string url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }

    /// <summary>Puts a header where HttpClient wants it: on the request, or on the content for content headers.</summary>
    public static void AddHeader(HttpRequestMessage request, string name, string value)
    {
        if (request.Headers.TryAddWithoutValidation(name, value)) return;
        request.Content ??= new ByteArrayContent([]);
        request.Content.Headers.Remove(name);
        if (!request.Content.Headers.TryAddWithoutValidation(name, value))
            throw new ArgumentException($"Header \"{name}\" cannot be sent");
    }

    /// <summary>The error text of a response status: "HTTP/1.1 404 Not Found".</summary>
    public static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase ?? response.StatusCode.ToString()}";

    /// <summary>The message of a failure and its causes, for the error text.</summary>
    public static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!text.Contains(inner.Message, StringComparison.Ordinal)) text += " (" + inner.Message + ")";
        return text;
    }
}
