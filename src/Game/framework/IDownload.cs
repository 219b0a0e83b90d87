namespace Loom;

/// <summary>
/// A remote file fetched into a local folder: the paths taken from the address and the progress
/// counters, which a worker thread writes while the main thread reads them.
/// </summary>
public abstract class IDownload
{
    protected readonly string _SrcUrl;
    protected readonly string _SavePath;
    protected readonly string _FileNameWithoutExt;
    protected readonly string _FileExt;
    protected readonly string _SaveFilePath;
    protected long _FileLength;
    protected long _CurrentLength;
    protected bool _IsStartDownload;

    /// <summary>
    /// For ".../clip.mp4" and a folder F the file is F/clip.mp4; a query or fragment is not part of the
    /// name, and <see cref="SafeFileName"/> keeps the name inside F whatever the address says.
    /// </summary>
    protected IDownload(string url, string path)
    {
        _SrcUrl = url;
        _SavePath = path;
        var name = SafeFileName.FromUrl(url);
        _FileNameWithoutExt = Path.GetFileNameWithoutExtension(name);
        _FileExt = Path.GetExtension(name);
        _SaveFilePath = string.Format("{0}/{1}{2}", _SavePath, _FileNameWithoutExt, _FileExt);
    }

    /// <summary>True while bytes are being transferred.</summary>
    public bool IsStartDownload => Volatile.Read(ref _IsStartDownload);

    /// <summary>Makes the folder of the final file.</summary>
    public virtual Task StartDownload(Action? callback)
    {
        if (!string.IsNullOrEmpty(_SrcUrl) && !string.IsNullOrEmpty(_SavePath)) FileHelper.CreateDirectory(_SaveFilePath);
        return Task.CompletedTask;
    }

    public abstract float GetProcess();

    public abstract long GetCurrentLength();

    public abstract long GetLength();

    public abstract void Destroy();
}
