using System.Runtime.CompilerServices;
using Engine.Text;

namespace Engine.Raylib;

/// <summary>Draws a screen text laid out by the text engine, scaled from design units.</summary>
sealed class ScreenTextRenderer : VisualRenderer<ScreenText>
{
    // One layout per screen text, kept while the text lives: the same text lays out once.
    readonly ConditionalWeakTable<ScreenText, TextLayout> _layouts = new();

    protected override void Draw(ScreenText t, RenderContext context)
    {
        if (string.IsNullOrEmpty(t.Text)) return;
        var layout = _layouts.GetValue(t, static _ => new TextLayout());
        ScreenText.LayOut(context.TextEngine, t.Text, t.FontSize, t.Color, t.Alignment, layout);
        context.Text.Draw(layout, t.Position, context.Viewport, Color.White);
    }
}
