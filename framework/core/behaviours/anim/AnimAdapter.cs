using Engine;

namespace Quenlit;

/// <summary>One face over either animation system of an object; the base only remembers what it was asked to play.</summary>
public class AnimAdapter
{
    public string CurrentAnimName = "";
    public float CurrentAnimSpeed;
    public float LastAnimPlayTime;

    public virtual void Play(string animName, float speed)
    {
        CurrentAnimName = animName;
        CurrentAnimSpeed = speed;
        LastAnimPlayTime = Clock.Time;
    }

    public virtual void Trigger(int animHash, float speed) { }
    public virtual void ResetTrigger(int animHash) { }
    public virtual bool IsPlaying(int animHash, int layer) => false;
    public virtual bool IsPlaying(string animName, int layer) => animName == CurrentAnimName;
    public virtual void SetParameter(string key, float value) { }
    public virtual void SetParameter(string key, int value) { }
    public virtual float GetAnimLength(string animName, int layer) => 0f;
    public virtual float GetAnimRemainTime() => 0f;
}

/// <summary>Drives a clip player: named clips played directly.</summary>
public class AnimationAdapter : AnimAdapter
{
    readonly ClipPlayer? _animation;

    public AnimationAdapter(ClipPlayer? animation) => _animation = animation;

    ClipPlayer Animation => _animation.Alive() ? _animation! : throw new InvalidOperationException("The clip player of this adapter is gone.");

    public override void Play(string animName, float speed)
    {
        base.Play(animName, speed);
        if (!_animation.Alive() || _animation!.GetClip(animName) is null) return;
        _animation.SetSpeed(animName, speed);
        _animation.Play(animName);
    }

    public override bool IsPlaying(string animName, int layer) => Animation.IsPlayingClip(animName);

    public override float GetAnimLength(string animName, int layer) => Animation.GetClip(animName)?.Length ?? 0f;

    /// <summary>Not wrapped: a looping clip past its first loop has a negative remainder.</summary>
    public override float GetAnimRemainTime()
    {
        var length = GetAnimLength(CurrentAnimName, 0);
        var normalized = Animation.CurrentClip == CurrentAnimName && length > 0 ? Animation.Time / length : 0f;
        return (1f - normalized) * length;
    }
}

/// <summary>Drives an animator: states changed by triggers and parameters.</summary>
public class AnimatorAdapter : AnimAdapter
{
    readonly Animator? _animator;
    readonly Action _doPlayAnim;

    public AnimatorAdapter(Animator? animator)
    {
        _animator = animator;
        _doPlayAnim = DoPlayAnim;
    }

    bool Has => _animator.Alive();

    /// <summary>Plays on the next late update, so only the last state asked for in a frame plays, once.</summary>
    public override void Play(string animName, float speed)
    {
        base.Play(animName, speed);
        SupportBehavior.RemoveCallbackOnceNextLateUpdate(_doPlayAnim);
        SupportBehavior.AddCallbackOnceNextLateUpdate(_doPlayAnim);
    }

    void DoPlayAnim()
    {
        if (string.IsNullOrEmpty(CurrentAnimName) || !Has) return;
        _animator!.Play(CurrentAnimName);
    }

    public override void Trigger(int animHash, float speed)
    {
        if (!Has || AnimHash.NameOf(animHash) is not { } name) return;
        _animator!.Speed = speed;
        _animator.SetTrigger(name);
    }

    public override void ResetTrigger(int animHash)
    {
        if (!Has || AnimHash.NameOf(animHash) is not { } name) return;
        _animator!.ResetTrigger(name);
    }

    public override bool IsPlaying(int animHash, int layer)
    {
        if (!Has || AnimHash.NameOf(animHash) is not { } name || !_animator!.HasState(name, layer)) return false;
        return _animator.GetCurrentStateInfo(layer).IsName(name);
    }

    public override bool IsPlaying(string animName, int layer) => Has && _animator!.GetCurrentStateInfo(layer).IsName(animName);

    public override void SetParameter(string key, float value)
    {
        if (Has) _animator!.SetFloat(key, value);
    }

    public override void SetParameter(string key, int value)
    {
        if (Has) _animator!.SetInteger(key, value);
    }

    /// <summary>The length of the layer's current state, whatever the name.</summary>
    public override float GetAnimLength(string animName, int layer) => Has ? _animator!.GetCurrentStateInfo(layer).Length : 0f;

    /// <summary>Wrapped to the current loop; infinite when a speed is 0.</summary>
    public override float GetAnimRemainTime()
    {
        if (!Has) throw new InvalidOperationException("The animator of this adapter is gone.");
        var info = _animator!.GetCurrentStateInfo(0);
        return info.Length * (1f - info.NormalizedTime % 1f) / info.Speed;
    }
}
