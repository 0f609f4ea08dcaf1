/*
 * Checks the game audio manager by what it asks of a recording audio device and by the sources it
 * leaves in the scenes. The constructor writes small clips, puts the device into the host services
 * and then starts a manager through Probe, which opens its protected state. Tests store settings
 * first, then play, and step the runtime so that cool-downs pass and clips end. Pools and stored
 * data are static, so they are cleared before and after each test. Sounds use pooled copies that
 * are handed back, while music loops until it is stopped.
 */
using Engine;
using Engine.Audio;
using Engine.Media;
using Quenlit.Tests.Core;
using Quenlit.Tests.Loading;

namespace Quenlit.Tests;

public sealed class AudioManagerTests : IDisposable
{
    readonly EngineFixture _f = new();
    readonly Device _device;
    readonly Probe _audio;

    public AudioManagerTests()
    {
        PoolManager.inst.pools.Clear();
        DataStatic.Clear();
        // Field initializers run before the constructor body, so the fixture has already made the
        // current runtime.
        var dir = Path.Combine(Runtime.Current.Options.ContentFolder, "Resources", "Audio");
        Directory.CreateDirectory(dir);
        // Two seconds at 100 Hz: longer than the plays each test makes.
        var twoSeconds = LoadFixture.Wav(100, new short[200]);
        File.WriteAllBytes(Path.Combine(dir, "click.wav"), twoSeconds);
        // Fifty samples at 100 Hz last half a second.
        File.WriteAllBytes(Path.Combine(dir, "hit.wav"), LoadFixture.Wav(100, new short[50]));
        File.WriteAllBytes(Path.Combine(dir, "bgm_main.wav"), twoSeconds);
        File.WriteAllBytes(Path.Combine(dir, "bgm_boss.wav"), twoSeconds);
        // Voices run on the runtime's own clock, so they end when a test steps far enough and not
        // by the wall clock.
        _device = new Device(() => _f.Runtime.Time.RealtimeSinceStartup);
        HostServices.Of(_f.Runtime).Audio = _device;
        _audio = new Probe(new AssetManager(new LoadManager()), new SaveManager());
        _audio.Init();
    }

    public void Dispose()
    {
        // Pools go first, while the runtime that holds their copies still exists.
        PoolManager.inst.pools.Clear();
        DataStatic.Clear();
        _f.Dispose();
    }

    sealed class Probe(AssetManager a, SaveManager s) : GameAudioManager(a, s)
    {
        public float SoundV => soundV;
        public float MusicV => musicV;
        public IReadOnlyDictionary<string, AudioSource> Recorded => musicSources;
        public SceneObject Root => soundRoot!;
        public SceneObject Ear => ear!;
    }

    /// <summary>The silent device, noting each start and each volume a voice was given.</summary>
    sealed class Device(Func<double> now) : IAudioDevice
    {
        readonly SilentAudioDevice _inner = new(now);
        public readonly List<(string Clip, bool Loop)> Starts = [];
        /// <summary>
        /// Holds the latest level for each voice id, also after the voice has ended.
        /// </summary>
        public readonly Dictionary<int, float> Volume = [];
        /// <summary>
        /// The inner device gives out the id, so the start is passed on before it is noted.
        /// </summary>
        public int Start(SoundClip clip, float volume, bool loop)
        {
            var id = _inner.Start(clip, volume, loop);
            Starts.Add((clip.Name, loop));
            Volume[id] = volume;
            return id;
        }
        /// <summary>
        /// A level for a voice that has ended is ignored. Otherwise it is noted here and not passed
        /// to the inner device.
        /// </summary>
        public void SetVolume(int voice, float volume) { if (_inner.IsPlaying(voice)) Volume[voice] = volume; }
        public void Stop(int voice) => _inner.Stop(voice);
        public bool IsPlaying(int voice) => _inner.IsPlaying(voice);
        public void StopAll() => _inner.StopAll();
        /// <summary>
        /// Reads the voice with the highest id. It throws if nothing has been started yet.
        /// </summary>
        public float LastVolume => Volume[Volume.Keys.Max()];
    }

    /// <summary>
    /// Replaces the stored settings. Call it before the first play, since the constructor has
    /// emptied the stored data. The factor is the level a sound gets when the play names none.
    /// </summary>
    static void Settings(bool sound = true, bool bgm = true, float factor = 1f) =>
        DataStatic.Setting = DataStatic.InitModelOnlyByInfo<SettingModel>(new SettingInfo { sound = sound, bgm = bgm, voiceAdjust = factor });

    /// <summary>
    /// Gives a list of the sources playing at this moment. It does not follow later changes.
    /// </summary>
    List<AudioSource> Playing(string name) =>
        [.. _f.Runtime.Scenes.FindBehaviours<AudioSource>().Where(s => s.Name == name && s.IsPlaying)];

