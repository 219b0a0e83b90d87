namespace TapTree.Game.Art;

/// <summary>
/// The game's sound effects, made from oscillators, envelopes and noise at start. Mono at 22050 Hz:
/// short effects and a small tune need no more, and each renders in well under a millisecond per
/// second of sound. The noise is seeded, so every run sounds the same.
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;

    private const float Tau = MathF.PI * 2;

    /// <summary>A soft pop: a sine that drops quickly in pitch, with a tiny click at the front.</summary>
    public static float[] Pop()
    {
        var samples = new float[Length(0.09f)];
        var phase = 0f;
        var noise = new SynthNoise(11);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = Seconds(i);
            var pitch = 380 + 620 * MathF.Exp(-t * 55);
            phase += Tau * pitch / SampleRate;
            var body = MathF.Sin(phase) * Attack(t, 0.003f) * MathF.Exp(-t * 38);
            var click = noise.Next() * Attack(t, 0.0005f) * MathF.Exp(-t * 900) * 0.25f;
            samples[i] = body + click;
        }
        return Normalize(samples, 0.7f);
    }

    /// <summary>A woody knock (three damped partials of a struck log) and the rustle of leaves after it.</summary>
    public static float[] Knock()
    {
        var samples = new float[Length(0.32f)];
        var noise = new SynthNoise(23);
        var low = 0f;
        ReadOnlySpan<(float Hz, float Level, float Decay)> partials = [(170, 1f, 32), (390, 0.55f, 45), (720, 0.3f, 70)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = Seconds(i);
            var knock = 0f;
            foreach (var (hz, level, decay) in partials) knock += MathF.Sin(Tau * hz * t) * level * MathF.Exp(-t * decay);
            knock *= Attack(t, 0.002f);
            // Leaves: noise with its lows taken out, fluttering and fading over a quarter second.
            var white = noise.Next();
            low += (white - low) * 0.25f;
            var flutter = 0.6f + 0.4f * MathF.Sin(Tau * 23 * t);
            var rustle = (white - low) * Attack(t, 0.02f) * MathF.Exp(-t * 11) * flutter * 0.35f;
            samples[i] = knock + rustle;
        }
        return Normalize(samples, 0.8f);
    }

    /// <summary>A bright two-note chime, as a coin lands on the pile.</summary>
    public static float[] Coin()
    {
        var samples = new float[Length(0.42f)];
        const float second = 0.075f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = Seconds(i);
            var first = t < second ? Bell(1318.5f, t) * (1 - t / second * 0.3f) : 0;
            var next = t >= second ? Bell(1975.5f, t - second) : 0;
            samples[i] = first + next;
        }
        return Normalize(samples, 0.6f);
    }

    /// <summary>A sine with a little of its third and fifth harmonics, struck and ringing out.</summary>
    private static float Bell(float hz, float t)
    {
        var tone = MathF.Sin(Tau * hz * t) + 0.3f * MathF.Sin(Tau * hz * 3 * t) * MathF.Exp(-t * 30) + 0.12f * MathF.Sin(Tau * hz * 5 * t) * MathF.Exp(-t * 50);
        return tone * Attack(t, 0.002f) * MathF.Exp(-t * 9);
    }

    /// <summary>A linear rise over <paramref name="rise"/> seconds, so no sound starts with a click.</summary>
    internal static float Attack(float t, float rise) => t >= rise ? 1 : t / rise;

    internal static int Length(float seconds) => (int)(seconds * SampleRate);

    internal static float Seconds(int sample) => (float)sample / SampleRate;

    /// <summary>Scales the sound so its loudest sample is <paramref name="peak"/>.</summary>
    internal static float[] Normalize(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max == 0) return samples;
        var scale = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= scale;
        return samples;
    }
}
