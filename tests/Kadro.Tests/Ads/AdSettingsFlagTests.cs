/*
 * Runs the command line parser on --ad-settings with a good file, a file with an invalid value and
 * a missing file, and checks that it yields either the parsed settings or an error.
 */
using Kadro.Desktop;
using Kadro.Services.Ads;

namespace Kadro.Tests.Ads;

public class AdSettingsFlagTests
{
    [Theory]
    [InlineData("{ \"kinds\": { \"rewarded\": { \"fault\": \"noAnswer\" } } }", null)]
    [InlineData("{ \"kinds\": { \"rewarded\": { \"fault\": \"often\" } } }", "unknown fault 'often'")]
    [InlineData(null, "cannot read")]
    public void The_ad_settings_flag_reads_its_file_or_names_what_is_wrong(string? json, string? error)
    {
        var dir = Directory.CreateTempSubdirectory("kadro-adflag-").FullName;
        try
        {
            string path = Path.Combine(dir, "ads.json");
            // A null row writes nothing, so the path points to a file that does not exist and
            // reading it must fail.
            if (json != null) File.WriteAllText(path, json);
            var r = CommandLine.Parse(new[] { "--ad-settings", path });
            if (error == null)
            {
                Assert.True(r.Ok, r.Error);
                Assert.Equal(AdFault.NoAnswer, r.Options!.AdSettings!.For(AdSdkSettings.Admob, AdKind.Rewarded).Fault);
            }
            else
            {
                Assert.False(r.Ok);
                // The message has to name the flag as well as the cause, so that a user with
                // several flags knows which one to correct.
                Assert.StartsWith("kadro: --ad-settings", r.Error);
                Assert.Contains(error, r.Error);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
