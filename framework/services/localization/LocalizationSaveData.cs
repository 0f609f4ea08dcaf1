using Engine;

namespace Quenlit;

/// <summary>The player's choice of language, kept in the framework record "Language" as its code.</summary>
public static class LocalizationSaveData
{
    public static Language CurrentLang
    {
        get => LanguageExtension.FromISOCode(LoadLanguageISOCode());
        set => SaveLanguageISOCode(value.ISOCode());
    }

    /// <summary>The stored code, or "systemLanguage" when none is stored.</summary>
    public static string LoadLanguageISOCode()
    {
        var save = Store;
        return save is not null && save.HasRecord(eRecord.Language)
            ? save.GetStringRecord(eRecord.Language) ?? LanguageExtension.SystemLanguageCode
            : LanguageExtension.SystemLanguageCode;
    }

    /// <summary>Stores the code at once.</summary>
    public static void SaveLanguageISOCode(string code)
    {
        var save = Store;
        if (save is null)
        {
            Log.Warning("==> SaveLanguageISOCode()  No save manager to keep the language: " + code);
            return;
        }
        save.SetRecord(eRecord.Language, code);
    }

    // The registered save manager; before the registry is filled, the one made last.
    static SaveManager? Store
    {
        get
        {
            if (Mgr.SaveMgr is { } registered) return registered;
            try { return SaveManager.Active; }
            catch (InvalidOperationException) { return null; }
        }
    }
}
