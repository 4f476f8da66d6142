using System.Globalization;

namespace Kadro.Services.RemoteConfig;

/// <summary>Where a value read from the service came from.</summary>
public enum ValueSource
{
    /// <summary>The key is not defined: the value reads false, 0 and empty text.</summary>
    StaticValue = 0,
    RemoteValue = 1,
}

/// <summary>
/// One remote value. Like the real service, every value is kept as text and converted when read:
/// a boolean reads true for "true", "1", "yes", "on" (any case), a number parses the text with the
/// invariant culture (0 when it is not a number).
/// </summary>
public readonly struct ConfigValue
{
    public ConfigValue(string text, ValueSource source)
    {
        StringValue = text ?? "";
        Source = source;
    }

    /// <summary>The value of a key the service does not define.</summary>
    public static ConfigValue Undefined => new("", ValueSource.StaticValue);

    public string StringValue { get; }

    public ValueSource Source { get; }

    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on" or "t" or "y";

    public double DoubleValue =>
        double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : 0;

    public override string ToString() => StringValue;
}