    [Fact]
    public void InitMakesAKeptListenerAndRootOnceAndDisposeRemovesThem()
    {
        Assert.NotNull(_audio.Ear.GetBehaviour<AudioListener>());
        Assert.True(_audio.Ear.Scene!.IsKeptAcrossScenes);
        Assert.True(_audio.Root.Scene!.IsKeptAcrossScenes);
        // A second manager must take over the existing root and ear instead of making another
        // pair.
        var second = new Probe(new AssetManager(new LoadManager()), new SaveManager());
        second.Init();
        Assert.Same(_audio.Root, second.Root);
        Assert.Same(_audio.Ear, second.Ear);
        Assert.True(_audio.IsInited());
        Assert.False(_audio.CanSkip());

        Settings();
        _audio.PlaySound("click");
        _audio.Dispose();
        // One frame is stepped so that the removal has taken effect before the scenes are
        // searched.
        _f.Step();
        Assert.Null(_f.Runtime.Scenes.Find("ear"));
        Assert.Null(_f.Runtime.Scenes.Find("soundRoot"));
    }

    /// <summary>
    /// The cases mark the limit: a gap of exactly 0.1 seconds still blocks the replay, and 0.12
    /// lets it through.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1)]
    [InlineData(0.1f, 1)]
    [InlineData(0.12f, 2)]
    [InlineData(0.2f, 2)]
    public void OneNameReplaysOnlyAfterMoreThanTheCoolDownOfGameTime(float gap, int plays)
    {
        Settings();
        _f.Step(0.02f);
        _audio.PlaySound("click");
        _f.Step(gap);
        _audio.PlaySound("click");
        // Another name has a cool-down of its own.
        _audio.PlaySound("hit");
        Assert.Equal(plays, _device.Starts.Count(s => s.Clip == "Audio/click"));
        Assert.Single(_device.Starts, s => s.Clip == "Audio/hit");
    }

