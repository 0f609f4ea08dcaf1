using Engine.Audio;
using Engine.Media;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Voices on the window's audio device. Each clip is uploaded once, on its first start; every
/// voice plays through an alias of that upload, so one clip can sound several times at once.
/// A looping voice is restarted by <see cref="Update"/> when it reaches its end.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    readonly Dictionary<SoundClip, Sound> _uploads = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> _voices = [];
    // Aliases of ended voices, kept per clip for the next voice of that clip.
    readonly Dictionary<SoundClip, Stack<Sound>> _idle = new(ReferenceEqualityComparer.Instance);
    readonly List<int> _ended = [];
    int _last;
    bool _open = true;

    readonly record struct Voice(SoundClip Clip, Sound Alias, bool Loop);

    RaylibAudioDevice() { }

    /// <summary>The log line of a run where no audio device opens.</summary>
    public const string NoDevice = "no audio device: sound is off";

    /// <summary>
    /// The window's device, or, where none opens, a silent one on the runtime's clock. A failure is
    /// said once in the log: the sound libraries' own lines about it stay out of the terminal.
    /// </summary>
    public static IAudioDevice Open(Runtime runtime)
    {
        AlsaErrors.HeldBackDuring(() =>
        {
            // The window library's own warning would say it a second time.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            try { RL.InitAudioDevice(); }
            finally { RL.SetTraceLogLevel(TraceLogLevel.Warning); }
        });
        if (RL.IsAudioDeviceReady()) return new RaylibAudioDevice();
        Log.Warning(NoDevice);
        return new SilentAudioDevice(() => runtime.Time.RealtimeSinceStartup);
    }

    public int Start(SoundClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_open || clip.Frames == 0) return 0;
        var alias = _idle.TryGetValue(clip, out var idle) && idle.Count > 0 ? idle.Pop() : RL.LoadSoundAlias(Upload(clip));
        RL.SetSoundVolume(alias, Clamp(volume));
        RL.PlaySound(alias);
        var id = ++_last;
        _voices[id] = new Voice(clip, alias, loop);
        return id;
    }

    Sound Upload(SoundClip clip)
    {
        if (_uploads.TryGetValue(clip, out var sound)) return sound;
        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        unsafe
        {
            fixed (short* data = pcm)
            {
                // The library copies the samples into a buffer of its own.
                var wave = new Wave { SampleCount = (uint)clip.Frames, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = data };
                sound = RL.LoadSoundFromWave(wave);
            }
        }
        _uploads[clip] = sound;
        return sound;
    }

    static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) RL.SetSoundVolume(v.Alias, Clamp(volume));
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        RL.StopSound(v.Alias);
        Release(v);
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.Loop || RL.IsSoundPlaying(v.Alias)) return true;
        _voices.Remove(voice);
        Release(v);
        return false;
    }

    void Release(Voice v)
    {
        if (!_idle.TryGetValue(v.Clip, out var idle)) _idle[v.Clip] = idle = new Stack<Sound>();
        idle.Push(v.Alias);
    }

    /// <summary>Once a frame: restarts looping voices that reached their end and frees ended ones.</summary>
    public void Update()
    {
        if (_voices.Count == 0) return;
        foreach (var (id, v) in _voices)
        {
            if (RL.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) RL.PlaySound(v.Alias);
            else _ended.Add(id);
        }
        foreach (var id in _ended)
            if (_voices.Remove(id, out var v)) Release(v);
        _ended.Clear();
    }

    public void StopAll()
    {
        foreach (var v in _voices.Values)
        {
            RL.StopSound(v.Alias);
            Release(v);
        }
        _voices.Clear();
    }

    public void Dispose()
    {
        if (!_open) return;
        StopAll();
        foreach (var idle in _idle.Values)
            foreach (var alias in idle) RL.UnloadSoundAlias(alias);
        _idle.Clear();
        foreach (var s in _uploads.Values) RL.UnloadSound(s);
        _uploads.Clear();
        RL.CloseAudioDevice();
        _open = false;
    }
}
