using System.Diagnostics;
using Engine.Media;

namespace Engine.Audio;

/// <summary>
/// Where voices play: each started clip is a voice, named by a number above zero that is never
/// reused. Volumes are clamped to [0, 1]; a voice that has ended or was stopped is simply gone
/// (setting its volume or stopping it again does nothing).
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts <paramref name="clip"/> at <paramref name="volume"/>; a looping voice plays until stopped.</summary>
    int Start(SoundClip clip, float volume, bool loop);
    void SetVolume(int voice, float volume);
    void Stop(int voice);
    bool IsPlaying(int voice);
    /// <summary>Stops every voice.</summary>
    void StopAll();
}

/// <summary>
/// A device that plays nothing but keeps time: a voice counts as playing until its clip's length
/// has passed on the given clock, so code that waits for a sound to end behaves as with sound.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    readonly Func<double> _now;
    readonly Dictionary<int, (double Ends, bool Loop)> _voices = [];
    int _last;

    /// <summary>A device on <paramref name="now"/> (seconds); without one, on the machine's clock.</summary>
    public SilentAudioDevice(Func<double>? now = null)
    {
        if (now is null)
        {
            var watch = Stopwatch.StartNew();
            now = () => watch.Elapsed.TotalSeconds;
        }
        _now = now;
    }

    /// <summary>Voices not yet known to have ended.</summary>
    public int VoiceCount => _voices.Count;

    public int Start(SoundClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Voices nobody asks about again are dropped here, so the table stays as big as what plays.
        if (_voices.Count >= 64) Sweep();
        var id = ++_last;
        _voices[id] = (_now() + clip.LengthSeconds, loop);
        return id;
    }

    public void SetVolume(int voice, float volume) { }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.Loop || _now() < v.Ends) return true;
        _voices.Remove(voice);
        return false;
    }

    public void StopAll() => _voices.Clear();

    void Sweep()
    {
        var now = _now();
        List<int>? ended = null;
        foreach (var (id, v) in _voices)
            if (!v.Loop && now >= v.Ends) (ended ??= []).Add(id);
        if (ended is null) return;
        foreach (var id in ended) _voices.Remove(id);
    }
}

/// <summary>Plays sounds named by their resource path on an audio device, each clip read once.</summary>
public sealed class DeviceSoundOutput : ISoundOutput
{
    readonly Runtime _runtime;
    readonly IAudioDevice _device;
    readonly Dictionary<string, SoundClip?> _clips = [];
    readonly List<int> _voices = [];

    public DeviceSoundOutput(Runtime runtime, IAudioDevice device)
    {
        _runtime = runtime;
        _device = device;
        MediaKinds.Register(runtime.Resources);
    }

    public void Play(string soundPath, float volume = 1f)
    {
        if (string.IsNullOrEmpty(soundPath)) return;
        if (!_clips.TryGetValue(soundPath, out var clip))
        {
            clip = Read(soundPath);
            // A missing or broken clip is reported once; later plays of it stay quiet.
            _clips[soundPath] = clip;
        }
        if (clip is null || clip.Frames == 0) return;
        _voices.RemoveAll(v => !_device.IsPlaying(v));
        _voices.Add(_device.Start(clip, volume, loop: false));
    }

    SoundClip? Read(string path)
    {
        try { return _runtime.Resources.Exists<SoundClip>(path) ? _runtime.Resources.Load<SoundClip>(path) : null; }
        catch (Exception e) when (e is IOException or FormatException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            _runtime.ReportError(e, $"Sound '{path}' could not be read");
            return null;
        }
    }

    public void StopAll()
    {
        foreach (var v in _voices) _device.Stop(v);
        _voices.Clear();
    }
}
