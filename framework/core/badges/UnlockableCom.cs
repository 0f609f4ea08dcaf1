using Engine;

namespace Quenlit;

/// <summary>Shows one object and hides another once something is unlocked; the owner decides when.</summary>
public class UnlockableCom : Behaviour
{
    bool _isUnlocked;
    public SceneObject? target;
    public SceneObject? inactiveGoWhenUnlock;
    public Action<bool>? onUnlock;

    public void Unlock() => Unlock(true);

    public void Unlock(bool isUnlocked)
    {
        if (isUnlocked == _isUnlocked) return;
        _isUnlocked = isUnlocked;
        target!.SetActive(isUnlocked);
        onUnlock?.Invoke(isUnlocked);
        inactiveGoWhenUnlock!.SetActive(!isUnlocked);
    }

    public bool IsUnlock() => _isUnlocked;
}

/// <summary>Shows the object of the current level out of a list, one per level.</summary>
public class UpgradableCom : Behaviour
{
    public int currentLv = -1;
    public List<SceneObject> meshes = [];
    public Action<SceneObject, int>? onLvChange;

    /// <summary>The level shown at start; -1 stands for level 0.</summary>
    public int initLv = -1;

    /// <summary>A level change only switches the new level's object on, so an object grows by parts.</summary>
    public bool keepOldLevel;

    protected override void OnFirstFrame() => Init();

    public virtual void Init() => SetLv(initLv == -1 ? 0 : initLv);

    /// <summary>Levels above the last show the last; a level below 0 shows nothing new and is ignored.</summary>
    public void SetLv(int lv)
    {
        if (lv > meshes.Count - 1) lv = meshes.Count - 1;
        if (lv < 0 || lv == currentLv) return;
        currentLv = lv;
        if (keepOldLevel) meshes[lv].SetActive(true);
        else
            for (var i = 0; i < meshes.Count; i++) meshes[i].SetActive(i == lv);
        onLvChange?.Invoke(meshes[lv], currentLv);
    }

    public int GetLv() => currentLv;

    public void Upgrade() => SetLv(Math.Min(currentLv + 1, meshes.Count - 1));
}
