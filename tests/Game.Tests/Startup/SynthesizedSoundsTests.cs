/*
 * Measures the sounds the game synthesizes: length, loudness, quiet ends, a seamless loop and the
 * character of the tree's knock. Registering the game's scenes on the rig makes the clips
 * available, and Clip fetches them by name through the audio service, as the game does. The checks
 * then work on the raw 16-bit samples, with Peak and CrossingsPerSecond turning them into loudness
 * and a rough pitch.
 */
using Loom;
using TapTree.Engine.Audio;
using TapTree.Game.Art;
using TapTree.Game.Scenes;
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Startup;

/// <summary>The game's own sounds: made at start, found under "Audios" by the audio service, clean at both ends.</summary>
public sealed class SynthesizedSoundsTests : IDisposable
{
    private readonly LoomRig _rig = new();

    public SynthesizedSoundsTests() => GameScenes.Register(_rig.Stage);

    public void Dispose() => _rig.Dispose();

    private AudioClip Clip(string name) => AudioService.Instance!.GetAudioClip(name) ?? throw new InvalidOperationException(name + " is missing");

    /// <summary>
    /// The cast to int comes first because Math.Abs throws on short.MinValue, which has no positive
    /// short counterpart.
    /// </summary>
    private static float Peak(short[] samples) => samples.Max(s => Math.Abs((int)s)) / (float)short.MaxValue;

    /// <summary>
    /// The two numbers are the shortest and longest duration allowed, in seconds.
    /// </summary>
    [Theory]
    [InlineData(Sounds.Button, 0.05f, 0.15f)]
    [InlineData(Sounds.Tree, 0.2f, 0.5f)]
    [InlineData(Sounds.Coin, 0.25f, 0.6f)]
    [InlineData(Sounds.Music, 7.9f, 8.1f)]
    public void EachSoundIsFoundByNameAndIsAudibleWithoutClipping(string name, float shortest, float longest)
    {
        var clip = Clip(name);
        Assert.Equal((name, 1, Synth.SampleRate), (clip.Name, clip.Channels, clip.SampleRate));
        Assert.InRange(clip.Duration, shortest, longest);
        Assert.InRange(Peak(clip.Samples), 0.3f, 0.95f);
    }

    [Theory]
    [InlineData(Sounds.Button)]
    [InlineData(Sounds.Tree)]
    [InlineData(Sounds.Coin)]
    public void AnEffectStartsAndEndsNearSilenceSoItDoesNotClick(string name)
    {
        var samples = Clip(name).Samples;
        Assert.InRange(Math.Abs((int)samples[0]) / (float)short.MaxValue, 0, 0.05f);
        // The whole last 64 samples must be quiet, since a single one could be near zero just by
        // crossing it.
        Assert.InRange(samples[^64..].Max(s => Math.Abs((int)s)) / (float)short.MaxValue, 0, 0.05f);
    }

    [Fact]
    public void TheTuneIsWholeBarsAndItsLoopHasNoSeam()
    {
        var samples = Clip(Sounds.Music).Samples;
        Assert.Equal(SynthTune.LoopLength, samples.Length);
        Assert.Equal(SynthTune.Bars * SynthTune.BeatsPerBar * SynthTune.BeatSeconds, samples.Length / (float)Synth.SampleRate, 3);
        var largestStep = 0;
        // The largest jump between neighbouring samples is the yardstick for the jump from the
        // last sample back to the first.
        for (var i = 1; i < samples.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 1]));
        // Going round the loop is a step like any other inside it.
        Assert.True(Math.Abs(samples[0] - samples[^1]) <= largestStep, $"seam {Math.Abs(samples[0] - samples[^1])}, largest step {largestStep}");
        Assert.True(Math.Abs((int)samples[0]) > 100, "the loop starts on a note's tail from its end, not on silence");
    }

    [Fact]
    public void TheTreeKnocksLowThenRustlesLikeLeaves()
    {
        var samples = Clip(Sounds.Tree).Samples;
        // A plain tone crosses zero twice per cycle, so 200 to 1200 crossings per second mean
        // roughly 100 to 600 Hz. Noise crosses far more often.
        var knock = CrossingsPerSecond(samples, 0, 0.04f);
        var rustle = CrossingsPerSecond(samples, 0.12f, 0.25f);
        Assert.InRange(knock, 200, 1200);
        Assert.True(rustle > 3 * knock, $"knock {knock}/s, rustle {rustle}/s");
    }

    /// <summary>
    /// Compares two separately made sample arrays element by element, so any unseeded randomness
    /// would fail it.
    /// </summary>
    [Fact]
    public void EveryRunSoundsTheSame() => Assert.Equal(Synth.Knock(), Synth.Knock());

    /// <summary>
    /// Counts sign changes between neighbours and divides by the span in seconds, so "to" must be
    /// greater than "from". Zero counts as positive: -1, 0, 1 is one crossing.
    /// </summary>
    private static float CrossingsPerSecond(short[] samples, float from, float to)
    {
        var (start, end) = ((int)(from * Synth.SampleRate), (int)(to * Synth.SampleRate));
        var crossings = 0;
        for (var i = start + 1; i < end; i++)
            if ((samples[i - 1] < 0) != (samples[i] < 0)) crossings++;
        return crossings / (to - from);
    }
}
