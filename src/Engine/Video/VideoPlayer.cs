using TapTree.Engine.Core;
using TapTree.Engine.Platform;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Video;

/// <summary>
/// Plays a Motion-JPEG AVI file into <see cref="Texture"/>, one decoded frame at a time on game
/// time. It draws nothing itself: a picture control shows the texture. Decoding is CPU-only, so a
/// headless run plays the same frames as a window.
/// </summary>
public sealed class VideoPlayer : Feature
{
    private MotionJpegClip? _clip;
    private string? _openSource;
    private double _position;
    private int _shownFrame = -1;

    /// <summary>The file to play; a new value takes effect at the next <see cref="Play"/>.</summary>
    public string? Source { get; set; }

    public bool IsLooping { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The frame on show; null until a clip has been opened.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>The index of the frame on show, or -1.</summary>
    public int Frame => _shownFrame;

    /// <summary>Raised when a clip that does not loop has shown its last frame for its time.</summary>
    public event Action<VideoPlayer>? EndReached;

    /// <summary>Starts <see cref="Source"/> from its first frame; false (and a log line) when it cannot be played.</summary>
    public bool Play()
    {
        if (!Open()) return false;
        _position = 0;
        IsPlaying = true;
        ShowFrame(0);
        return true;
    }

    public void Stop() => IsPlaying = false;

    protected internal override void OnFrame()
    {
        if (!IsPlaying || _clip == null) return;
        _position += Time.Delta;
        var index = (int)(_position / _clip.FrameSeconds);
        if (index >= _clip.FrameCount)
        {
            if (!IsLooping)
            {
                IsPlaying = false;
                EndReached?.Invoke(this);
                return;
            }
            _position %= _clip.DurationSeconds;
            index = (int)(_position / _clip.FrameSeconds) % _clip.FrameCount;
        }
        if (index != _shownFrame) ShowFrame(index);
    }

    private bool Open()
    {
        if (_clip != null && _openSource == Source) return true;
        _clip = null;
        _openSource = null;
        if (string.IsNullOrEmpty(Source))
        {
            Log.Warning("A video was asked to play without a file");
            return false;
        }
        try
        {
            _clip = MotionJpegClip.Parse(File.ReadAllBytes(Source));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Video {Source} cannot be played: {e.Message}");
            return false;
        }
        _openSource = Source;
        _shownFrame = -1;
        if (Texture == null || Texture.Width != _clip.Width || Texture.Height != _clip.Height)
            Texture = new Texture(_clip.Width, _clip.Height, new byte[_clip.Width * _clip.Height * 4], Path.GetFileName(Source));
        return true;
    }

    /// <summary>Decodes a frame into the texture; a broken frame keeps the last good picture.</summary>
    private void ShowFrame(int index)
    {
        _shownFrame = index;
        ImageCodec.DecodeJpegInto(_clip!.Frame(index), Texture!);
    }
}
