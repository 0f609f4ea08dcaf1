using System.Numerics;

namespace Engine.Text;

/// <summary>Measures with the text engine in its default font: what both hosts install, so text takes the same room on each.</summary>
public sealed class TextEngineMeasurer(TextEngine engine) : ITextMeasurer
{
    public TextEngineMeasurer() : this(TextEngine.Shared) { }

    public TextEngine Engine { get; } = engine;

    public Vector2 Measure(string text, float fontSize) => Engine.Measure(text, fontSize);
}
