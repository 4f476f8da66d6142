using System.Text;
using System.Globalization;
using System.Text.Json;
using Kadro.Engine;

namespace Kadro.Services.Ads;

/// <summary>The ad formats the network stand-ins serve, plus the bidding network's bids.</summary>
public enum AdKind
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
    AppOpen = 3,
    Bid = 4,
}

/// <summary>How a network misbehaves for one ad kind, so every path of the game can be shown.</summary>
public enum AdFault
{
    /// <summary>Loads fill by the fill rate; shows work.</summary>
    None = 0,

    /// <summary>Every load ends with an error (not a plain "no fill").</summary>
    LoadError = 1,

    /// <summary>A load is never answered.</summary>
    NoAnswer = 2,

    /// <summary>Every load answer comes twice.</summary>
    AnswerTwice = 3,

    /// <summary>Loads work, but showing the ad fails.</summary>
    ShowFailure = 4,

    /// <summary>A load answer carries neither an ad nor an error.</summary>
    EmptyAnswer = 5,
}

/// <summary>Behaviour of one ad kind on a network.</summary>
public sealed record AdKindSettings
{
    /// <summary>Share of loads that get an ad, 0 to 1; the rest end with "no fill".</summary>
    public double FillRate { get; init; } = 1;

    /// <summary>Seconds from a load to its answer.</summary>
    public double Latency { get; init; } = 1;

    public AdFault Fault { get; init; }

    /// <summary>Seconds an ad runs: the countdown before an interstitial can be closed, the length of a video.</summary>
    public double Duration { get; init; } = 5;

    /// <summary>Revenue of one impression in US dollars (reported as paid).</summary>
    public double Revenue { get; init; } = 0.002;
}

/// <summary>How the consent service stand-in behaves.</summary>
public sealed record ConsentSettings
{
    /// <summary>Whether a player with no stored answer must be asked (a consent form is shown).</summary>
    public bool Required { get; init; } = true;

    public double Latency { get; init; } = 0.3;
    public bool UpdateError { get; init; }
    public bool FormError { get; init; }
}

/// <summary>What the store's purchase dialog does when the player approves.</summary>
public enum PurchaseFault
{
    None = 0,

    /// <summary>Approving fails (as a declined payment).</summary>
    Error = 1,

    /// <summary>The store never answers.</summary>
    NoAnswer = 2,
}

public sealed record PurchaseSettings
{
    public double Latency { get; init; } = 0.5;
    public PurchaseFault Fault { get; init; }
}

/// <summary>
/// Everything the ad, consent and store stand-ins are told: per ad kind the fill rate, latency, fault
/// and running time, optionally different per network; how soon each network initialises; the consent
/// and purchase behaviour. Read from <see cref="FileName"/> in the data directory (or a file a flag
/// names); a key that is missing keeps its default, a file that cannot be read is one logged error and
/// the defaults.
/// <code>
/// { "initDelay": 0.5, "seed": 7, "tablet": false, "bannerRefresh": 30,
///   "admob": { "initializes": true }, "applovin": { "initializes": true },
///   "kinds": { "interstitial": { "fillRate": 0.9, "latency": 2, "fault": "none", "duration": 5, "revenue": 0.004 } },
///   "networks": { "admob": { "rewarded": { "fault": "noAnswer" } } },
///   "consent": { "required": true, "latency": 0.3, "updateError": false, "formError": false },
///   "purchase": { "latency": 0.5, "fault": "none" } }
/// </code>
/// Faults: "none", "loadError", "noAnswer", "answerTwice", "showFailure", "emptyAnswer" (ads);
/// "none", "error", "noAnswer" (purchase). Kinds: "banner", "interstitial", "rewarded", "appOpen", "bid".
/// </summary>
public sealed record AdSdkSettings
{
    public const string FileName = "ad_networks.json";
    public const string Admob = "admob";
    public const string Applovin = "applovin";

    // First: the static records below are built from it, in declaration order.
    private static IReadOnlyDictionary<AdKind, AdKindSettings> DefaultKinds { get; } = new Dictionary<AdKind, AdKindSettings>
    {
        [AdKind.Banner] = new() { FillRate = 1, Latency = 1, Duration = 0, Revenue = 0.0005 },
        [AdKind.Interstitial] = new() { FillRate = 0.9, Latency = 2, Duration = 5, Revenue = 0.004 },
        [AdKind.Rewarded] = new() { FillRate = 0.9, Latency = 3, Duration = 10, Revenue = 0.01 },
        [AdKind.AppOpen] = new() { FillRate = 1, Latency = 1, Duration = 4, Revenue = 0.003 },
        [AdKind.Bid] = new() { FillRate = 0.8, Latency = 0.3, Duration = 0, Revenue = 0 },
    };

    /// <summary>Seconds before a network reports itself initialised.</summary>
    public double InitDelay { get; init; } = 0.5;

    public bool AdmobInitializes { get; init; } = true;
    public bool ApplovinInitializes { get; init; } = true;

