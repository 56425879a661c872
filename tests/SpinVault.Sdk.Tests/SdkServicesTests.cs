/*
 * Covers how the SDK's service set is put together: creation from options and a data folder,
 * registration with the running engine, validation and binding from configuration. CreateSimulated
 * validates the options and throws one exception for all problems, while Require hands out
 * whatever set the runtime's registry holds. The binding test builds its options from in-memory
 * settings and then confirms that a new SdkOptions still has its defaults.
 */
using Microsoft.Extensions.Configuration;
using SpinVault.Sdk.Ads;
using SpinVault.Sdk.Attribution;
using SpinVault.Sdk.Notifications;
using SpinVault.Sdk.Offerwall;

namespace SpinVault.Sdk.Tests;

public sealed class SdkServicesTests : SdkTestBase
{
    [Fact]
    public void The_simulated_set_keeps_its_files_in_the_data_folder_it_is_given()
    {
        // The test does not create this subfolder, so the identity file found in it also shows
        // that CreateSimulated makes the folder itself.
        var folder = Path.Combine(DataFolder, "player-2");
        var services = SdkServices.CreateSimulated(new SdkOptions(), folder);
        Assert.True(File.Exists(Path.Combine(folder, InstallIdentity.FileName)));
        Assert.IsType<SimulatedOfferwallSdk>(services.Offerwall);
        Assert.IsType<SimulatedAdMediationSdk>(services.Ads);
        Assert.Equal(Path.Combine(folder, "notifications.log"), ((SimulatedLocalNotifications)services.Notifications).LogFilePath);

        // Must run before the set is registered: Require throws while the registry has none, and
        // returns the very same instance afterwards.
        Assert.Throws<InvalidOperationException>(SdkServices.Require);
        Host.Runtime.Registry.Set(services);
        Assert.Same(services, SdkServices.Require());
    }

    [Fact]
    public void Bad_options_are_refused_with_every_problem_named()
    {
        // Several values sit just outside their range, such as a negative delay, zero minutes, a
        // fill rate of 1.5 and a reward of 0, and the log file name climbs out of its folder. They
        // are spread over three option groups so that validation stopping at the first problem
        // would fail the test.
        var options = new SdkOptions
        {
            Offerwall = new OfferwallOptions { InitDelay = TimeSpan.FromSeconds(-1), PartnerApps = [new PartnerApp { Id = "a", Name = "A", MinutesPerPlay = 0 }] },
            Notifications = new LocalNotificationsOptions { LogFileName = "../outside.log" },
            Ads = new AdsOptions
            {
                AppKey = "1A2B3C4D5",
                Rewarded = new AdFormatOptions { FillRate = 1.5 },
                VideoLength = TimeSpan.Zero,
                Placements = [new AdPlacement { Name = "lucky_wheel", RewardName = "Spin", RewardAmount = 0 }],
            },
        };
        var e = Assert.Throws<ArgumentException>(() => SdkServices.CreateSimulated(options, DataFolder));
        Assert.Contains("Offerwall.InitDelay", e.Message);
        Assert.Contains("MinutesPerPlay", e.Message);
        Assert.Contains("LogFileName", e.Message);
        // The placement's problem carries its name as a prefix, so a reader can tell which entry
        // of the list is wrong.
        foreach (var problem in new[] { "Ads.AppKey", "Ads.Rewarded.FillRate", "Ads.VideoLength", "lucky_wheel: RewardAmount" }) Assert.Contains(problem, e.Message);
        // Default options report no problems, so the refusal above comes from the values set here.
        Assert.Empty(new SdkOptions().Validate());
    }

    [Fact]
    public void The_options_bind_from_settings_without_touching_the_defaults_of_other_instances()
    {
        // Colons step into nested options and a number is a list index: Fills:0 = "false" and
        // Fills:1 = "true" bind to [false, true]. Durations are written as hours, minutes and
        // seconds, so "00:00:02" is two seconds, and enum values are given by member name.
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Sdk:Attribution:Source:NetworkName"] = "Partner Ads",
            ["Sdk:Attribution:ResultDelay"] = "00:00:02",
            ["Sdk:Push:DependencyStatus"] = "UnavailableMissing",
            ["Sdk:Notifications:DesktopCommand"] = "",
            ["Sdk:Offerwall:FailedInitAttempts"] = "3",
            ["Sdk:Offerwall:VerificationOutcome"] = "PendingReview",
            ["Sdk:Offerwall:PartnerApps:0:Id"] = "com.partner.one",
            ["Sdk:Offerwall:PartnerApps:0:Name"] = "One",
            ["Sdk:Review:LaunchError"] = "ErrorUnknown",
            ["Sdk:Ads:Rewarded:Fills:0"] = "false",
            ["Sdk:Ads:Rewarded:Fills:1"] = "true",
            ["Sdk:Ads:Banner:FillRate"] = "0.25",
            ["Sdk:Ads:RewardedEnding"] = "ClosedThenRewarded",
            ["Sdk:Ads:EventThread"] = "Worker",
            ["Sdk:Ads:Placements:0:Name"] = "lucky_wheel",
            ["Sdk:Ads:Placements:0:RewardName"] = "Spin",
            ["Sdk:Ads:Placements:0:RewardAmount"] = "1",
        }).Build();

        var options = settings.GetSection("Sdk").Get<SdkOptions>()!;

        Assert.Equal("Partner Ads", options.Attribution.Source.NetworkName);
        Assert.Equal(TimeSpan.FromSeconds(2), options.Attribution.ResultDelay);
        Assert.Equal(Push.DependencyStatus.UnavailableMissing, options.Push.DependencyStatus);
        Assert.Equal("", options.Notifications.DesktopCommand);
        Assert.Equal((3, FaceVerificationOutcome.PendingReview), (options.Offerwall.FailedInitAttempts, options.Offerwall.VerificationOutcome));
        // Single also fails if default entries were left beside the bound one.
        Assert.Equal("com.partner.one", Assert.Single(options.Offerwall.PartnerApps!).Id);
        Assert.Equal(Review.ReviewErrorCode.ErrorUnknown, options.Review.LaunchError);
        Assert.Equal([false, true], options.Ads.Rewarded.Fills!);
        // Rewarded.LoadDelay is not among the settings, so its 2 s is the default, kept although
        // Fills was bound on the same object.
        Assert.Equal((0.25, TimeSpan.FromSeconds(2)), (options.Ads.Banner.FillRate, options.Ads.Rewarded.LoadDelay));
        Assert.Equal((RewardedEnding.ClosedThenRewarded, AdEventThread.Worker), (options.Ads.RewardedEnding, options.Ads.EventThread));
        Assert.Equal("lucky_wheel", Assert.Single(options.Ads.Placements!).Name);
        // The bound options now say "Partner Ads"; a new instance must still say "Organic". This
        // would break if instances shared one default Source object, since binding writes into
        // existing objects.
        Assert.Equal("Organic", new SdkOptions().Attribution.Source.NetworkName);
        Assert.Empty(options.Validate());
    }
}
