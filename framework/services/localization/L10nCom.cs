using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>Something that shows the localized text of a key.</summary>
public interface IL10nWordingDisplay
{
    string GetWordingKey();
    void UpdateL10NString(string newString);
}

/// <summary>
/// Holds a key (set on the template) and shows its text in the current language: when enabled and
/// again after every change of language. A key the current language lacks leaves the text as it is.
/// </summary>
public abstract class L10nCom : Behaviour, IL10nWordingDisplay
{
    public string key = "";

    public virtual string GetWordingKey() => key;

    public abstract void UpdateL10NString(string newString);

    protected override void OnEnabled()
    {
        OnSwitchLanguage();
        EvtDispatcher.AddListener(Events.ChangeLanguage, OnChangeLanguage);
    }

    protected override void OnDisabled() => EvtDispatcher.RemoveListener(Events.ChangeLanguage, OnChangeLanguage);

    void OnChangeLanguage(object[] _) => OnSwitchLanguage();

    /// <summary>Shows the key's text; false when the key is empty, no localization manager runs or the current language lacks the key.</summary>
    public bool OnSwitchLanguage()
    {
        var k = GetWordingKey();
        if (string.IsNullOrEmpty(k))
        {
            Log.Error("L10nTextCom: " + Owner?.Name + " key is empty");
            return false;
        }
        if (Mgr.LocalizationMgr is not { } mgr || !mgr.HasKey(k)) return false;
        UpdateL10NString(mgr.GetStr(k));
        return true;
    }
}

/// <summary>Shows the localized text on the object's UI label, or else on its screen text.</summary>
public class L10nTextCom : L10nCom
{
    UILabel? _textCom;
    ScreenText? _styledTextCom;
    bool _looked;

    public override void UpdateL10NString(string newString)
    {
        if (!_looked)
        {
            _textCom = GetBehaviour<UILabel>();
            _styledTextCom = GetBehaviour<ScreenText>();
            _looked = true;
        }
        if (_textCom.Alive()) _textCom!.Text = newString;
        else if (_styledTextCom.Alive()) _styledTextCom!.Text = newString;
    }
}

/// <summary>A change of language: from one to the other.</summary>
public sealed class SwitchLanguageEvent
{
    public SwitchLanguageEvent(Language from, Language to)
    {
        FromLanguage = from;
        ToLanguage = to;
    }

    public Language FromLanguage { get; }
    public Language ToLanguage { get; }
}