    /// <summary>Seed of the fill decisions; null: the game's seed.</summary>
    public int? Seed { get; init; }

    /// <summary>Whether the device counts as a tablet (bigger banner bids).</summary>
    public bool Tablet { get; init; }

    /// <summary>Seconds between reloads of a shown mediation banner; 0 never reloads.</summary>
    public double BannerRefresh { get; init; } = 30;

    public IReadOnlyDictionary<AdKind, AdKindSettings> Kinds { get; init; } = DefaultKinds;

    /// <summary>Per-network replacements of <see cref="Kinds"/> entries, by network word ("admob", "applovin").</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<AdKind, AdKindSettings>> Networks { get; init; } =
        new Dictionary<string, IReadOnlyDictionary<AdKind, AdKindSettings>>();

    public ConsentSettings Consent { get; init; } = new();
    public PurchaseSettings Purchase { get; init; } = new();

    /// <summary>
    /// Play settings: ads fill quickly (an app-open ad well within the start-up wait), most loads fill,
    /// interstitials can be closed after 5 s, videos run 10 s.
    /// </summary>
    public static AdSdkSettings Default { get; } = new();

    /// <summary>
    /// Networks that initialise and never fill a load (no load is answered, so nothing is logged as a
    /// failure), and no consent to ask for: play is never covered by an ad. What headless runs use unless
    /// they choose otherwise.
    /// </summary>
    public static AdSdkSettings Unfilled { get; } = new()
    {
        Consent = new ConsentSettings { Required = false, Latency = 0 },
        Kinds = Enum.GetValues<AdKind>().ToDictionary(k => k, k => DefaultKinds[k] with { FillRate = 0, Fault = AdFault.NoAnswer }),
    };


    /// <summary>The behaviour of one kind on one network.</summary>
    public AdKindSettings For(string network, AdKind kind)
    {
        if (Networks.TryGetValue(network, out var own) && own.TryGetValue(kind, out var s)) return s;
        return Kinds.TryGetValue(kind, out var shared) ? shared : DefaultKinds[kind];
    }

    /// <summary>A copy in which every network uses <paramref name="settings"/> for <paramref name="kind"/>.</summary>
    public AdSdkSettings WithKind(AdKind kind, AdKindSettings settings)
    {
        var kinds = new Dictionary<AdKind, AdKindSettings>(Kinds) { [kind] = settings };
        return this with { Kinds = kinds };
    }

    /// <summary>A copy in which one network uses <paramref name="settings"/> for <paramref name="kind"/>.</summary>
    public AdSdkSettings WithNetworkKind(string network, AdKind kind, AdKindSettings settings)
    {
        var networks = Networks.ToDictionary(p => p.Key, p => p.Value);
        var own = networks.TryGetValue(network, out var existing) ? new Dictionary<AdKind, AdKindSettings>(existing) : new Dictionary<AdKind, AdKindSettings>();
        own[kind] = settings;
        networks[network] = own;
        return this with { Networks = networks };
    }

    /// <summary>
    /// The settings of a data directory: its <see cref="FileName"/> when present, else <see cref="Default"/>.
    /// A file that cannot be read or parsed is logged and the defaults are used.
    /// </summary>
    public static AdSdkSettings ForDataDirectory(string? dataDirectory, ILogSink log)
    {
        if (dataDirectory == null) return Default;
        string path = Path.Combine(dataDirectory, FileName);
        return Path.Exists(path) || new FileInfo(path).LinkTarget != null ? LoadFile(path, log) : Default;
    }

    /// <summary>Reads a settings file; on any fault one error line and <see cref="Default"/>.</summary>
    public static AdSdkSettings LoadFile(string path, ILogSink log)
    {
        if (ReadDocument(path, out var json) is { } why) return Fallback(why, log);
        return TryParse(json!, out var settings, out var error) ? settings! : Fallback(path + ": " + error, log);
    }

    /// <summary>The settings document's text, or why it cannot be had: only a regular file of UTF-8 text within the settings limit.</summary>
    public static string? ReadDocument(string path, out string? json)
    {
        json = null;
        try
        {
            json = GuardedFile.DecodeUtf8(RegularFile.ReadAllBytes(path, GuardedFile.SettingsLimit));
            return null;
        }
        catch (DecoderFallbackException)
        {
            return path + " is not UTF-8 text";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return ex.Message;
        }
    }

    private static AdSdkSettings Fallback(string why, ILogSink log)
    {
        log.Error("Ad network settings ignored, using the defaults: " + why);
        return Default;
    }

