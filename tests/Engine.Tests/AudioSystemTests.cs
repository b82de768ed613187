/*
 * Checks how sources, voices and the sound device work together, by reading a source's state and
 * the calls that a recording device received. Playing a clip creates a voice that the world's
 * steps start, advance and end in real time, and a voice keeps time even when no device is
 * present. The tests step at 60 frames a second, and a voice's first step only starts it, so
 * expected counts are the clip's length in frames plus one. The clips are silent because only
 * their lengths matter.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests;

/// <summary>A sound device that writes down what it was asked to do.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    public bool IsAvailable { get; set; } = true;
    /// <summary>
    /// Thrown before anything is recorded, so a failed start leaves no trace in the calls or the
    /// playing voices.
    /// </summary>
    public Exception? ThrowOnStart { get; set; }
    public readonly Dictionary<int, (AudioClip Clip, bool Loop, VoiceMix Mix, bool Paused)> Playing = new();
    public readonly List<string> Calls = new();

    public void Start(int voice, AudioClip clip, bool loop, float startTime, VoiceMix mix)
    {
        if (ThrowOnStart != null) throw ThrowOnStart;
        Calls.Add($"start {voice} {clip.Name}{(loop ? " loop" : "")}");
        Playing[voice] = (clip, loop, mix, false);
    }

    public void SetMix(int voice, VoiceMix mix)
    {
        Calls.Add($"mix {voice}");
        // Reading the entry raises KeyNotFoundException for a voice that was never started or has
        // already stopped.
        Playing[voice] = Playing[voice] with { Mix = mix };
    }

    public void SetPaused(int voice, bool paused)
    {
        Calls.Add($"{(paused ? "pause" : "resume")} {voice}");
        Playing[voice] = Playing[voice] with { Paused = paused };
    }

    public void Seek(int voice, float time) => Calls.Add($"seek {voice} {time:0.###}");

    public void Stop(int voice)
    {
        Calls.Add($"stop {voice}");
        Playing.Remove(voice);
    }

    /// <summary>
    /// Fails unless exactly one voice is playing, so it also checks that nothing else was left
    /// running.
    /// </summary>
    public VoiceMix OnlyMix => Assert.Single(Playing).Value.Mix;
}

public class AudioSystemTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so worlds and voice numbers do not
    /// carry over.
    /// </summary>
    private readonly World _world = new(new WorldOptions { Seed = 1 });
    /// <summary>
    /// 1000 samples at 1000 Hz last 1 s; the tick below lasts 0.1 s, or 6 frames.
    /// </summary>
    private readonly AudioClip _second = AudioClip.FromSamples("second", new float[1000], 1, 1000);
    private readonly AudioClip _tick = AudioClip.FromSamples("tick", new float[100], 1, 1000);

    private AudioSource Source(AudioClip? clip = null, Action<AudioSource>? setup = null)
    {
        var o = _world.Create("speaker");
        var s = new AudioSource { Clip = clip, PlayOnAwake = false };
        // Runs before the component is added, so the settings are in place when the source joins
        // the world.
        setup?.Invoke(s);
        return o.Add(s);
    }

    private RecordingBackend Device(bool available = true)
    {
        var b = new RecordingBackend { IsAvailable = available };
        AudioSystem.Of(_world).SetBackend(b);
        return b;
    }

    /// <summary>Frames stepped until the source stops playing.</summary>
    private int FramesUntilSilent(AudioSource s, int limit = 1000)
    {
        int n = 0;
        while (s.IsPlaying && n < limit) { _world.Step(Frame); n++; }
        return n;
    }

    [Fact]
    public void WithoutDeviceTheSourceKeepsStateAndTime()
    {
        var s = Source(_second);

        s.Play();
        Assert.True(s.IsPlaying);
        _world.Step(Frame); // the frame it was asked for: starts, no time yet
        Assert.Equal(0f, s.Time);
        _world.Run(30, Frame);
        Assert.Equal(0.5f, s.Time, 3);

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Assert.Equal(1, _world.Log.Count(AudioSystem.DeviceUnavailableLine));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    public void NonLoopingClipEndsAtItsLengthOverPitch(float pitch, float seconds)
    {
        var s = Source(_second, x => x.Pitch = pitch);
        s.Play();

        // At pitch 2 the 1 s clip lasts 0.5 s, or 30 frames, so 31 or 32 steps are accepted; the
        // spare one absorbs rounding.
        int frames = FramesUntilSilent(s);

        // One frame to start, then the clip's length in real time.
        Assert.InRange(frames, (int)MathF.Round(seconds * 60) + 1, (int)MathF.Round(seconds * 60) + 2);
        Assert.Equal(0, AudioSystem.Of(_world).VoiceCount);
    }

    [Fact]
    public void VoicesFollowRealTimeWhileGameTimeIsStopped()
    {
        var s = Source(_second);
        // Game time stands still, yet the clip must still end after its usual 60 frames plus the
        // starting one.
        _world.Time.TimeScale = 0f;
        s.Play();

        Assert.InRange(FramesUntilSilent(s), 61, 62);
    }

    [Fact]
    public void LoopingClipKeepsPlayingAndWraps()
    {
        var s = Source(_second, x => x.Loop = true);
        s.Play();

        _world.Run(1 + 150, Frame); // 2.5 s

        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 2);

        // Half of the third pass is left when looping is turned off, so the voice ends after about
        // 30 more frames.
        s.Loop = false;
        Assert.InRange(FramesUntilSilent(s), 29, 32);
    }

    [Fact]
    public void PauseHoldsTimeAndUnPauseGoesOn()
    {
        var s = Source(_second);
        s.Play();
        _world.Run(1 + 12, Frame);

        s.Pause();
        _world.Run(100, Frame);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(0.2f, s.Time, 3);

        s.UnPause();
        Assert.True(s.IsPlaying);
        // 12 frames were played before the pause and the 100 paused ones do not count, which
        // leaves 48.
        Assert.InRange(FramesUntilSilent(s), 47, 49);
    }

    [Fact]
    public void OneShotsOverlapEachOtherAndTheMainClip()
    {
        var s = Source(_second);
        s.Play();
        s.PlayOneShot(_tick);
        s.PlayOneShot(_tick, 0.5f);
        _world.Run(3, Frame);
        s.PlayOneShot(_tick);

        Assert.Equal(4, s.VoiceCount);
        _world.Run(5, Frame); // the first two ticks (0.1 s) have ended, the third not yet
        Assert.Equal(2, s.VoiceCount);
        _world.Run(4, Frame);
        Assert.Equal(1, s.VoiceCount);
        Assert.True(s.IsPlaying);

        s.PlayOneShot(_tick);
        s.Stop(); // stops one-shots too
        Assert.Equal(0, s.VoiceCount);
        Assert.Equal(0, AudioSystem.Of(_world).VoiceCount);
    }

    [Fact]
    public void OneShotsAloneCountAsPlaying()
    {
        // The voice-over queue asks whether its source is busy while it plays only one-shots.
        var s = Source();
        Assert.False(s.IsPlaying);

        s.PlayOneShot(_tick);

        Assert.True(s.IsPlaying);
        Assert.InRange(FramesUntilSilent(s), 7, 8);
    }

    [Fact]
    public void PlayRestartsTheMainClipAndANewClipReplacesIt()
    {
        var device = Device();
        var s = Source(_second);
        s.Play();
        _world.Run(31, Frame);

        // Restarting ends voice 1 and opens voice 2 rather than rewinding voice 1; the new start
        // has reached the device after the next step.
        s.Play();
        Assert.Equal(0f, s.Time);
        _world.Step(Frame);
        Assert.Equal(new[] { "start 1 second", "stop 1", "start 2 second" }, device.Calls);

        // No step follows, so changing the clip must stop the old voice on the device at once.
        s.Clip = _tick;
        Assert.False(s.IsPlaying);
        Assert.Empty(device.Playing);
    }

    [Fact]
    public void MixReachesTheDevice()
    {
        var device = Device();
        var audio = AudioSystem.Of(_world);
        var s = Source(_second, x => { x.Volume = 0.5f; x.Pitch = 1.5f; });

        // Gain is source volume times one-shot scale, 0.5 x 2 = 1. The scale stays with the voice:
        // later, 2 x 0.8 x the global 0.25 gives 0.4.
        s.PlayOneShot(_second, 2f);
        _world.Step(Frame);
        Assert.Equal(new VoiceMix(1f, 1.5f, 0f), device.OnlyMix);

        s.Mute = true;
        _world.Step(Frame);
        Assert.Equal(0f, device.OnlyMix.Gain);

        s.Mute = false;
        s.Volume = 0.8f;
        audio.Volume = 0.25f;
        _world.Step(Frame);
        Assert.Equal(0.4f, device.OnlyMix.Gain, 5);

        int calls = device.Calls.Count;
        _world.Run(5, Frame);
        Assert.Equal(calls, device.Calls.Count); // nothing changed, nothing sent
    }

    /// <summary>
    /// With a minimum of 2 and a maximum of 100, the logarithmic gain is 2 / distance, so 20 gives
    /// 0.1, and it holds at 2 / 100 = 0.02 beyond the maximum. The linear gain falls from 1 to 0
    /// between the two: (100 - 51) / 98 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 2f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 20f, 0.1f)]
    [InlineData(AudioRolloff.Logarithmic, 1000f, 0.02f)] // stops falling at MaxDistance 100
    [InlineData(AudioRolloff.Linear, 2f, 1f)]
    [InlineData(AudioRolloff.Linear, 51f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 500f, 0f)]
    public void DistanceGainFollowsTheRolloff(AudioRolloff rolloff, float distance, float gain)
    {
        var s = Source(setup: x => { x.Rolloff = rolloff; x.MinDistance = 2f; x.MaxDistance = 100f; });

        Assert.Equal(gain, s.Attenuation(distance), 4);
    }

    [Fact]
    public void ThreeDSoundIsAttenuatedAndPannedFromTheListener()
    {
        var device = Device();
        var ear = _world.Create("camera");
        ear.AddComponent<AudioListener>();
        ear.Transform.Position = new Vector3(0, 0, 0);
        var s = Source(_second, x => { x.SpatialBlend = 1f; x.MinDistance = 1f; });
        s.Transform.Position = new Vector3(10, 0, 0);
        s.Play();
        _world.Step(Frame);

        Assert.Equal(0.1f, device.OnlyMix.Gain, 4);
        Assert.Equal(1f, device.OnlyMix.Pan, 4); // straight to the right

        // The source is now straight to the left, pan -1. A spatial blend of 0.5 takes half of
        // each: gain 0.5 x 1 + 0.5 x 0.1 = 0.55, pan 0.5 x -1 = -0.5.
        ear.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // turned round
        s.SpatialBlend = 0.5f;
        _world.Step(Frame);

        Assert.Equal(0.55f, device.OnlyMix.Gain, 4);
        Assert.Equal(-0.5f, device.OnlyMix.Pan, 4);
    }

    [Fact]
    public void DisabledOrDestroyedSourcesStopTheirVoices()
    {
        var device = Device();
        var a = Source(_second);
        var b = Source(_second, x => x.Loop = true);
        a.Play();
        a.PlayOneShot(_tick);
        b.Play();
        _world.Step(Frame);
        Assert.Equal(3, device.Playing.Count);

        a.Owner.SetActive(false);
        _world.Destroy(b.Owner);
        _world.Step(Frame);

        Assert.Empty(device.Playing);
        Assert.Equal(0, AudioSystem.Of(_world).VoiceCount);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsOnEnableAndAgainWhenReEnabled()
    {
        var o = _world.Create("music");
        // PlayOnAwake is left at its default here, and the source plays as soon as it is added,
        // before any step.
        var s = o.Add(new AudioSource { Clip = _second, Loop = true });
        Assert.True(s.IsPlaying);

        o.SetActive(false);
        Assert.False(s.IsPlaying);
        o.SetActive(true);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void UnavailableDeviceLogsOnceAndPlaysNothing()
    {
        var device = Device(available: false);
        var s = Source(_second);

        for (int i = 0; i < 5; i++) { s.Play(); s.PlayOneShot(_tick); _world.Step(Frame); }

        Assert.Empty(device.Calls);
        Assert.True(s.IsPlaying);
        Assert.Single(_world.Log.Lines);
        Assert.Equal(AudioSystem.DeviceUnavailableLine, _world.Log.Lines[0].Text);
    }

    [Fact]
    public void FailingDeviceIsDroppedWithOneLineAndTimeGoesOn()
    {
        var device = Device();
        device.ThrowOnStart = new InvalidOperationException("device lost");
        var s = Source(_second);
        s.Play();

        // The first step hits the failing start and drops the device. The voice keeps its own
        // clock: 40 steps less the starting one make 39 / 60 s. The later one-shot finds no
        // device, so it adds no second line.
        _world.Run(20, Frame);
        s.PlayOneShot(_tick);
        _world.Run(20, Frame);

        Assert.Null(AudioSystem.Of(_world).Backend);
        Assert.Single(_world.Log.Lines, l => l.Text.Contains("device lost"));
        Assert.Equal(39 / 60f, s.Time, 3);
    }

    [Fact]
    public void GlobalPauseHoldsAllButSourcesThatIgnoreIt()
    {
        var device = Device();
        var audio = AudioSystem.Of(_world);
        var world = Source(_second);
        var ui = Source(_second, x => x.IgnoreListenerPause = true);
        // Voices are numbered in the order they start, which the strings for voices 1 and 2 below
        // rely on.
        world.Play();
        ui.Play();
        // One starting step and 6 more make 0.1 s; during the 30 paused steps only the exempt
        // source moves on, to 0.6 s.
        _world.Run(7, Frame);

        audio.Pause = true;
        _world.Run(30, Frame);
        Assert.Equal(0.1f, world.Time, 3);
        Assert.Equal(0.6f, ui.Time, 3);
        Assert.Contains("pause 1", device.Calls);
        Assert.DoesNotContain("pause 2", device.Calls);

        audio.Pause = false;
        _world.Step(Frame);
        Assert.Contains("resume 1", device.Calls);
        Assert.Equal(0.1f + Frame, world.Time, 3);
    }

    [Fact]
    public void SeekingMovesTheMainClipAndIsClampedToTheClip()
    {
        var device = Device();
        var s = Source(_second);
        s.Play();
        _world.Step(Frame);

        s.Time = 0.75f;
        Assert.Equal(0.75f, s.Time);
        // 7 is cut to the clip's length of 1 s, and the device gets the cut value. Standing at its
        // end, the voice finishes in the next step.
        s.Time = 7f;
        Assert.Equal(1f, s.Time);
        Assert.Equal(new[] { "seek 1 0.75", "seek 1 1" }, device.Calls.Where(c => c.StartsWith("seek")));
        _world.Step(Frame);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void MissingClipOrDisabledSourceWarnsOnceAndPlaysNothing()
    {
        var s = Source();
        s.Play();
        s.Play();
        // A null clip counts as the same complaint, so the three calls on this source give one
        // line.
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
        Assert.Equal(1, _world.Log.Lines.Count(l => l.Text.Contains("no clip")));

        var off = Source(_second);
        off.Enabled = false;
        off.Play();
        off.PlayOneShot(_tick);
        Assert.False(off.IsPlaying);
        Assert.Equal(1, _world.Log.Lines.Count(l => l.Text.Contains("disabled")));
    }

    [Fact]
    public void VoiceLimitEndsTheOldestOneShotFirst()
    {
        var audio = AudioSystem.Of(_world);
        // The fourth request goes over this limit. The loop is the oldest voice but plays as a
        // main clip, so the oldest one-shot has to go instead.
        audio.MaxVoices = 3;
        var music = Source(_second, x => x.Loop = true);
        var gun = Source();
        music.Play();
        gun.PlayOneShot(_second);
        gun.PlayOneShot(_tick);

        gun.PlayOneShot(_tick);

        Assert.Equal(3, audio.VoiceCount);
        Assert.True(music.IsPlaying);
        _world.Run(10, Frame); // the long one-shot was the one ended: only ticks were left and they are over
        Assert.Equal(1, audio.VoiceCount);
    }

    [Fact]
    public void ClipAtPointPlaysOnATemporaryObjectThatGoesAway()
    {
        var audio = AudioSystem.Of(_world);

        var s = audio.PlayClipAtPoint(_tick, new Vector3(1, 2, 3))!;

        Assert.True(s.IsPlaying);
        Assert.Equal(1f, s.SpatialBlend);
        // 20 frames last 0.33 s, well past the 0.1 s tick, so the temporary object must be gone by
        // then.
        _world.Run(20, Frame);
        Assert.True(s.Owner.IsDestroyed);
        Assert.Equal(0, audio.VoiceCount);
    }
}
