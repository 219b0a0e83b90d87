using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http.Metadata;
using TapTree.Server.Domain;

namespace TapTree.Server.OperatorConsole;

/// <summary>A file chosen in a form's file field, checked and kept as an asset.</summary>
internal static class UploadField
{
    // Room for the form's other fields around the largest file.
    internal const long FormAllowance = 64 * 1024;

    /// <summary>
    /// Lets a form's request carry the largest file the limits allow (and no more): larger requests
    /// are cut off while they arrive instead of being read whole.
    /// </summary>
    public static TBuilder AcceptsUploads<TBuilder>(this TBuilder endpoint, ConsoleServices console) where TBuilder : IEndpointConventionBuilder =>
        endpoint.WithMetadata(new SizeLimit(console.Settings.Uploads.Largest + FormAllowance));

    /// <summary>True when the field holds a chosen file (a browser sends an empty part when none was).</summary>
    public static bool IsChosen(ConsoleRequest r, string field) => r.Form.Files.GetFile(field) is { } file && (file.Length > 0 || file.FileName.Length > 0);

    /// <summary>
    /// The chosen file, read and checked; null when none was chosen or it is refused, the reason then
    /// added to <paramref name="problems"/>. It is stored only once the rest of the form passes.
    /// </summary>
    public static async Task<Chosen?> ReadAsync(ConsoleRequest r, string field, string kind, List<string> problems)
    {
        if (!IsChosen(r, field)) return null;
        var file = r.Form.Files.GetFile(field)!;
        var name = Path.GetFileName(file.FileName);
        var limits = r.Console.Settings.Uploads;
        try
        {
            // Refused by its declared length first, so a file over the limit is never read into memory.
            Uploads.CheckSize(name, kind, file.Length, limits);
            using var buffer = new MemoryStream((int)file.Length);
            await file.CopyToAsync(buffer, r.Http.RequestAborted);
            var body = buffer.ToArray();
            return new Chosen(Uploads.Check(name, kind, body, limits), body);
        }
        catch (ArgumentException e)
        {
            problems.Add(e.Message);
            return null;
        }
    }

    /// <summary>Keeps a checked file as an asset; returns its address, or null when none was chosen.</summary>
    public static async Task<string?> StoreAsync(ConsoleRequest r, Chosen? file, string prefix) => file is null
        ? null
        : await Uploads.StoreAsync(r.Server.Assets, prefix, file.Format, file.Body, r.Now);

    /// <summary>A file as checked: the format its bytes were found to be, and the bytes.</summary>
    public sealed record Chosen(MediaFormat Format, byte[] Body);

    /// <summary>A small view of a stored picture, or the kind's name for a video.</summary>
    public static Html.Markup Thumbnail(string address, string kind) => kind == MediaFormat.Image && address.StartsWith(Assets.PathPrefix, StringComparison.Ordinal)
        ? Html.Markup.Of($"<img class=\"thumb\" src=\"{address}\" alt=\"\">")
        : Html.Markup.Of($"<a class=\"badge info\" href=\"{address}\">{kind}</a>");

    private sealed class SizeLimit(long bytes) : IRequestSizeLimitMetadata
    {
        public long? MaxRequestBodySize => bytes;
    }
}
