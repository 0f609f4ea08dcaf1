using Engine;
using Engine.Audio;
using Engine.Media;

namespace Quenlit;

/// <summary>
/// Plays the game's sounds and music from the clips of the resources' Audio folder and applies the
/// player's sound and music switches. Each sound name has a pool of at most
/// <see cref="MAX_SOUND_POOL_SIZE"/> copies and a cool-down of <see cref="SOUND_CD"/> seconds of
/// game time; each piece of music loops on a source of its own. A clip whose name contains "bgm"
/// is music, any other a sound.
/// </summary>
public class AudioManager(AssetManager _assetMgr, SaveManager _saveMgr) : IMgr
{
    public const float SOUND_CD = 0.1f;
    public const int MAX_SOUND_POOL_SIZE = 5;
    // Game time is a float: a replay meant to be exactly one cool-down later must still be refused.
    const float CdTolerance = 1e-4f;

    protected readonly AssetManager assetMgr = _assetMgr;
    protected readonly SaveManager saveMgr = _saveMgr;
    protected readonly Dictionary<string, AudioSource> musicSources = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, float> soundPlayTime = new(StringComparer.Ordinal);
    protected SceneObject? ear;
    protected SceneObject? soundRoot;
    protected float soundV = -1f;
    protected float musicV = -1f;
    protected readonly string bgmName = "bgm";
    readonly HashSet<string> _missingClips = new(StringComparer.Ordinal);

    public virtual void Init()
    {
        var scenes = Runtime.Current.Scenes;
        ear = scenes.Find("ear") ?? MakeRoot("ear", withListener: true);
        soundRoot = scenes.Find("soundRoot") ?? MakeRoot("soundRoot", withListener: false);
    }

    static SceneObject MakeRoot(string name, bool withListener)
    {
        var go = new SceneObject(name);
        if (withListener) go.AddBehaviour<AudioListener>();
        go.AddBehaviour<DontDestroyCom>();
        return go;
    }

    public bool IsInited() => saveMgr.IsInited();
    public bool CanSkip() => false;

    public void Dispose()
    {
        if (ear.Alive()) ear!.Destroy();
        if (soundRoot.Alive()) soundRoot!.Destroy();
        ear = null;
        soundRoot = null;
    }

    /// <summary>The sound level while sound is on: the settings' volume factor (full without settings).</summary>
    static float SettingVolume(bool on) => DataStatic.Setting is { } s ? (on ? s.GetSettinginfoVoiceAdjust() : 0f) : 1f;

    public void PlaySound(string name, bool autoDestroy = true) =>
        PlaySound(name, SettingVolume(DataStatic.Setting?.GetSettinginfoSound() ?? true), autoDestroy);

    public void PlaySound(string name, float v, bool autoDestroy = true)
    {
        RefreshVol();
        if (soundV == 0 || !IsSoundCDOK(name)) return;
        var pools = PoolManager.inst;
        if (pools.HasPool(name))
        {
            var t = pools.Spawn(name);
            var go = t.Owner;
            go.SetParent(soundRoot, false);
            go.Name = name;
            go.SetActive(true);
            if (go.GetBehaviour<AudioSource>() is not { } source) return;
            source.Play();
            source.Volume = v;
            AddSoundPlayTime(name, Clock.Time);
            if (autoDestroy && source.Clip is { } clip)
            {
                var timer = AutoDestroyCom.Of(go);
                timer.duration = clip.LengthSeconds;
                timer.Reset();
            }
            return;
        }
        GetClip(name, clip =>
        {
            // The holder is made only for a clip that exists, so a missing one leaves nothing behind.
            var holder = new SceneObject(name);
            holder.SetParent(soundRoot, false);
            holder.AddBehaviour<AudioSource>().Clip = clip;
            holder.SetActive(false);
            pools.AddPool(name, holder, MAX_SOUND_POOL_SIZE);
            var copy = pools.Spawn(name).Owner;
            copy.Name = name;
            copy.SetActive(true);
            var source = copy.GetBehaviour<AudioSource>()!;
            source.Volume = v;
            musicSources[name] = source;
            foreach (var timer in copy.GetBehaviours<AutoDestroyCom>()) timer.Destroy();
            if (autoDestroy) AutoDestroyCom.AutoDestroy(copy, clip.LengthSeconds);
            source.Play();
            AddSoundPlayTime(name, Clock.Time);
        });
    }

