using System.Globalization;
using System.Security.Cryptography;

namespace TapTree.Server.Domain;

/// <summary>The largest picture and video an operator may upload, in bytes.</summary>
public sealed record UploadLimits(long MaxImageBytes, long MaxVideoBytes)
{
    public static readonly UploadLimits Default = new(2 * 1024 * 1024, 8 * 1024 * 1024);

    public long For(string kind) => kind == MediaFormat.Video ? MaxVideoBytes : MaxImageBytes;

    public long Largest => Math.Max(MaxImageBytes, MaxVideoBytes);
}

/// <summary>
/// Files operators upload (advertisement icons, product pictures, flags): checked by their bytes to be
/// the kind they claim and within the limits, pictures decoded in full and videos walked through to the end, then kept as assets so every instance serves them.
/// </summary>
public static class Uploads
{
    /// <summary>Checks a file; throws <see cref="ArgumentException"/> with the reason it is refused.</summary>
    public static MediaFormat Check(string fileName, string kind, ReadOnlySpan<byte> body, UploadLimits limits)
    {
        if (kind is not (MediaFormat.Image or MediaFormat.Video)) throw new ArgumentException("The kind must be image or video.");
        var what = kind == MediaFormat.Video ? "video" : "picture";
        CheckSize(fileName, kind, body.Length, limits);
        var claimed = MediaFormat.ByExtension(fileName);
        if (claimed is null || claimed.Kind != kind)
            throw new ArgumentException($"A {what} must be a file of one of these formats: {MediaFormat.Names(kind)}; \"{fileName}\" is not named as one.");
        var actual = MediaFormat.Sniff(body);
        if (actual != claimed)
            throw new ArgumentException(actual is null
                ? $"\"{fileName}\" is named as {claimed.Name} but its contents are not {claimed.Name}."
                : $"\"{fileName}\" is named as {claimed.Name} but its contents are {actual.Name}.");
        var problem = kind == MediaFormat.Image ? ImageDecoding.Problem(body, actual) : VideoStructure.Problem(body, actual);
        if (problem is not null) throw new ArgumentException($"\"{fileName}\" is refused: {problem}.");
        return actual;
    }

    /// <summary>Refuses a file that is empty or larger than its kind may be, before it is read.</summary>
    public static void CheckSize(string fileName, string kind, long length, UploadLimits limits)
    {
        var what = kind == MediaFormat.Video ? "video" : "picture";
        if (length == 0) throw new ArgumentException($"The {what} \"{fileName}\" is empty.");
        if (length > limits.For(kind))
            throw new ArgumentException($"The {what} \"{fileName}\" is {Size(length)}; a {what} may be at most {Size(limits.For(kind))}.");
    }

    /// <summary>Stores a file that <see cref="Check"/> passed as <paramref name="format"/>; returns the address it is served at ("/assets/...").</summary>
    public static async Task<string> StoreAsync(Assets assets, string prefix, MediaFormat format, byte[] body, long now)
    {
        var name = $"{prefix}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6))}.{format.Extensions[0]}";
        await assets.PutAsync(name, format.ContentType, body, now);
        return Assets.PathPrefix + name;
    }

    public static string Size(long bytes) => bytes >= 1024 * 1024
        ? (bytes / (1024.0 * 1024)).ToString("0.#", CultureInfo.InvariantCulture) + " MiB"
        : (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KiB";
}
