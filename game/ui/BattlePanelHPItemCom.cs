using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Generated;
using Quenlit;

namespace Ardenhold;

/// <summary>
/// The summon button of one unit: its price, its resource and unit icons, and the unit's battle
/// template kept inactive and already given the unit's model. Tinted green or red by whether the
/// selected building admits the unit; a refused tap only brings up the toast.
/// </summary>
public class BattlePanelUnitBtnCom : Behaviour
{
    public const float TintSec = 0.2f;
    public static readonly Color Admitted = new(0, 1, 0, 1);
    public static readonly Color Refused = new(1, 0, 0, 1);

    public UILabel? priceTxt;
    public UIImage? bgImg;
    public UIImage? resIcon;
    public UIImage? unitIcon;
    public UIButton? btn;
    public UnitModel? unitModel;
    public MoveUnitCom? moveUnit;
    public Action<UnitModel>? onClickCallback;

    bool _currentBuildingTypeLegal;
    bool _hooked;

    public bool IsLegal => _currentBuildingTypeLegal;

    public void SetModel(UnitModel unit, Action<UnitModel>? callback)
    {
        unitModel = unit;
        onClickCallback = callback;
        if (priceTxt is not null) priceTxt.Text = unit.GetBattleResCost().ToString(CultureInfo.InvariantCulture);
        unit.GetResIcon(UIIcons.On(resIcon));
        unit.GetUnitIcon(UIIcons.On(unitIcon));
        if (btn is not null && !_hooked)
        {
            btn.Clicked += OnClick;
            _hooked = true;
        }
        // Not usable until the battle screen finds it both loaded and affordable.
        EnableBtnByResource(false);
        StoreUnitPrefab();
    }

    public void StoreUnitPrefab()
    {
        var unit = unitModel;
        unit?.LoadPrefab(loaded =>
        {
            if (this.Gone() || unit != unitModel) return;
            if (loaded is not SceneObject template)
            {
                Log.Error($"BattlePanelUnitBtnCom: unit {PlayerModel.Dec(unit.GetId())} has no battle template; its button stays unusable.");
                return;
            }
            // The loaded template is shared (enemy waves copy it too), so it is kept as it is:
            // the unit made from it is given its model as it is made.
            var walker = template.GetBehaviour<MoveUnitCom>();
            if (walker is null)
            {
                Log.Error($"BattlePanelUnitBtnCom: the battle template of unit {PlayerModel.Dec(unit.GetId())} has no moving unit; its button stays unusable.");
                return;
            }
            moveUnit = walker;
        });
    }

    public MoveUnitCom? GetStoredPrefab() => moveUnit;

    public void EnableBtnByAtkType(bool admitted)
    {
        _currentBuildingTypeLegal = admitted;
        if (bgImg is null) return;
        Tween.KillTweensOf(bgImg);
        bgImg.ColorTo(admitted ? Admitted : Refused, TintSec);
    }

    public void EnableBtnByResource(bool enable)
    {
        if (btn is not null) btn.Interactable = enable;
    }

    void OnClick()
    {
        if (unitModel is null) return;
        if (!_currentBuildingTypeLegal)
        {
            TipPanel.Show(R.Strings.BattlePanel_InvalidUnit());
            return;
        }
        onClickCallback?.Invoke(unitModel);
    }

    protected override void OnDestroyed()
    {
        if (_hooked && btn is not null) btn.Clicked -= OnClick;
        _hooked = false;
    }
}

/// <summary>The counter of one battle resource, with the bar that shows the castle's production.</summary>
public class BattlePanelResCom : Behaviour
{
    public UIImage? resIcon;
    public UILabel? resNumTxt;
    public UGUIProgressBarCom? progressBar;

    public void SetRes(eBattleResType type, int amount)
    {
        UnitModel.GetBattleResSprite(type, UIIcons.On(resIcon));
        SetResNum(amount);
    }

    public void SetResNum(int amount)
    {
        if (resNumTxt is not null) resNumTxt.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    public void SetProgress(float value) => progressBar?.SetProgress(value, eUGUIProgressBarAnimType.Immediately, "");
}

/// <summary>
/// A unit's floating HP bar, 3.5 above it; the unit decides when it shows (a castle's shows at once,
/// with numbers). Removed when its unit dies.
/// </summary>
public class BattlePanelHPItemCom : FloatUICom
{
    public const float HPOffsetY = 3.5f;

    public BaseUnitCom? target;
    public UGUIProgressBarCom? progressBar;

    /// <summary>The bar shows its numbers (castles).</summary>
    public bool showHPTxt;

    /// <summary>The fill in the player's and in the enemy's colour; a neutral building keeps the template's.</summary>
    public Sprite? selfFill;
    public Sprite? enemyFill;

    public virtual void SetTarget(BaseUnitCom unit)
    {
        target = unit;
        unit.SetHPItem(this);
        SetTarget(unit.Transform, new Vector3(0, HPOffsetY, 0));
    }

    public void SetHPTxt(bool show) => showHPTxt = show;

    // What the bar last showed: it is set again only when the health or the number's showing changes,
    // so a bar over a unit standing unhurt makes nothing each frame.
    BigInteger _shownHP = -1;
    BigInteger _shownMax = -1;
    bool _shownTxt;
    eForce? _shownForce;

    public override void LateStep()
    {
        base.LateStep();
        if (progressBar is null || target is null || target.isDead || target.IsDestroyed || target.maxHP.IsZero) return;
        // A captured building changes side, and its bar with it.
        if (target.force != _shownForce)
        {
            _shownForce = target.force;
            var fill = target.force switch { eForce.Self => selfFill, eForce.Enemy => enemyFill, _ => null };
            if (fill is not null && progressBar.fg is { } fg) fg.Sprite = fill;
        }
        if (target.hp == _shownHP && target.maxHP == _shownMax && showHPTxt == _shownTxt) return;
        _shownHP = target.hp;
        _shownMax = target.maxHP;
        _shownTxt = showHPTxt;
        var share = NumberUtils.DivideToFloat(target.hp, target.maxHP);
        progressBar.SetProgress(share, eUGUIProgressBarAnimType.Immediately, showHPTxt ? target.hpStr : "");
    }

    public virtual void OnTargetDead()
    {
        if (target is null || target.isDead || target.IsDestroyed)
            if (Owner.Alive()) Owner.Destroy();
    }
}
