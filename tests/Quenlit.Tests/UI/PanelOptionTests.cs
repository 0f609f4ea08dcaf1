/*
 * Checks the options a panel class declares through attributes: PanelLayer fixes its sort layer,
 * and PanelTemplate names the file it is built from. The small panel classes exist for these
 * tests, and their template files are copied or written into the fixture's UI folder before Open
 * needs them. A subclass inherits the layer but not the template name. Panels without a declared
 * layer take theirs from a running counter.
 */
using Engine.UI;

namespace Quenlit.Tests.UI
{
    [PanelLayer(UIManager.BarLayer)]
    public class BarPanel : PanelA { }
    [PanelLayer(SettingPanel.SortLayer)]
    public class DialogPanel : PanelA { }
    /// <summary>Keeps its declared layer: a subclass of a dialog is a dialog.</summary>
    public class DialogPanelKind : DialogPanel { }
    /// <summary>
    /// The dot makes this an invalid template name, so opening the panel must throw.
    /// </summary>
    [PanelTemplate("Dots.Bad")]
    public class BadTemplatePanel : UIObject { }

    public sealed class PanelOptionTests : IDisposable
    {
        readonly UIFixture _ui = new();

        public void Dispose() => _ui.Dispose();

        string UIFolder => Path.Combine(_ui.Engine.Runtime.Options.ContentFolder, "Resources", "UI");

        /// <summary>
        /// Returns what the callback received, so it relies on the manager calling back before Open
        /// returns; a later callback would leave the result null.
        /// </summary>
        T Open<T>() where T : UIObject, new()
        {
            T? got = null;
            _ui.Manager.Open<T>(p => got = p);
            return got!;
        }

        void WritePanel(string path, string child)
        {
            var file = Path.Combine(UIFolder, path + ".json");
            // A path such as "Game/Toast" needs its subfolder first; the call does nothing when
            // the folder exists.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // In this raw string single braces are JSON and double braces insert a value. The
            // child's name marks which file a panel was built from.
            File.WriteAllText(file, $$"""{ "name": "T", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] }, "children": [ { "name": "{{child}}" } ] }""");
        }

        UIGraphic? HitAtCentre()
        {
            // A frame runs first so that panels opened just before take part in the raycast.
            _ui.Step();
            return UISystem.Of(_ui.Engine.Runtime).Raycast(UIFixture.Center)?.Graphic;
        }

        [Fact]
        public void ADialogDeclaredAboveTheBarsTakesThePointerWhereACounterPanelCannot()
        {
            // Each a full-screen panel with a button at the centre.
            foreach (var name in new[] { nameof(BarPanel), nameof(DialogPanel) })
                File.Copy(Path.Combine(UIFolder, "PanelA.json"), Path.Combine(UIFolder, name + ".json"));
            var bar = Open<BarPanel>();
            var counter = Open<PanelB>();
            Assert.Equal((9000, 2), (bar.GetCurrentSortLayer(), counter.GetCurrentSortLayer()));
            // Opened later, the counter panel still lies under the bar: the bar's button takes the tap.
            Assert.Same(bar.m_go, HitAtCentre()!.Owner.Parent);

            var dialog = Open<DialogPanel>();
            Assert.Equal(SettingPanel.SortLayer, dialog.m_go.GetBehaviour<UICanvas>()!.SortOrder);
            Assert.Same(dialog.m_go, HitAtCentre()!.Owner.Parent);
            Assert.Equal(SettingPanel.SortLayer, new DialogPanelKind().GetCurrentSortLayer());

            // Opened again, it keeps its layer, and the counter goes on from where it was.
            _ui.Manager.Close<DialogPanel>();
            Assert.Equal(SettingPanel.SortLayer, Open<DialogPanel>().GetCurrentSortLayer());
            // PanelB took 2 and PanelC gets 4, the next value, although the dialog was opened
            // twice in between: declared layers use up no counter values.
            Assert.Equal(4, Open<PanelC>().GetCurrentSortLayer());
        }

        /// <summary>
        /// Two classes are called Toast. The framework one loads by its short name, the game one by
        /// its attribute, and PlainToast falls back to its own name.
        /// </summary>
        [Fact]
        public void APanelClassNamingItsTemplateDoesNotShareOneWithItsNamesake()
        {
            WritePanel("Toast", "FrameworkPart");
            WritePanel("Game/Toast", "GamePart");
            WritePanel("PlainToast", "PlainPart");

            var framework = Open<Framework.Toast>();
            var game = Open<Game.Toast>();
            var plain = Open<Game.PlainToast>();
            Assert.NotNull(framework.m_go.Find("FrameworkPart"));
            Assert.NotNull(game.m_go.Find("GamePart"));
            Assert.NotNull(plain.m_go.Find("PlainPart"));
            // The object keeps the class's full name, as before.
            Assert.Equal(typeof(Game.Toast).FullName, game.m_go.Name);
        }

        [Fact]
        public void ATemplateNameThatIsNoPathOfNamesFailsNamingTheClass()
        {
            var e = Assert.Throws<InvalidOperationException>(() => _ui.Manager.Open<BadTemplatePanel>());
            Assert.Contains(typeof(BadTemplatePanel).FullName!, e.Message);
            Assert.Contains("Dots.Bad", e.Message);
        }
    }
}

namespace Quenlit.Tests.UI.Framework
{
    public class Toast : UIObject { }
}

namespace Quenlit.Tests.UI.Game
{
    [PanelTemplate("Game/Toast")]
    public class Toast : UIObject { }

    /// <summary>Does not inherit the template its base names.</summary>
    public class PlainToast : Toast { }
}
