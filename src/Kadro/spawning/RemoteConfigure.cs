using System.Globalization;
using Kadro.Services;
using Kadro.Services.RemoteConfig;

namespace Kadro;

/// <summary>
/// The game's link to the remote configuration: fetches once per run and mirrors every value into
/// its preference key; at start-up turns the stored (or built-in) spawning values into the tables
/// the spawner reads. A scene singleton.
/// </summary>
public sealed partial class RemoteConfigure : Singleton<RemoteConfigure>
{
    public const string BLOCK_GROUP_RESOURCE = "block_group_data";
    public const string SPAWN_ROADMAP_RESOURCE = "block_spawn_roadmap";

    private bool m_HasFetched;
    private List<BlockGroup> m_BlockGroups = new();
    public List<RulesByDifficulty> rulesByDifficulty = new();
    public RulesByDifficulty? currentRule;
    public int spawnRuleId;
    public List<int> canFitBlockIdArray = new();
    public List<int> uniqueBlockIdInOneSpawnArray = new();

    /// <summary>A fetch attempt has ended in this run, whatever its outcome.</summary>
    public bool hasFetched => m_HasFetched;

    public List<BlockGroup> blockGroups => m_BlockGroups;

    public RulesByDifficulty? pCurrentRule => currentRule;

    private RemoteConfigService Service => RemoteConfigService.DefaultInstance(Context);

    /// <summary>Starts a fetch that always asks the source; <see cref="FetchComplete"/> runs on the main thread.</summary>
    public void FetchData()
    {
        Logger.d("Remote is fetching data...");
        m_HasFetched = false;
        Service.FetchAsync(TimeSpan.Zero).ContinueWithOnMainThread(Context.MainThread, FetchComplete);
    }

    /// <summary>Logs how the fetch ended, mirrors the values after a successful one, and marks the attempt done.</summary>
    public void FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled) Logger.d("Fetch canceled.");
        else if (fetchTask.IsFaulted) Logger.d("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) Logger.d("Fetch completed successfully!");

        var service = Service;
        var info = service.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                _ = service.ActivateAsync();
                Logger.d(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                break;
            case LastFetchStatus.Failure:
                if (info.LastFetchFailureReason == FetchFailureReason.Throttled)
                {
                    Logger.d("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                }
                else if (info.LastFetchFailureReason == FetchFailureReason.Error)
                {
                    Logger.d("Fetch failed for unknown reason");
                }

                break;
            case LastFetchStatus.Pending:
                Logger.d("Latest Fetch call still pending.");
                break;
        }

        if (info.LastFetchStatus == LastFetchStatus.Success) SaveRemoteData();
        m_HasFetched = true;
    }

    /// <summary>Copies the mirrored remote values into their preference keys, in table order.</summary>
    public void SaveRemoteData()
    {
        Logger.d("Saving remote data!");
        var service = Service;
        foreach (var (remote, preference, how) in RemoteConfigKeys.Mirrored)
        {
            var value = service.GetValue(remote);
            switch (how)
            {
                case RemoteConfigKeys.Mirror.AlwaysTrue:
                    _ = value.BooleanValue;
                    PrefsUtils.SetBool(preference, true);
                    break;
                case RemoteConfigKeys.Mirror.Boolean:
                    PrefsUtils.SetBool(preference, value.BooleanValue);
                    break;
                case RemoteConfigKeys.Mirror.Integer:
                    PrefsUtils.SetInt(preference, RemoteConfigKeys.Truncate(value.DoubleValue));
                    break;
                case RemoteConfigKeys.Mirror.IsOne:
                    PrefsUtils.SetBool(preference, RemoteConfigKeys.Truncate(value.DoubleValue) == 1);
                    break;
                case RemoteConfigKeys.Mirror.Text:
                    PrefsUtils.SetString(preference, value.StringValue);
                    break;
                case RemoteConfigKeys.Mirror.Seconds:
                    SaveSeconds(remote, preference, value.StringValue);
                    break;
            }
        }
    }

    private static void SaveSeconds(string remote, string preference, string text)
    {
        if (text.Length == 0) return;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && double.IsFinite(seconds) && seconds >= 0)
        {
            PrefsUtils.SetInt(preference, RemoteConfigKeys.Truncate(seconds));
            return;
        }

        Logger.e("Remote configuration: '" + remote + "' is '" + text + "', not a number of seconds; keeping "
            + PrefsUtils.GetInt(preference, PrefsKeys.DefaultInt(preference)).ToString(CultureInfo.InvariantCulture));
    }
}
