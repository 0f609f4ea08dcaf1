using Engine;

namespace Quenlit;

/// <summary>
/// Plays, asks about and listens to an object's animation, whichever system it has: a clip player
/// wins over an animator when both are there. Key frames raising "OnAnimEvt" reach the listeners.
/// </summary>
public class AnimCom : Behaviour
{
    public Animator? targetAnimator;
    public ClipPlayer? targetAnimation;
    public AnimAdapter? _animAdapter;
    public readonly List<Action<string>?> _onAnimEvtCallbackList = [];

    protected override void OnWake()
    {
        targetAnimator ??= GetBehaviour<Animator>();
        targetAnimation ??= GetBehaviour<ClipPlayer>();
        if (targetAnimation is not null) _animAdapter = new AnimationAdapter(targetAnimation);
        else if (targetAnimator is not null) _animAdapter = new AnimatorAdapter(targetAnimator);
        else Log.Error("No animation nor animator founded on this component " + Owner.Name);
    }

    protected override void OnDestroyed() => _onAnimEvtCallbackList.Clear();

    AnimAdapter Adapter => _animAdapter ?? throw new InvalidOperationException($"{Owner.Name} has no animation nor animator to drive.");

    public void Play(string animName, float speed = 1f) => Adapter.Play(animName, speed);
    public void SetAnimatorTrigger(int animHash, float speed = 1f) => Adapter.Trigger(animHash, speed);
    public void ResetAnimatorTrigger(int animHash) => Adapter.ResetTrigger(animHash);
    public bool IsPlaying(int animHash, int layer = 0) => Adapter.IsPlaying(animHash, layer);
    public bool IsPlaying(string animName, int layer = 0) => Adapter.IsPlaying(animName, layer);
    public void SetParameter(string key, float value) => Adapter.SetParameter(key, value);
    public void SetParameter(string key, int value) => Adapter.SetParameter(key, value);
    public float GetAnimClipLength(string animName, int layer = 0) => Adapter.GetAnimLength(animName, layer);
    public float GetAnimRemainTime() => Adapter.GetAnimRemainTime();

    public void AddAnimEvtCallback(Action<string> onAnimEvtCallback)
    {
        if (!_onAnimEvtCallbackList.Contains(onAnimEvtCallback)) _onAnimEvtCallbackList.Add(onAnimEvtCallback);
    }

    public void RemoveAnimEvtCallback(Action<string> onAnimEvtCallback) => _onAnimEvtCallbackList.Remove(onAnimEvtCallback);

    /// <summary>Called by key frames; a listener that throws stops the walk and the error goes on to the engine.</summary>
    public void OnAnimEvt(string evt)
    {
        foreach (var cb in _onAnimEvtCallbackList)
        {
            if (cb is null) continue;
            try { cb(evt); }
            catch (Exception e)
            {
                Log.Error("OnAnimEvt Error! exception:" + e + "  -- evt: " + evt);
                throw;
            }
        }
    }
}
