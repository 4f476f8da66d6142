using Kadro.Engine;
using Kadro.Services.Ads;

namespace Kadro.Tests.Ads;

public class AdSettingsAndConsentTests
{
    [Fact]
    public void A_settings_file_sets_kinds_networks_consent_and_purchase()
    {
        const string json = """
            { "initDelay": 0.1, "seed": 4, "tablet": true,
              "applovin": { "initializes": false },
              "kinds": { "interstitial": { "fillRate": 0.25, "latency": 7, "fault": "showFailure" } },
              "networks": { "admob": { "rewarded": { "fault": "noAnswer" } } },
              "consent": { "required": false }, "purchase": { "fault": "error" } }
            """;
        Assert.True(AdSdkSettings.TryParse(json, out var s, out var error), error);
        // AdmobInitializes is true although the file does not mention it: switching one network
        // off leaves the other at its default.
        Assert.Equal((0.1, 4, true, true, false), (s!.InitDelay, s.Seed!.Value, s.Tablet, s.AdmobInitializes, s.ApplovinInitializes));
        // Duration and Revenue are absent from the file, so 5 and 0.004 are defaults that survive
        // a partial entry for the kind.
        Assert.Equal(new AdKindSettings { FillRate = 0.25, Latency = 7, Fault = AdFault.ShowFailure, Duration = 5, Revenue = 0.004 },
            s.For("applovin", AdKind.Interstitial));
        // An entry under networks applies to that network alone: the rewarded fault set for admob
        // must not reach applovin.
        Assert.Equal(AdFault.NoAnswer, s.For("admob", AdKind.Rewarded).Fault);
        Assert.Equal(AdFault.None, s.For("applovin", AdKind.Rewarded).Fault);
        Assert.Equal(AdSdkSettings.Default.For("admob", AdKind.Banner), s.For("admob", AdKind.Banner));
        Assert.False(s.Consent.Required);
        Assert.Equal(PurchaseFault.Error, s.Purchase.Fault);
    }

    /// <summary>
    /// Each row breaks one rule. The fault "2" is there because .NET enum parsing accepts numeric
    /// text, so the reader has to reject numbers and take names only.
    /// </summary>
    [Theory]
    [InlineData("[]", "not an object")]
    [InlineData("{ \"kinds\": { \"popup\": {} } }", "unknown ad kind 'popup'")]
    [InlineData("{ \"kinds\": { \"banner\": { \"fillRate\": 2 } } }", "fillRate must be between 0 and 1")]
    [InlineData("{ \"kinds\": { \"banner\": { \"fault\": \"sometimes\" } } }", "unknown fault 'sometimes'")]
    [InlineData("{ \"kinds\": { \"banner\": { \"fault\": \"2\" } } }", "unknown fault '2'")]
    [InlineData("{ \"initDelay\": -1 }", "must not be negative")]
    [InlineData("{ \"networks\": { \"other\": {} } }", "unknown network 'other'")]
    [InlineData("{ \"consent\": { \"required\": \"yes\" } }", "must be true or false")]
    [InlineData("{ \"initDelay\": ", "")]
    public void A_broken_settings_file_is_one_logged_error_and_the_defaults(string json, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("kadro-ads-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, AdSdkSettings.FileName), json);
            var log = new MemoryLogSink();
            // Same, not Equal: the shared default instance itself must come back, so no value from
            // a half-read file can slip through.
            Assert.Same(AdSdkSettings.Default, AdSdkSettings.ForDataDirectory(dir, log));
            var line = Assert.Single(log.Errors);
            Assert.Contains(reason, line);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_consent_answer_is_kept_and_the_form_is_not_shown_again()
    {
        var dir = Directory.CreateTempSubdirectory("kadro-consent-").FullName;
        try
        {
            var f = new NetworkFixture(AdSdkSettings.Default, dir);
            var consent = f.Services.Consent;
            var steps = new List<string>();
            consent.Update(new ConsentRequestParameters(false), e => steps.Add("updated " + (e == null)));
            f.StepSeconds(0.5);
            consent.LoadAndShowConsentFormIfRequired(e => steps.Add("dismissed " + (e == null)));
            f.StepSeconds(0.5);
            // The form is now waiting for the player, so dismissed must not have been reported
            // although half a second has passed.
            Assert.Equal(new[] { "updated True" }, steps);
            Assert.Equal(ConsentStatus.Required, consent.Status);

            consent.PendingForm!.Answer(false);
            f.Step(2);
            Assert.Equal(new[] { "updated True", "dismissed True" }, steps);
            // Refusing is a completed answer without an error, yet it does not allow ad requests.
            Assert.False(consent.CanRequestAds);
            Assert.Equal("{\"consent\":false}", File.ReadAllText(Path.Combine(dir, ConsentServiceStandIn.FileName)));

            // A new context on the same directory shares nothing with the first but the saved
            // file, so what it knows of the answer must come from there.
            var again = new NetworkFixture(AdSdkSettings.Default, dir);
            again.Services.Consent.Update(new ConsentRequestParameters(false), _ => { });
            again.StepSeconds(0.5);
            bool dismissed = false;
            again.Services.Consent.LoadAndShowConsentFormIfRequired(_ => dismissed = true);
            again.StepSeconds(0.5);
            Assert.True(dismissed);
            Assert.Null(again.Services.Consent.PendingForm);
            // Obtained means that the question was answered, not that consent was given;
            // CanRequestAds still tells the refusal apart.
            Assert.Equal(ConsentStatus.Obtained, again.Services.Consent.Status);
            Assert.False(again.Services.Consent.CanRequestAds);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The two errors are configured separately, and each must appear only in the callback of its
    /// own call.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Consent_errors_come_back_as_errors(bool updateError, bool formError)
    {
        var f = new NetworkFixture(AdSdkSettings.Default with { Consent = new ConsentSettings { UpdateError = updateError, FormError = formError } });
        ConsentError? update = null, form = null;
        f.Services.Consent.Update(new ConsentRequestParameters(false), e => update = e);
        f.StepSeconds(0.5);
        f.Services.Consent.LoadAndShowConsentFormIfRequired(e => form = e);
        f.StepSeconds(0.5);
        Assert.Equal(updateError, update != null);
        Assert.Equal(formError, form != null);
    }
}
