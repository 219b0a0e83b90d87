namespace TapTree.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved 16-bit samples: decoded from a WAV or OGG file or made
/// from synthesized samples. Backends keep their own copy in <see cref="BackendData"/>.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be positive");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Only mono and stereo are supported");
        if (samples.Length % channels != 0) throw new ArgumentException("Samples do not fill whole frames", nameof(samples));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>Makes a clip from samples in [-1, 1] (values outside are clipped), interleaved when stereo.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return new AudioClip(name, pcm, sampleRate, channels);
    }

    /// <summary>The resource's own name ("click_tree" for "Audios/click_tree").</summary>
    public string Name { get; }

    /// <summary>Interleaved 16-bit samples, left channel first.</summary>
    public short[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => Samples.Length / Channels;

    public float Duration => (float)Frames / SampleRate;

    /// <summary>Backend-owned copy (a loaded sound); opaque to everyone else.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => $"{Name} ({Duration:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
