using Engine.Media;

namespace Engine.Audio;

/// <summary>
/// Plays a clip on the host's audio device. A clip that does not loop ends by itself once it has
/// played through (on real time); deactivating or destroying the object stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    SoundClip? _clip;
    float _volume = 1f;
    bool _loop;
    int _voice;
    // The device the current voice plays on, kept so a stop reaches it after the object left its scene.
    IAudioDevice? _device;

    public SoundClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>0 to 1; applies at once to a playing clip.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (_voice != 0) _device?.SetVolume(_voice, _volume);
        }
    }

    /// <summary>Whether the next <see cref="Play"/> repeats until stopped.</summary>
    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    public bool IsPlaying
    {
        get
        {
            if (_voice == 0) return false;
            if (_device is { } d && d.IsPlaying(_voice)) return true;
            _voice = 0;
            return false;
        }
    }


    /// <summary>Starts the clip from its beginning (restarting it when it plays). Does nothing without a clip or on an inactive object.</summary>
    public void Play()
    {
        Stop();
        if (_clip is null || _clip.Frames == 0 || !IsActiveAndEnabled || Owner.Runtime is not { } rt) return;
        _device = HostServices.Of(rt).Audio;
        _voice = _device.Start(_clip, _volume, _loop);
    }

    public void Stop()
    {
        if (_voice == 0) return;
        _device?.Stop(_voice);
        _voice = 0;
    }

    // A copy of a playing source is silent until played: the voice is the original's.
    protected internal override void OnWake() => _voice = 0;

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();
}

/// <summary>Marks the object that hears the scene's sounds.</summary>
public sealed class AudioListener : Behaviour
{
}