    public void PlayMusic(string name, float v)
    {
        RefreshVol();
        if (musicV == 0 || musicSources.ContainsKey(name)) return;
        GetClip(name, clip =>
        {
            var go = new SceneObject(name);
            go.SetParent(soundRoot, false);
            var source = go.AddBehaviour<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Volume = v;
            source.Play();
            musicSources[name] = source;
        });
    }

    /// <summary>
    /// Stops the source recorded under <paramref name="name"/> and forgets it. Music is destroyed;
    /// the first copy of a sound goes back to its pool instead, which would otherwise keep a
    /// destroyed copy.
    /// </summary>
    public void StopMusic(string name)
    {
        if (!musicSources.Remove(name, out var source) || source.IsDestroyed || source.Owner.Gone()) return;
        source.Stop();
        var pools = PoolManager.inst;
        var t = source.Transform;
        if (pools.HasSpawned(t))
        {
            if (source.Owner.ActiveSelf) pools.Despawn(t);
            return;
        }
        source.Owner.Destroy();
    }

    /// <summary>Calls <paramref name="cb"/> with the clip "Audio/<paramref name="name"/>" before returning; with no such clip logs that once per name and calls nothing.</summary>
    public void GetClip(string name, Action<SoundClip>? cb)
    {
        if (cb is null) return;
        assetMgr.LoadFromResourceAsync<SoundClip>(eAssetType.Audio, name, clip =>
        {
            if (clip is not null) cb(clip);
            else if (_missingClips.Add(name)) Log.Warning($"AudioManager: there is no sound clip \"Audio/{name}\"; it plays nothing.");
        });
    }

    public virtual void EnableSound(bool flag)
    {
        soundV = flag ? 1f : 0f;
        DataStatic.Setting?.SaveSettinginfoSound(flag);
        SetVolumes(music: false, soundV);
    }

    public void EnableMusic(bool flag)
    {
        musicV = flag ? 1f : 0f;
        DataStatic.Setting?.SaveSettinginfoBgm(flag);
        SetVolumes(music: true, musicV);
    }

    // Idle pooled copies are inactive and left alone: they take their volume when they next play.
    void SetVolumes(bool music, float v)
    {
        foreach (var source in Runtime.Current.Scenes.FindBehaviours<AudioSource>())
        {
            if (source.Clip is not { } clip) continue;
            if (clip.Name.Contains(bgmName, StringComparison.Ordinal) == music) source.Volume = v;
        }
    }

    /// <summary>Derives both levels from the settings, once: afterwards only the two switches change them.</summary>
    public virtual void RefreshVol()
    {
        if (soundV != -1f && musicV != -1f) return;
        // Without loaded settings there is nothing to derive from yet; sources play at the volume asked.
        if (DataStatic.Setting is not { } s) return;
        soundV = s.GetSettinginfoSound() ? s.GetSettinginfoVoiceAdjust() : 0f;
        musicV = s.GetSettinginfoBgm() ? s.GetSettinginfoVoiceAdjust() : 0f;
    }

    public bool IsSoundCDOK(string s) =>
        !soundPlayTime.TryGetValue(s, out var last) || Clock.Time - last > SOUND_CD + CdTolerance;

    public void AddSoundPlayTime(string s, float t) => soundPlayTime[s] = t;
}

/// <summary>The game's audio manager: adds the button sound.</summary>
public class GameAudioManager(AssetManager _assetMgr, SaveManager _saveMgr) : AudioManager(_assetMgr, _saveMgr)
{
    public string buttonClickAudio = "click";

    public void PlayButtonSound() => PlaySound(buttonClickAudio, true);
}
