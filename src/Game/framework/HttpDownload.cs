using TapTree.Engine.Net;
using TapTree.Engine.Platform;

namespace Loom;

/// <summary>
/// Fetches one file on a worker thread into a ".temp" file beside the final one, resuming a partial
/// temporary file with a byte-range request, and renames it into place only once it is whole. The
/// callback runs on the main loop.
/// </summary>
/// <remarks>
/// A body that ends before its declared length stops the transfer as a failure and keeps the
/// temporary file for the next attempt. A failure to write the file (a full or read-only disk)
/// removes the temporary file instead, so a partial download never keeps the disk full. A server that answers a range request with the whole file
/// (a plain 200), or a resumed answer that does not say how long it is, starts the temporary file
/// over from zero instead of appending to it.
/// </remarks>
public sealed class HttpDownload : IDownload
{
    private const int BufferSize = 32768;

    private readonly string _TempFileExt = ".temp";
    private readonly string _TempSaveFilePath;

    public HttpDownload(string url, string path) : base(url, path)
    {
        _TempSaveFilePath = string.Format("{0}/{1}{2}", _SavePath, _FileNameWithoutExt, _TempFileExt);
    }

    /// <summary>Uses the final file when it is there (no request), otherwise downloads.</summary>
    public Task StartDownloadByCache(Action? callback)
    {
        base.StartDownload(callback);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        MainThread.Instance.Execute(() =>
        {
            if (!File.Exists(_SaveFilePath))
            {
                StartDownload(callback).ContinueWith(t => done.TrySetFromTask(t), TaskScheduler.Default);
                return;
            }
            var length = new FileInfo(_SaveFilePath).Length;
            Volatile.Write(ref _CurrentLength, length);
            Volatile.Write(ref _FileLength, length);
            done.TrySetResult();
            callback?.Invoke();
        });
        return done.Task;
    }

    /// <summary>Downloads, resuming the temporary file; a failure is logged and fails the task, without the callback.</summary>
    public override async Task StartDownload(Action? callback)
    {
        await base.StartDownload(callback);
        // The worker hands the callback back through the queue, which must be made on the main thread.
        var queue = MainThread.Instance;
        try
        {
            await Task.Run(() => Transfer(callback, queue));
        }
        catch (Exception e)
        {
            Log.Error($"Download of {_SrcUrl} failed: {e.Message}");
            throw;
        }
    }

    public override float GetProcess()
    {
        var length = GetLength();
        return length <= 0 ? 0f : Math.Clamp((float)GetCurrentLength() / length, 0f, 1f);
    }

    public override long GetCurrentLength() => Volatile.Read(ref _CurrentLength);

    public override long GetLength() => Volatile.Read(ref _FileLength);

    public override void Destroy()
    {
    }

    private void Transfer(Action? callback, MainThread queue)
    {
        try
        {
            TransferToTemp();
        }
        catch (DiskException)
        {
            try { File.Delete(_TempSaveFilePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"{_TempSaveFilePath} stays: {e.Message}"); }
            throw;
        }
        File.Move(_TempSaveFilePath, _SaveFilePath);
        if (callback != null) queue.Execute(callback);
    }

    private void TransferToTemp()
    {
        // Unbuffered, so that closing after a failed write has nothing left to flush.
        using (var file = new FileStream(_TempSaveFilePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0))
        {
            Volatile.Write(ref _CurrentLength, file.Length);
            file.Seek(0, SeekOrigin.End);
            using (var response = Request(file))
            {
                var body = response == null ? 0 : BodyLength(response);
                Volatile.Write(ref _FileLength, body is { } b ? b + _CurrentLength : 0);
                Volatile.Write(ref _IsStartDownload, true);
                try
                {
                    if (response != null) Copy(response, file, body);
                }
                finally
                {
                    Volatile.Write(ref _IsStartDownload, false);
                }
            }
            try
            {
                file.Flush(flushToDisk: true);
            }
            catch (IOException e)
            {
                throw new DiskException(e);
            }
        }
    }

    /// <summary>A failure of the local file, told apart from one of the network.</summary>
    private sealed class DiskException(IOException inner) : IOException(inner.Message, inner);

    /// <summary>
    /// The answer to append: a range that continues the temporary file, or the whole file after emptying
    /// it. None when the temporary file already holds the whole file (a run that ended before its rename).
    /// </summary>
    private TransferResponse? Request(FileStream file)
    {
        var offset = file.Length;
        var response = BlockingHttpClient.Shared.Get(_SrcUrl, offset);
        if (offset > 0 && response.StatusCode == 416 && response.TotalLength == offset)
        {
            response.Dispose();
            return null;
        }
        if (offset > 0 && !(response.IsPartial && BodyLength(response) != null))
        {
            if (response.StatusCode == 416 || response.IsPartial)
            {
                // Out of range, or a range of unknown length that cannot be checked: ask for the whole file.
                response.Dispose();
                response = BlockingHttpClient.Shared.Get(_SrcUrl);
            }
            if (response.IsSuccess) StartOver(file);
        }
        if (!response.IsSuccess)
        {
            var status = response.StatusLine;
            response.Dispose();
            throw new TransferException(status);
        }
        if (response.IsPartial && response.Offset != file.Length)
        {
            response.Dispose();
            throw new TransferException($"The server sent the bytes from {response.Offset} instead of {file.Length}");
        }
        return response;
    }

    private void StartOver(FileStream file)
    {
        file.SetLength(0);
        Volatile.Write(ref _CurrentLength, 0);
    }

    /// <summary>Bytes this body should hold, when the server said.</summary>
    private static long? BodyLength(TransferResponse response) =>
        response.ContentLength ?? (response.IsPartial ? response.TotalLength - response.Offset : null);

    private void Copy(TransferResponse response, FileStream file, long? body)
    {
        var buffer = new byte[BufferSize];
        var end = body is { } b ? _CurrentLength + b : long.MaxValue;
        while (_CurrentLength < end)
        {
            var read = response.Body.Read(buffer, 0, (int)Math.Min(buffer.Length, end - _CurrentLength));
            if (read == 0) break;
            try
            {
                file.Write(buffer, 0, read);
            }
            catch (IOException e)
            {
                throw new DiskException(e);
            }
            Volatile.Write(ref _CurrentLength, _CurrentLength + read);
        }
        if (body == null)
        {
            // Read to the end of an answer that gave no length: its end is the file's end.
            Volatile.Write(ref _FileLength, _CurrentLength);
            return;
        }
        if (_CurrentLength < end)
            throw new TransferException($"The body ended after {_CurrentLength} of {end} bytes; the part is kept for a later resume");
    }
}
