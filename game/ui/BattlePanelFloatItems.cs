using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// The countdown over an enemy castle to its next wave: the wave's number of enemies, and a fill
/// that grows to full width as the wave comes due. It reports once when the wave is due or the
/// castle dies; the battle screen hides it then and puts up the next one.
/// </summary>
public class BattlePanelNextWaveCountItem : FloatUICom
{
    public const float OffsetY = 3.5f;

    public UILabel? secTxt;
    public UIImage? targetFillImg;

    float _nextWaveSec;
    float _sumSec;
    bool _stoped;
    Wave? _nextWave;
    Action<BattlePanelNextWaveCountItem>? _onFinishCb;
    EnemyCastleCom? _targetCastle;
    Vector2 _originFGSize;
    Action? _onWaveTimeChange;
    Action<object[]>? _onEnemyDead;

    public float NextWaveSec => _nextWaveSec;
    public float SumSec => _sumSec;
    public bool IsStoped => _stoped;

    public void Init(EnemyCastleCom castle, Action<BattlePanelNextWaveCountItem>? onFinish)
    {
        _targetCastle = castle;
        _nextWave = castle.GetNextWave();
        _sumSec = RefreshLastSec();
        if (targetFillImg is not null)
        {
            var fill = UIRect.Of(targetFillImg.Owner);
            _originFGSize = fill.Size;
            fill.Size = _originFGSize with { X = 0 };
        }
        SetTarget(castle.Transform, new Vector3(0, OffsetY, 0));
        _onFinishCb = onFinish;
        if (_nextWave is { } wave)
        {
            _onWaveTimeChange ??= OnWaveTimeChange;
            wave.onTimeChange = _onWaveTimeChange;
            if (secTxt is not null) secTxt.Text = wave.GetSumNum().ToString(CultureInfo.InvariantCulture);
        }
        _onEnemyDead ??= OnEnemyDead;
        EvtDispatcher.AddListener(BaseUnitCom.OnUnitDeadEvt, _onEnemyDead);
    }

    /// <summary>Seconds until the wave starts (negative once due); 0 without a battle or a wave.</summary>
    public float RefreshLastSec()
    {
        if (ChapterCom.inst is not { } chapter || _nextWave is null) return 0f;
        _nextWaveSec = _nextWave.startTime - chapter.GetPlayTime();
        return _nextWaveSec;
    }

    public EnemyCastleCom? GetCastle() => _targetCastle;

    public Wave? GetNextWave() => _nextWave;

    /// <summary>The share of the wait that has passed, 0 … 1.</summary>
    public float Progress => _sumSec == 0 ? (_nextWaveSec <= 0 ? 1f : 0f) : Math.Clamp(1f - _nextWaveSec / _sumSec, 0f, 1f);

    protected override void OnFrame()
    {
        if (_stoped) return;
        RefreshLastSec();
        if (targetFillImg is not null) UIRect.Of(targetFillImg.Owner).Size = _originFGSize with { X = Progress * _originFGSize.X };
        if (_nextWaveSec < 0)
        {
            _stoped = true;
            _onFinishCb?.Invoke(this);
        }
    }

    public void OnWaveTimeChange() => RefreshLastSec();

    public void OnEnemyDead(object[] args)
    {
        if (args.Length > 0 && _targetCastle is not null && ReferenceEquals(args[0], _targetCastle)) _onFinishCb?.Invoke(this);
    }

    protected override void OnDestroyed()
    {
        // Only our own hook is taken off the wave: a newer countdown may have put its own there.
        if (_nextWave is { } wave && wave.onTimeChange == _onWaveTimeChange) wave.onTimeChange = null;
        if (_onEnemyDead is not null) EvtDispatcher.RemoveListener(BaseUnitCom.OnUnitDeadEvt, _onEnemyDead);
    }
}

/// <summary>
/// The "+N" that rises from a producing building: it climbs ever more slowly, starts fading after
/// 0.5 s, is gone after 1 s more, then removes itself.
/// </summary>
public class BattlePanelResItemCom : FloatUICom
{
    public const float StartUpSpeed = 0.02f;
    public const float UpSpeedLoss = 0.00005f;
    public const float FadeDelay = 0.5f;
    public const float FadeSec = 1f;

    // The rise is counted in steps of 1/60 s of game time, so it does not depend on the frame rate.
    const float RiseStep = 1f / 60f;

    public UIImage? resIcon;
    public UILabel? resNumTxt;
    public UICanvasGroup? group;
    public float upSpeed = StartUpSpeed;

    float _riseTime;
    int _riseSteps;

    public void SetResAndNum(eBattleResType type, int amount)
    {
        SetRes(type);
        SetResNum(amount);
        if (group is null) return;
        group.FadeTo(0f, FadeSec).SetDelay(FadeDelay).OnComplete(() =>
        {
            if (Owner.Alive()) Owner.Destroy();
        });
    }

    public void SetRes(eBattleResType type) => UnitModel.GetBattleResSprite(type, UIIcons.On(resIcon));

    public void SetResNum(int amount)
    {
        if (resNumTxt is not null) resNumTxt.Text = "+" + amount.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnFrame()
    {
        _riseTime += Clock.DeltaTime;
        // A little slack, so frames of 1/30 s or 1/20 s make whole steps despite rounding.
        var due = (int)(_riseTime / RiseStep + 1e-3f);
        for (; _riseSteps < due; _riseSteps++)
        {
            offset.Y += upSpeed;
            upSpeed -= UpSpeedLoss;
        }
    }
}