    [Fact]
    public void FiveCopiesAtMostTheSixthPlayRestartsTheOldestAndCopiesGoBackWhenTheirClipEnds()
    {
        Settings();
        var copies = new List<AudioSource>();
        for (var i = 0; i < 6; i++)
        {
            _audio.PlaySound("click");
            // Only sources not seen before are added, so five entries after six plays mean that
            // one copy was used twice.
            copies.AddRange(Playing("click").Except(copies));
            _f.Step(0.2f);
        }
        Assert.Equal(5, copies.Count);
        Assert.Equal(5, Playing("click").Count);
        Assert.Equal(6, _device.Starts.Count);
        var first = copies[0];
        // The first copy was placed where the pool put it; replaying moved it under the root and restarted its countdown.
        Assert.Same(_audio.Root, first.Owner.Parent);
        // Counted from the first play, the sixth came at 1.0 and the time is now 1.2, so the
        // restarted countdown began 0.2 ago.
        Assert.Equal(_f.Runtime.Time.Time - 0.2f, first.Owner.GetBehaviour<AutoDestroyCom>()!.startTime, 3);

        // Two seconds of clip: the copies played in the first second are back in the pool after it,
        // and the restarted one after its own two seconds.
        _f.Step(0.2f, 7);
        // The time is now 2.6. The copies played at 0.2 and 0.4 were due at 2.2 and 2.4; the next
        // one is due only at 2.6, and the first, restarted at 1.0, at 3.0.
        Assert.All(copies.Skip(1).Take(2), c => Assert.False(c.Owner.ActiveSelf));
        Assert.True(copies[3].Owner.ActiveSelf);
        Assert.True(first.Owner.ActiveSelf);
        _f.Step(0.2f, 5);
        Assert.False(first.Owner.ActiveSelf);
        // The copy is inactive but still alive, which is what the pool needs to hand it out again.
        Assert.False(first.IsDestroyed);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void SoundLevelsComeFromTheSettingsUntilSwitchedAndTheSwitchIsStored()
    {
        Settings(factor: 0.5f);
        _audio.PlaySound("click");
        Assert.Equal(0.5f, _audio.SoundV);
        Assert.Equal(0.5f, _device.LastVolume);

        _f.Step(0.2f);
        _audio.PlaySound("hit", 0.8f);
        // A level given with the play is used as it is. Scaled by the 0.5 from the settings it
        // would be 0.4.
        Assert.Equal(0.8f, _device.LastVolume);

        _audio.EnableSound(false);
        Assert.False(DataStatic.Setting!.GetSettinginfoSound());
        // What still plays is silenced, and nothing new starts.
        Assert.All(Playing("click").Concat(Playing("hit")), s => Assert.Equal(0f, s.Volume));
        var before = _device.Starts.Count;
        // The frame lets the cool-down pass, so that the silence below is due to the switch alone.
        _f.Step(0.2f);
        _audio.PlaySound("click");
        _audio.PlaySound("hit", 1f);
        Assert.Equal(before, _device.Starts.Count);

        _audio.EnableSound(true);
        Assert.True(DataStatic.Setting!.GetSettinginfoSound());
        // No frame has passed since the click refused above, so this start also shows that a
        // refused play does not block the next one.
        _audio.PlaySound("click");
        Assert.Equal(before + 1, _device.Starts.Count);
        Assert.Equal(0.5f, _device.LastVolume);
    }

    [Fact]
    public void SoundOffInTheStoredSettingsPlaysNothing()
    {
        Settings(sound: false);
        _audio.PlaySound("click");
        _audio.PlayButtonSound();
        Assert.Empty(_device.Starts);
        Assert.Equal(0f, _audio.SoundV);
    }

    [Fact]
    public void MusicLoopsOnceAndTheMusicSwitchSilencesItWithoutStoppingIt()
    {
        Settings();
        _audio.PlayMusic("bgm_main", 0.7f);
        _audio.PlayMusic("bgm_main", 0.7f);
        _audio.PlaySound("click");
        // The second call for music that is already playing starts nothing. Music is started as a
        // loop and a sound is not.
        Assert.Equal([("Audio/bgm_main", true), ("Audio/click", false)], _device.Starts);
        Assert.Same(_audio.Root, Playing("bgm_main").Single().Owner.Parent);
        // Thirty frames of 0.1 make three seconds, longer than the clip, so music that did not
        // loop would have ended.
        _f.Step(0.1f, 30);
        Assert.Single(Playing("bgm_main"));

        _audio.EnableMusic(false);
        Assert.False(DataStatic.Setting!.GetSettinginfoBgm());
        // It is still found among the playing sources, so it was turned down to zero and not
        // stopped.
        Assert.Equal(0f, Playing("bgm_main").Single().Volume);
        _audio.PlayMusic("bgm_boss", 1f);
        Assert.Empty(Playing("bgm_boss"));

        _audio.EnableMusic(true);
        // The level comes back as 1, not as the 0.7 the music was started with.
        Assert.Equal(1f, Playing("bgm_main").Single().Volume);
        _audio.StopMusic("bgm_main");
        _f.Step();
        Assert.Empty(Playing("bgm_main"));
        Assert.DoesNotContain(_audio.Root.Children, c => c.Name == "bgm_main");
        // Stopping a name that no longer plays must do nothing and log no error.
        _audio.StopMusic("bgm_main");
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void MusicOffInTheStoredSettingsStartsNoMusic()
    {
        Settings(bgm: false);
        _audio.PlayMusic("bgm_main", 1f);
        Assert.Empty(_device.Starts);
        Assert.Equal(0f, _audio.MusicV);
    }

    [Fact]
    public void StoppingASoundAsMusicGivesItsCopyBackToThePoolInsteadOfDestroyingIt()
    {
        Settings();
        _audio.PlaySound("click");
        // The manager records the playing copy under its clip name. That is why the PlayMusic call
        // below finds the name taken and starts nothing.
        var first = _audio.Recorded["click"];
        // Played as a sound first, the name counts as playing music.
        _audio.PlayMusic("click", 1f);
        Assert.Single(_device.Starts);

        _audio.StopMusic("click");
        _f.Step();
        Assert.False(first.IsDestroyed);
        Assert.False(first.Owner.ActiveSelf);
        Assert.False(_audio.Recorded.ContainsKey("click"));

        // The pool still serves live copies, the stopped one first.
        for (var i = 0; i < 5; i++)
        {
            // The frame comes before the play, so that each round is past the cool-down of the
            // last one.
            _f.Step(0.2f);
            _audio.PlaySound("click");
        }
        Assert.Equal(5, Playing("click").Count);
        Assert.True(first.IsPlaying);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void AMissingClipIsLoggedOnceAndLeavesNothingBehind()
    {
        Settings();
        for (var i = 0; i < 3; i++)
        {
            _audio.PlaySound("nope");
            _audio.PlayMusic("bgm_nope", 1f);
            _f.Step(0.2f);
        }
        // Three tries for each name start nothing and log one line per name. No empty source stays
        // under the root and no pool is made for the missing sound.
        Assert.Empty(_device.Starts);
        Assert.Empty(_audio.Root.Children);
        Assert.False(PoolManager.inst.HasPool("nope"));
        Assert.Single(_f.Logs, l => l.Message.Contains("\"Audio/nope\""));
        Assert.Single(_f.Logs, l => l.Message.Contains("\"Audio/bgm_nope\""));
        // A missing callback is allowed. With one, the clip is handed over before the call
        // returns, since no frame is stepped before the check.
        _audio.GetClip("click", null);
        SoundClip? got = null;
        _audio.GetClip("click", c => got = c);
        Assert.Equal("Audio/click", got!.Name);
    }
}
