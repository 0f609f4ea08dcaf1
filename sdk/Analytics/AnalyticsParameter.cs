/*
 * Carries one typed name and value for an analytics event, and the event record that groups such
 * pairs under a time and a name. OfText, OfInteger and OfFloat share one private constructor,
 * which sets Kind and fills the matching value while the other two stay null or zero. Readers
 * therefore check Kind before they pick a value, as ToString does.
 */
using System.Globalization;

namespace Sdk.Analytics;

public enum ParameterKind { Text, Integer, Float }

/// <summary>One named, typed value sent with an analytics event.</summary>
public readonly record struct AnalyticsParameter
{
    AnalyticsParameter(string name, ParameterKind kind, string? text, long integer, double number)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Kind = kind;
        Text = text;
        Integer = integer;
        Float = number;
    }

    public string Name { get; }
    public ParameterKind Kind { get; }
    public string? Text { get; }
    public long Integer { get; }
    public double Float { get; }

    public static AnalyticsParameter OfText(string name, string text) =>
        new(name, ParameterKind.Text, text ?? throw new ArgumentNullException(nameof(text)), 0, 0);

    public static AnalyticsParameter OfInteger(string name, long value) => new(name, ParameterKind.Integer, null, value, 0);

    public static AnalyticsParameter OfFloat(string name, double value) => new(name, ParameterKind.Float, null, 0, value);

    /// <summary>
    /// The invariant culture keeps the text the same on every machine: 1.5 reads "1.5" even where
    /// the decimal sign is a comma.
    /// </summary>
    public override string ToString() => Kind switch
    {
        ParameterKind.Integer => $"{Name}={Integer.ToString(CultureInfo.InvariantCulture)}",
        ParameterKind.Float => $"{Name}={Float.ToString("R", CultureInfo.InvariantCulture)}",
        _ => $"{Name}={Text}",
    };
}

/// <summary>One event as the client received it.</summary>
public sealed record AnalyticsEvent(DateTime Time, string Name, IReadOnlyList<AnalyticsParameter> Parameters);
