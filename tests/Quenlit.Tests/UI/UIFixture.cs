/*
 * Gives UI tests a started UI manager over a content folder that is written on the spot. The
 * constructor resets the static Mgr, writes the root template and one JSON template per name in
 * Panels, and only then creates, publishes and starts the manager. Tests move time on with Step
 * and PressBack. Dispose takes the manager down first, resets Mgr again and ends with the engine
 * the manager runs on.
 */
using System.Numerics;
using Engine;
using Quenlit.Tests.Core;

namespace Quenlit.Tests.UI;

/// <summary>A runtime whose content holds the UI root template and one panel template per test panel class, with a started UI manager.</summary>
public sealed class UIFixture : IDisposable
{
    public readonly EngineFixture Engine = new();
    public readonly UIManager Manager;
    readonly string _content;

    /// <summary>
    /// Names match the test panel classes, because a panel's template is looked up as UI/ followed
    /// by its class name.
    /// </summary>
    public static readonly string[] Panels = ["PanelA", "PanelB", "PanelC", "PanelD", "FixedPanel", "SystemPanel", "SlidePanel", "MaskedPanel", "MaskedPanel2", "CountingPanel"];

    public UIFixture(Func<UIObject, UIConfigData?>? anim = null)
    {
        Mgr.Reset();
        _content = Engine.Runtime.Options.ContentFolder;
        var resources = Path.Combine(_content, "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "UI"));
        File.WriteAllText(Path.Combine(resources, "UI.json"), """
            { "name": "UI", "components": [ { "type": "Engine.UI.UICanvas" } ],
              "children": [ { "name": "UICamera", "components": [ { "type": "Engine.Camera" } ] },
                            { "name": "UIRoot", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] } } ] }
            """);
        foreach (var p in Panels)
            File.WriteAllText(Path.Combine(resources, "UI", p + ".json"), $$"""
                { "name": "{{p}}", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                  "children": [ { "name": "Button", "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "size": [300, 120] },
                                  "components": [ { "type": "Engine.UI.UIImage" }, { "type": "Engine.UI.UIButton" } ] } ] }
                """);
        Manager = new UIManager(1080, 1920, new AssetManager(new LoadManager()), anim);
        // Published before Init, since panels reach the manager through Mgr.UiMgr, as PanelA.Init
        // does.
        Mgr.UiMgr = Manager;
        Manager.Init();
    }

    public void Step(int frames = 1, float seconds = 1f / 60f) => Engine.Step(seconds, frames);

    public void PressBack()
    {
        // One frame down and one frame up, so that two calls in a row count as two separate
        // presses.
        Engine.Runtime.Input.SetKey(Key.Back, true);
        Step();
        Engine.Runtime.Input.SetKey(Key.Back, false);
        Step();
    }

    public static Vector2 Center => new(540, 960);

    public void Dispose()
    {
        Manager.Dispose();
        Mgr.Reset();
        Engine.Dispose();
    }
}
