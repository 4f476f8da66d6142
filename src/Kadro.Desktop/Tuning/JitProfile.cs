using System.Runtime;
using System.Runtime.CompilerServices;
using Kadro.Engine;

namespace Kadro.Desktop;

/// <summary>
/// The runtime's multicore JIT: from the start, a spare core compiles the methods that the last session had to
/// compile (what the ahead-of-time code lacks, mostly generic code over the game's types), in the order they were
/// needed, so the main thread finds them ready on the way to the first frame and in the first moves of play. It buys
/// the main thread about 20 methods compiled before the first frame where it would compile about 250, and a few
/// instead of 250 more during play. The list is the data directory's <see cref="FileName"/>, rewritten at each
/// close; the runtime ignores one from another build or a damaged one, and a first start compiles as it goes.
/// <c>KADRO_NO_JIT_PROFILE=1</c> turns it off. A natively compiled build has no JIT: there it does nothing.
/// </summary>
internal static class JitProfile
{
    public const string FileName = "jit.profile";

    public const string OffSwitch = "KADRO_NO_JIT_PROFILE";

    /// <summary>Plays the last session's profile back and records this one's; call once, as early as the data directory is known.</summary>
    public static void Start(string dataDirectory, ILogSink log)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled || TuningSwitch.IsOff(OffSwitch)) return;
        var path = Path.Combine(dataDirectory, FileName);
        // The runtime opens whatever is there: a FIFO would hold the start for good, and a link would be written through.
        if (RegularFile.NonRegularKind(path) is { } what)
        {
            log.Error($"{path} is {what}, not a regular file: the game starts without its JIT profile");
            return;
        }

        ProfileOptimization.SetProfileRoot(dataDirectory);
        ProfileOptimization.StartProfile(FileName);
    }
}
