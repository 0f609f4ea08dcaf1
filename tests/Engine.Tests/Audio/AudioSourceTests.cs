/*
 * Plays clips through AudioSource and SilentAudioDevice and checks when voices start, end and
 * change volume. The source tests get a fresh Rig each, because xunit builds a new instance per
 * test, and they move time by stepping frames. Tests that count voices or read volumes put their
 * own device into the runtime's HostServices before calling Play. The device tests need no
 * runtime: the device reads a local variable as its clock, so time passes only when the test
 * assigns it.
 */
using Engine.Audio;
using Engine.Media;

namespace Engine.Tests;

public sealed class AudioSourceTests : IDisposable
{
    readonly Rig _rig = new();

    public void Dispose() => _rig.Dispose();

    // Half a second at 100 Hz: easy lengths to step past.
    static SoundClip Clip(float seconds = 0.5f, string name = "Audio/beep") => new(1, 100, new float[(int)(seconds * 100)], name);

    /// <summary>
    /// Makes a new scene object per call, so two sources in one test share no owner and can be
    /// stopped or deactivated separately.
    /// </summary>
    static AudioSource Source(SoundClip? clip, bool loop = false)
    {
        var source = new SceneObject("speaker").AddBehaviour<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void AClipThatDoesNotLoopEndsByItselfOnRealTimeAndALoopGoesOnUntilStopped()
    {
        var once = Source(Clip());
        var loop = Source(Clip(), loop: true);
        once.Play();
        loop.Play();
        // Game time stands still: the clips still play through on real time.
        _rig.Rt.Time.TimeScale = 0;
        // 20 steps of 0.02 s make 0.4 s, short of the 0.5 s clip; the 6 below bring it to 0.52 s,
        // just past the end.
        _rig.Step(20, 0.02f);
        Assert.True(once.IsPlaying);
        _rig.Step(6, 0.02f);
        Assert.False(once.IsPlaying);
        _rig.Step(100, 0.02f);
        Assert.True(loop.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void PlayingAgainRestartsFromTheBeginning()
    {
        var source = Source(Clip());
        source.Play();
        _rig.Step(20, 0.02f);
        source.Play();
        // 0.8 s after the first Play but only 0.4 s after the second, so the source still plays
        // only if the second call started the clip over.
        _rig.Step(20, 0.02f);
        Assert.True(source.IsPlaying);
        _rig.Step(6, 0.02f);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Each name must have a case in the switch below; one without a case would change nothing, and
    /// the looping voice would fail the test.
    /// </summary>
    public static TheoryData<string> Silencers => ["deactivate", "deactivate parent", "destroy", "disable", "clip"];

    [Theory]
    [MemberData(nameof(Silencers))]
    public void LeavingTheSceneOrChangingTheClipStopsTheVoice(string how)
    {
        var device = new SilentAudioDevice(() => _rig.Rt.Time.RealtimeSinceStartup);
        HostServices.Of(_rig.Rt).Audio = device;
        var parent = new SceneObject("parent");
        // Looping, so the voice cannot run out by itself and only the action under test can end
        // it.
        var source = Source(Clip(), loop: true);
        source.Owner.SetParent(parent);
        source.Play();
        Assert.Equal(1, device.VoiceCount);
        switch (how)
        {
            case "deactivate": source.Owner.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            // Destroy is given a frame to take effect before the checks; the other cases must
            // silence the voice at once.
            case "destroy": source.Owner.Destroy(); _rig.Step(); break;
            case "disable": source.Enabled = false; break;
            // Clip() builds a new object with the same length and name, so assigning even an
            // identical-looking clip ends the voice.
            case "clip": source.Clip = Clip(); break;
        }
        Assert.False(source.IsPlaying);
        Assert.Equal(0, device.VoiceCount);
    }

    [Fact]
    public void NothingPlaysWithoutAClipOrOnAnInactiveObject()
    {
        var none = Source(null);
        none.Play();
        Assert.False(none.IsPlaying);
        // No samples means a length of zero: there is a clip, but nothing to play.
        var empty = Source(new SoundClip(1, 100, []));
        empty.Play();
        Assert.False(empty.IsPlaying);
        var asleep = Source(Clip());
        asleep.Owner.SetActive(false);
        asleep.Play();
        Assert.False(asleep.IsPlaying);
    }

    [Fact]
    public void ACopyOfAPlayingSourceIsSilentUntilPlayedAndStoppingItLeavesTheOriginal()
    {
        var source = Source(Clip(), loop: true);
        source.Volume = 0.25f;
        source.Play();
        var copy = SceneObject.Copy(source.Owner).GetBehaviour<AudioSource>()!;
        Assert.Same(source.Clip, copy.Clip);
        Assert.Equal(0.25f, copy.Volume);
        Assert.True(copy.Loop);
        Assert.False(copy.IsPlaying);
        // The copy has no voice of its own yet, so this Stop must not reach the voice that the
        // original holds.
        copy.Stop();
        Assert.True(source.IsPlaying);
        copy.Play();
        Assert.True(copy.IsPlaying);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void TheVolumeStaysBetweenSilenceAndFull(float asked, float kept)
    {
        var device = new RecordingDevice();
        HostServices.Of(_rig.Rt).Audio = device;
        var source = Source(Clip());
        source.Play();
        // Set while the voice plays, so the kept value must reach the device as well as the
        // property. 3 is cut to 1, but positive infinity becomes 0, not full volume.
        source.Volume = asked;
        Assert.Equal(kept, source.Volume);
        Assert.Equal(kept, device.Volumes[^1]);
    }

    /// <summary>
    /// Writes down each volume it is given, from Start and SetVolume alike, so the last entry is
    /// what the voice would sound at. It reports voices as playing for good, so a source does not
    /// lose its voice midway.
    /// </summary>
    sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<float> Volumes = [];
        int _last;
        public int Start(SoundClip clip, float volume, bool loop) { Volumes.Add(volume); return ++_last; }
        public void SetVolume(int voice, float volume) => Volumes.Add(volume);
        public void Stop(int voice) { }
        public bool IsPlaying(int voice) => true;
        public void StopAll() { }
    }
}

public sealed class SilentAudioDeviceTests
{
    [Fact]
    public void VoicesEndAtTheirClipsLengthAndStoppedOrUnknownOnesAreGone()
    {
        var now = 0.0;
        var device = new SilentAudioDevice(() => now);
        // 500 samples over 2 channels are 250 frames, which at 1000 Hz last 0.25 s. Counting
        // samples instead of frames would give 0.5 s.
        var clip = new SoundClip(2, 1000, new float[2 * 250]);
        var a = device.Start(clip, 1f, loop: false);
        var b = device.Start(clip, 1f, loop: true);
        Assert.NotEqual(a, b);
        now = 0.249;
        Assert.True(device.IsPlaying(a));
        // A voice is over at exactly its length, not one moment later.
        now = 0.25;
        Assert.False(device.IsPlaying(a));
        Assert.True(device.IsPlaying(b));
        device.Stop(b);
        Assert.False(device.IsPlaying(b));
        Assert.False(device.IsPlaying(12345));
        // The voice has already ended; changing or stopping it must pass without an exception.
        device.SetVolume(a, 0.5f);
        device.Stop(a);
    }

    [Fact]
    public void EndedVoicesNobodyAsksAboutDoNotPileUp()
    {
        var now = 0.0;
        var device = new SilentAudioDevice(() => now);
        var clip = new SoundClip(1, 100, new float[10]);
        // Each clip lasts 0.1 s and the clock moves 1 s per round, so the earlier voices have
        // ended by the next Start, though IsPlaying is not called for them.
        for (var i = 0; i < 1000; i++)
        {
            device.Start(clip, 1f, loop: false);
            now += 1;
        }
        // The bound leaves room for a batch of ended voices to wait for clean-up; it only rules
        // out growth with the number of starts.
        Assert.True(device.VoiceCount <= 65, $"{device.VoiceCount} voices kept");
        device.StopAll();
        Assert.Equal(0, device.VoiceCount);
    }
}
