using Engine;

/// <summary>A pausable step clock on game time; its owner calls <see cref="OnUpdate"/>.</summary>
public class UpdateClockCom
{
    float _gap;
    float _lastActionTime;
    Action? _onStepCallback;
    float _delay;
    bool _pause;

    /// <param name="delay">Brings each step forward; held between 0 and the gap.</param>
    public UpdateClockCom(float gap, Action? onStep, float delay)
    {
        _gap = gap;
        _onStepCallback = onStep;
        _delay = Math.Clamp(delay, 0f, Math.Max(0f, gap));
    }

    public static UpdateClockCom CreateInstance(float gap, Action? onStep, float delay) => new(gap, onStep, delay);

    public void OnUpdate()
    {
        if (_pause) return;
        var now = Clock.Time;
        if (_gap < now + _delay - _lastActionTime)
        {
            _lastActionTime = now;
            _onStepCallback?.Invoke();
        }
    }

    public void Pause() => _pause = true;

    public void Resume() => _pause = false;
}
