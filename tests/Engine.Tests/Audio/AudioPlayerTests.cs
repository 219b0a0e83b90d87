/*
 * Checks how an AudioPlayer starts, advances, loops, stops and releases its sound, with a headless
 * host standing in for a running game. The test class is built anew for each test, so each one has
 * its own host, stage object and two zero-filled clips, and disposing the class disposes the host.
 * The usual path is to add a player, give it a clip, call Play, run the host for some seconds and
 * read IsPlaying and Position. Where the calls made on the device matter, a recording backend
 * hands out voices that keep counts and volumes for the test to read.
 */
using TapTree.Engine.Audio;
using TapTree.Engine.Core;
using TapTree.Engine.Hosting;

namespace TapTree.Engine.Tests.Audio;

public class AudioPlayerTests : IDisposable
{
    private readonly Host _host = new(new HeadlessBackend());
    private readonly SceneObject _obj;
    /// <summary>
    /// The length in seconds is samples divided by the rate: 500 / 1000 gives 0.5 here, and 100 /
    /// 1000 gives 0.1 below.
    /// </summary>
    private readonly AudioClip _half = AudioClip.FromSamples("half", new float[500], 1000);
    private readonly AudioClip _tenth = AudioClip.FromSamples("tenth", new float[100], 1000);

    public AudioPlayerTests() => _obj = new SceneObject("Speaker", _host.Stage);

    public void Dispose() => _host.Dispose();

    private void Run(float seconds) => _host.Run(seconds);

    [Fact]
    public void PlaysForTheClipsDurationInTheNullBackend()
    {
        var player = _obj.AddFeature<AudioPlayer>();
        player.Clip = _half;
        Assert.False(player.IsPlaying);
        player.Play();
        Assert.True(player.IsPlaying);
        Run(0.25f);
        Assert.Equal(0.25f, player.Position, 4);
        Assert.True(player.IsPlaying);
        // Quarter seconds are exact in binary, so the two runs add up to exactly the clip's 0.5
        // seconds and the end is reached without rounding trouble.
        Run(0.25f);
        Assert.False(player.IsPlaying);
        // Reaching the end rewinds the position instead of leaving it at 0.5.
        Assert.Equal(0f, player.Position);
    }

    [Fact]
    public void LoopingKeepsPlayingAndWrapsItsPosition()
    {
        var player = _obj.AddFeature<AudioPlayer>();
        player.Clip = _half;
        player.Loop = true;
        player.Play();
        // Two whole passes of 0.5 seconds take 1.0, which leaves 0.125 into the third.
        Run(1.125f);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.125f, player.Position, 4);
        player.Stop();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapTheMainClipAndEachOther()
    {
        var player = _obj.AddFeature<AudioPlayer>();
        player.PlayOneShot(_half);
        player.PlayOneShot(_tenth);
        // IsPlaying covers one-shots too, though they leave Clip null. The short one ends within
        // the first quarter second, so the longer one alone keeps it true until 0.5.
        Assert.True(player.IsPlaying);
        Assert.Null(player.Clip);
        Run(0.25f);
        Assert.True(player.IsPlaying);
        Run(0.25f);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void ChangingTheClipDeactivatingOrNoClipStopsOrDoesNothing()
    {
        var player = _obj.AddFeature<AudioPlayer>();
        player.Play();
        Assert.False(player.IsPlaying);
        player.Clip = _half;
        player.Play();
        // Assigning a different clip stops the playing one, and the new clip stays silent until
        // Play is called again.
        player.Clip = _tenth;
        Assert.False(player.IsPlaying);
        player.Play();
        _obj.SetActive(false);
        Assert.False(player.IsPlaying);
        // Play is ignored while the object is inactive.
        player.Play();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void VoicesAreStartedRestartedForLoopsVolumedAndReleased()
    {
        var device = new RecordingBackend();
        var player = _obj.AddFeature<AudioPlayer>();
        // Set before Play and PlayOneShot so that their voices come from the recorder.
        player.Backend = device;
        player.Clip = _half;
        player.Volume = 2f;
        player.Loop = true;
        player.Play();
        player.PlayOneShot(_tenth, 0.5f);
        Run(1.0625f);
        player.Volume = 0.4f;
        var main = device.Voices[0];
        var shot = device.Voices[1];
        // Starts fall at 0, 0.5 and 1.0 seconds within the 1.0625 that ran, which makes three.
        Assert.Equal(3, main.Starts);
        // The volume of 2 reached the voice as 1. The change to 0.4 arrived with no frame in
        // between, so the setter passes it on at once, and the loop restarts sent no volume of
        // their own.
        Assert.Equal(new[] { 1f, 0.4f }, main.Volumes);
        Assert.Equal(new[] { 0.5f }, shot.Volumes);
        Assert.True(shot.Disposed);
        Assert.Equal(0.4f, player.Volume);
        _obj.Destroy();
        // Destroy waits for the end of a frame, so the voice is released only once the host has
        // stepped.
        _host.Step(0.0625f);
        Assert.True(main.Stops >= 1 && main.Disposed);
    }

    [Fact]
    public void WindowDefaultFallsBackQuietlyWithoutADevice()
    {
        using var output = AudioBackends.WindowDefault();
        // On a machine with a sound card the real device opens; without one (CI) the null backend stands in.
        Assert.Equal(output is RaylibAudioBackend, output.IsAvailable);
        var voice = output.CreateVoice(_tenth);
        // An unavailable output gives a null voice, which is why the disposal below is
        // conditional.
        Assert.Equal(output.IsAvailable, voice != null);
        voice?.Dispose();
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<Voice> Voices = new();
        public bool IsAvailable => true;
        public void Update() { }
        public IAudioVoice CreateVoice(AudioClip clip)
        {
            var voice = new Voice();
            Voices.Add(voice);
            return voice;
        }
        public void Dispose() { }

        public sealed class Voice : IAudioVoice
        {
            public int Starts, Stops;
            public bool Disposed;
            public readonly List<float> Volumes = new();
            public void Start() => Starts++;
            public void Stop() => Stops++;
            public void SetVolume(float volume) => Volumes.Add(volume);
            public void Dispose() => Disposed = true;
        }
    }
}
