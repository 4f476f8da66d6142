using System.Globalization;

namespace Kadro.Services.Analytics;

/// <summary>
/// One named value sent with an analytics event. The game sends text values, except ad revenue,
/// which is a number; the value is kept as it was passed so the record shows it unchanged.
/// </summary>
public readonly struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Value = value ?? "";
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Value = value;
    }

    public AnalyticsParameter(string name, long value)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Value = value;
    }

    public string Name { get; }

    /// <summary>A string, a double or a long.</summary>
    public object Value { get; }

    public override string ToString() =>
        $"{Name}={Convert.ToString(Value, CultureInfo.InvariantCulture)}";
}
