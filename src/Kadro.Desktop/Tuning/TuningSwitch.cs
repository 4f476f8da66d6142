namespace Kadro.Desktop;

/// <summary>
/// Every piece of platform tuning can be turned off on its own, to measure it or rule it out: each names an
/// environment variable <c>KADRO_NO_...</c> that turns it off when set to 1.
/// </summary>
internal static class TuningSwitch
{
    public static bool IsOff(string variable) => Environment.GetEnvironmentVariable(variable) == "1";
}