    /// <summary>Parses a settings document; false with the reason when it is not one.</summary>
    public static bool TryParse(string json, out AdSdkSettings? settings, out string? error)
    {
        settings = null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the document is not an object");
            var d = Default;
            settings = new AdSdkSettings
            {
                InitDelay = Seconds(root, "initDelay", d.InitDelay),
                Seed = root.TryGetProperty("seed", out var seed) ? seed.GetInt32() : null,
                Tablet = Bool(root, "tablet", d.Tablet),
                BannerRefresh = Seconds(root, "bannerRefresh", d.BannerRefresh),
                AdmobInitializes = Bool(Object(root, Admob), "initializes", true),
                ApplovinInitializes = Bool(Object(root, Applovin), "initializes", true),
                Kinds = ParseKinds(Object(root, "kinds"), d.Kinds),
                Networks = ParseNetworks(Object(root, "networks"), d.Kinds),
                Consent = ParseConsent(Object(root, "consent")),
                Purchase = ParsePurchase(Object(root, "purchase")),
            };
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            error = ex.Message;
            return false;
        }
    }

    private static IReadOnlyDictionary<AdKind, AdKindSettings> ParseKinds(JsonElement? obj, IReadOnlyDictionary<AdKind, AdKindSettings> baseline)
    {
        var kinds = new Dictionary<AdKind, AdKindSettings>(baseline);
        if (obj is not JsonElement o) return kinds;
        foreach (var p in o.EnumerateObject())
        {
            var kind = ParseEnum<AdKind>(p.Name, "ad kind");
            kinds[kind] = ParseKind(p.Value, baseline[kind]);
        }

        return kinds;
    }

    private static IReadOnlyDictionary<string, IReadOnlyDictionary<AdKind, AdKindSettings>> ParseNetworks(JsonElement? obj,
        IReadOnlyDictionary<AdKind, AdKindSettings> baseline)
    {
        var networks = new Dictionary<string, IReadOnlyDictionary<AdKind, AdKindSettings>>(StringComparer.Ordinal);
        if (obj is not JsonElement o) return networks;
        foreach (var net in o.EnumerateObject())
        {
            if (net.Name is not (Admob or Applovin)) throw new FormatException($"unknown network '{net.Name}' (admob, applovin)");
            var own = new Dictionary<AdKind, AdKindSettings>();
            foreach (var p in RequireObject(net.Value, net.Name).EnumerateObject())
            {
                var kind = ParseEnum<AdKind>(p.Name, "ad kind");
                own[kind] = ParseKind(p.Value, baseline[kind]);
            }

            networks[net.Name] = own;
        }

        return networks;
    }

    private static AdKindSettings ParseKind(JsonElement e, AdKindSettings baseline)
    {
        RequireObject(e, "ad kind");
        double fill = Number(e, "fillRate", baseline.FillRate);
        if (fill is < 0 or > 1) throw new FormatException($"fillRate must be between 0 and 1, got {fill.ToString(CultureInfo.InvariantCulture)}");
        return new AdKindSettings
        {
            FillRate = fill,
            Latency = Seconds(e, "latency", baseline.Latency),
            Fault = e.TryGetProperty("fault", out var f) ? ParseEnum<AdFault>(f.GetString() ?? "", "fault") : baseline.Fault,
            Duration = Seconds(e, "duration", baseline.Duration),
            Revenue = Number(e, "revenue", baseline.Revenue),
        };
    }

    private static ConsentSettings ParseConsent(JsonElement? obj)
    {
        var d = new ConsentSettings();
        if (obj is not JsonElement e) return d;
        return new ConsentSettings
        {
            Required = Bool(e, "required", d.Required),
            Latency = Seconds(e, "latency", d.Latency),
            UpdateError = Bool(e, "updateError", d.UpdateError),
            FormError = Bool(e, "formError", d.FormError),
        };
    }

    private static PurchaseSettings ParsePurchase(JsonElement? obj)
    {
        var d = new PurchaseSettings();
        if (obj is not JsonElement e) return d;
        return new PurchaseSettings
        {
            Latency = Seconds(e, "latency", d.Latency),
            Fault = e.TryGetProperty("fault", out var f) ? ParseEnum<PurchaseFault>(f.GetString() ?? "", "purchase fault") : d.Fault,
        };
    }

    private static T ParseEnum<T>(string text, string what) where T : struct, Enum =>
        Enum.TryParse<T>(text, ignoreCase: true, out var v) && !int.TryParse(text, out _) && Enum.IsDefined(v)
            ? v
            : throw new FormatException($"unknown {what} '{text}' ({string.Join(", ", Enum.GetNames<T>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]))})");

    private static JsonElement? Object(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var e) ? RequireObject(e, name) : null;

    private static JsonElement RequireObject(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new FormatException($"'{name}' must be an object");

    private static bool Bool(JsonElement? parent, string name, bool fallback)
    {
        if (parent is not JsonElement p || !p.TryGetProperty(name, out var e)) return fallback;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"'{name}' must be true or false"),
        };
    }

    private static double Number(JsonElement parent, string name, double fallback)
    {
        if (!parent.TryGetProperty(name, out var e)) return fallback;
        if (e.ValueKind != JsonValueKind.Number || !double.IsFinite(e.GetDouble())) throw new FormatException($"'{name}' must be a number");
        return e.GetDouble();
    }

    private static double Seconds(JsonElement parent, string name, double fallback)
    {
        double v = Number(parent, name, fallback);
        return v >= 0 ? v : throw new FormatException($"'{name}' must not be negative");
    }
}
