using Kadro.Engine;

namespace Kadro.Services;

/// <summary>
/// Stand-in for the phone's bridge to the platform services availability check. On a desktop the
/// services are always available (code 0); tests can make the bridge answer another code or throw,
/// as the real bridge does when the platform interfaces are missing.
/// </summary>
public sealed class PlayServicesBridge
{
    public const int Success = 0;

    public static PlayServicesBridge For(GameContext context) => context.Services.GetOrAdd(static () => new PlayServicesBridge());

    /// <summary>The code the check answers (0 = available).</summary>
    public int ResultCode { get; set; } = Success;

    /// <summary>When set, the check throws this exception instead of answering.</summary>
    public Exception? Failure { get; set; }

    public int IsGooglePlayServicesAvailable()
    {
        if (Failure != null) throw Failure;
        return ResultCode;
    }
}
