/*
 * Holds the managers that Mgr.Init reads once and copies to its static accessors. The argument's
 * compile-time type selects the Add overload and so the slot, and a second Add for the same slot
 * replaces the first. Each Add returns this same object, so calls can be chained. Every slot must
 * be filled before Mgr.Init, which otherwise throws and names the empty ones.
 */
namespace Quenlit;

/// <summary>
/// Collects the managers before start-up, one slot per manager type. The registry takes them from
/// here in its own fixed order, whatever order they were added in.
/// </summary>
public class MgrConfig
{
    /// <summary>
    /// Mgr.Init puts these field names into its error text through nameof, so renaming a slot
    /// changes that message.
    /// </summary>
    public WebManager? WebMgr;
    public LoadManager? LoadMgr;
    public AssetManager? AssetMgr;
    public StaticProtoDataManager? ProtoMgr;
    public LocalizationManager? LocalizationMgr;
    public SaveManager? SaveMgr;
    public EffectManager? EffectMgr;
    public UIManager? UiMgr;
    public SceneManager? SceneMgr;
    public AnalyticsManager? AnalyMgr;
    public RemoteConfigManager? RemoteMgr;
    public GameADManager? AdMgr;
    public AudioManager? AudioMgr;

    /// <summary>
    /// A null argument is accepted here and only surfaces in Mgr.Init as a missing slot.
    /// </summary>
    public MgrConfig Add(WebManager mgr) { WebMgr = mgr; return this; }
    public MgrConfig Add(LoadManager mgr) { LoadMgr = mgr; return this; }
    public MgrConfig Add(AssetManager mgr) { AssetMgr = mgr; return this; }
    public MgrConfig Add(StaticProtoDataManager mgr) { ProtoMgr = mgr; return this; }
    public MgrConfig Add(LocalizationManager mgr) { LocalizationMgr = mgr; return this; }
    public MgrConfig Add(SaveManager mgr) { SaveMgr = mgr; return this; }
    public MgrConfig Add(EffectManager mgr) { EffectMgr = mgr; return this; }
    public MgrConfig Add(UIManager mgr) { UiMgr = mgr; return this; }
    public MgrConfig Add(SceneManager mgr) { SceneMgr = mgr; return this; }
    public MgrConfig Add(AnalyticsManager mgr) { AnalyMgr = mgr; return this; }
    public MgrConfig Add(RemoteConfigManager mgr) { RemoteMgr = mgr; return this; }
    public MgrConfig Add(GameADManager mgr) { AdMgr = mgr; return this; }
    public MgrConfig Add(AudioManager mgr) { AudioMgr = mgr; return this; }
}
