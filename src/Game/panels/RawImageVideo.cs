using System.Security.Cryptography;
using System.Text;
using Loom;
using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Ui;
using TapTree.Engine.Video;

namespace TapTree.Game.Panels;

/// <summary>
/// A picture that plays a video from an address. The file is cached under the data folder's "Video"
/// folder, one sub-folder per advertisement path (the SHA-1 of the address's path and query), so a video
/// seen once plays later without a transfer, also from a server whose host or port changed (the
/// embedded back end takes a new port every run).
/// </summary>
public sealed class RawImageVideo : Feature
{
    public VideoPlayer? VideoPlayer;
    public Picture? _RawImage;

    /// <summary>The address most recently asked for.</summary>
    public string _Url = "";

    /// <summary>The transfer under way, or null.</summary>
    public HttpDownload? Download;

    /// <summary>The folder a video of <paramref name="url"/> is cached in.</summary>
    public static string CacheFolder(string url) =>
        AppInfo.PersistentDataPath + "/Video/" + Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(CacheKey(url))));

    /// <summary>What names a cached video: the address without its scheme, host and port.</summary>
    public static string CacheKey(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile ? uri.PathAndQuery : url;

    /// <summary>
    /// Shows the video at <paramref name="url"/>; <paramref name="action"/> runs once the file is there.
    /// While a transfer runs a new address is only remembered: its action never runs, and the finished
    /// transfer does not start a video that is no longer wanted.
    /// </summary>
    public void SetUrl(string url, Action? action)
    {
        // A surface placed on an object that starts hidden is asked before it was created.
        TakeComponents();
        _Url = url;
        if (Download != null) return;
        var folder = CacheFolder(url);
        var download = new HttpDownload(url, folder);
        Download = download;
        _ = Fetch(download, url, folder + "/" + SafeFileName.FromUrl(url), action);
    }

    protected override void OnCreated() => TakeComponents();

    private void TakeComponents()
    {
        VideoPlayer ??= Owner.GetFeature<VideoPlayer>();
        _RawImage ??= Owner.GetFeature<Picture>();
    }

    protected override void OnFrame()
    {
        if (VideoPlayer?.Texture != null && _RawImage != null) _RawImage.Texture = VideoPlayer.Texture;
        if (Download != null) Log.Info("下载进度" + Download.GetProcess());
    }

    private async Task Fetch(HttpDownload download, string url, string file, Action? action)
    {
        try
        {
            await download.StartDownloadByCache(() =>
            {
                if (IsDestroyed) return;
                if (_Url == url && VideoPlayer != null) VideoPlayer.Source = file;
                Download = null;
                action?.Invoke();
            });
        }
        catch (Exception)
        {
            // The download has logged why. It is no longer under way, so the next address may try again.
            if (Download == download) Download = null;
        }
    }
}
