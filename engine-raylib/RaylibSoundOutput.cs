using Engine.Media;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays the WAV clips of the engine's resources on the audio device. Each clip is uploaded on its
/// first play and kept; where no device opens, every sound is silent (said once in the log).
/// </summary>
public sealed class RaylibSoundOutput : ISoundOutput, IDisposable
{
    readonly Runtime _runtime;
    readonly Dictionary<string, Sound?> _sounds = [];
    bool _open;

    public RaylibSoundOutput(Runtime runtime)
    {
        _runtime = runtime;
        MediaKinds.Register(runtime.Resources);
        RL.InitAudioDevice();
        _open = RL.IsAudioDeviceReady();
        if (!_open) Log.Warning("No audio device could be opened; the game runs without sound.");
    }

    public bool HasDevice => _open;

    public void Play(string soundPath, float volume = 1f)
    {
        if (!_open || string.IsNullOrEmpty(soundPath)) return;
        if (!_sounds.TryGetValue(soundPath, out var sound))
        {
            sound = Upload(soundPath);
            // A missing or broken clip is reported once; later plays of it stay quiet.
            _sounds[soundPath] = sound;
        }
        if (sound is not { } s) return;
        RL.SetSoundVolume(s, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f);
        RL.PlaySound(s);
    }

    Sound? Upload(string path)
    {
        SoundClip? clip;
        try { clip = _runtime.Resources.Load<SoundClip>(path); }
        catch (Exception e) when (e is IOException or FormatException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            _runtime.ReportError(e, $"Sound '{path}' could not be read");
            return null;
        }
        if (clip is null || clip.Frames == 0) return null;
        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        unsafe
        {
            fixed (short* data = pcm)
            {
                // The library copies the samples into a buffer of its own.
                var wave = new Wave { SampleCount = (uint)clip.Frames, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = data };
                return RL.LoadSoundFromWave(wave);
            }
        }
    }

    public void StopAll()
    {
        if (!_open) return;
        foreach (var s in _sounds.Values)
            if (s is { } sound) RL.StopSound(sound);
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var s in _sounds.Values)
            if (s is { } sound) RL.UnloadSound(sound);
        _sounds.Clear();
        RL.CloseAudioDevice();
        _open = false;
    }
}
