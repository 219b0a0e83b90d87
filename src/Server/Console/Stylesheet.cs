/*
 * Serves the console's stylesheet from memory: the first call to Serve reads it out of the
 * assembly into Body, and later calls reuse those bytes.
 */
using Microsoft.AspNetCore.Http;

namespace TapTree.Server.OperatorConsole;

/// <summary>The console's stylesheet, embedded in the server so that it ships with it.</summary>
internal static class Stylesheet
{
    /// <summary>
    /// Lazy keeps a failure too: if the resource is missing, each request throws until the server
    /// restarts.
    /// </summary>
    private static readonly Lazy<byte[]> Body = new(() =>
    {
        using var stream = typeof(Stylesheet).Assembly.GetManifestResourceStream("TapTree.Server.Console.console.css")
                           ?? throw new InvalidOperationException("The console stylesheet is not embedded.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    });

    public static IResult Serve(HttpContext http)
    {
        http.Response.Headers.CacheControl = "public, max-age=3600";
        http.Response.Headers.XContentTypeOptions = "nosniff";
        return Results.Bytes(Body.Value, "text/css; charset=utf-8");
    }
}
