using System.Globalization;

namespace Sdk.RemoteConfig;

/// <summary>Where a configuration value came from.</summary>
public enum ValueSource { Static, Default, Remote }

/// <summary>A configuration value as text, with its readings.</summary>
public readonly record struct ConfigValue(string StringValue, ValueSource Source)
{
    /// <summary>"1", "true", "t", "yes", "y" and "on" (any case) read as true; anything else as false.</summary>
    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() is "1" or "true" or "t" or "yes" or "y" or "on";

    /// <summary>The whole number the text holds, or 0 when it holds none.</summary>
    public long LongValue =>
        long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The number the text holds, or 0 when it holds none.</summary>
    public double DoubleValue =>
        double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
