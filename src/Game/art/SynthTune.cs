namespace TapTree.Game.Art;

/// <summary>
/// The background tune: four cheerful bars (C, G, A minor, F) at 120 beats a minute with a plucked
/// lead, a round bass, a soft chord pad and a light hi-hat. Every note is written into a buffer of
/// exactly four bars and the tails that run past its end wrap round to its start, so the loop has
/// no seam.
/// </summary>
public static class SynthTune
{
    public const float BeatsPerMinute = 120;
    public const int Bars = 4;
    public const int BeatsPerBar = 4;

    private const float Tau = MathF.PI * 2;

    // Eighth notes as MIDI numbers, one row per bar.
    private static readonly int[][] Melody =
    [
        [64, 67, 72, 67, 64, 67, 69, 67],
        [62, 67, 71, 67, 62, 67, 69, 71],
        [72, 71, 69, 64, 69, 71, 72, 76],
        [69, 65, 72, 69, 67, 65, 64, 62],
    ];

    private static readonly int[] BassRoots = [36, 43, 45, 41];

    private static readonly int[][] Chords = [[60, 64, 67], [59, 62, 67], [57, 60, 64], [57, 60, 65]];

    public static float BeatSeconds => 60f / BeatsPerMinute;

    /// <summary>Samples in one pass of the loop.</summary>
    public static int LoopLength => (int)MathF.Round(Bars * BeatsPerBar * BeatSeconds * Synth.SampleRate);

    public static float[] Render()
    {
        var buffer = new float[LoopLength];
        var beat = BeatSeconds * Synth.SampleRate;
        var noise = new SynthNoise(7);
        for (var bar = 0; bar < Bars; bar++)
        {
            var barStart = bar * BeatsPerBar * beat;
            for (var n = 0; n < Melody[bar].Length; n++) Lead(buffer, (int)(barStart + n * beat / 2), Hz(Melody[bar][n]));
            for (var b = 0; b < BeatsPerBar; b++)
            {
                var root = BassRoots[bar] + (b % 2 == 1 ? 7 : 0);
                Bass(buffer, (int)(barStart + b * beat), Hz(root));
                HiHat(buffer, (int)(barStart + (b + 0.5f) * beat), ref noise);
            }
            foreach (var note in Chords[bar]) Pad(buffer, (int)barStart, (int)(BeatsPerBar * beat), Hz(note));
        }
        return Synth.Normalize(buffer, 0.55f);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>A pluck: fundamental with a little octave and fifth above, quick attack, ringing decay.</summary>
    private static void Lead(float[] buffer, int start, float hz)
    {
        var length = Synth.Length(0.45f);
        for (var k = 0; k < length; k++)
        {
            var t = Synth.Seconds(k);
            var tone = MathF.Sin(Tau * hz * t) + 0.35f * MathF.Sin(Tau * hz * 2 * t) + 0.12f * MathF.Sin(Tau * hz * 3 * t);
            Add(buffer, start + k, tone * Synth.Attack(t, 0.006f) * MathF.Exp(-t * 7) * 0.5f);
        }
    }

    private static void Bass(float[] buffer, int start, float hz)
    {
        var length = Synth.Length(0.48f);
        for (var k = 0; k < length; k++)
        {
            var t = Synth.Seconds(k);
            var tone = MathF.Sin(Tau * hz * t) + 0.25f * MathF.Sin(Tau * hz * 2 * t);
            Add(buffer, start + k, tone * Synth.Attack(t, 0.01f) * MathF.Exp(-t * 5) * 0.55f);
        }
    }

    /// <summary>A held chord tone that swells in and out over its bar, so bar changes blend.</summary>
    private static void Pad(float[] buffer, int start, int length, float hz)
    {
        for (var k = 0; k < length; k++)
        {
            var t = Synth.Seconds(k);
            var swell = MathF.Sin(MathF.PI * k / length);
            Add(buffer, start + k, MathF.Sin(Tau * hz * t) * swell * 0.08f);
        }
    }

    private static void HiHat(float[] buffer, int start, ref SynthNoise noise)
    {
        var length = Synth.Length(0.05f);
        var previous = 0f;
        for (var k = 0; k < length; k++)
        {
            var white = noise.Next();
            // The difference of two samples keeps the hiss and drops the rumble.
            var hiss = white - previous;
            previous = white;
            Add(buffer, start + k, hiss * MathF.Exp(-Synth.Seconds(k) * 80) * 0.12f);
        }
    }

    private static void Add(float[] buffer, int index, float value) => buffer[index % buffer.Length] += value;
}
