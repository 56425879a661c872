using SpinVault.Sdk.Attribution;
using SpinVault.Sdk.Notifications;
using SpinVault.Sdk.Offerwall;

namespace SpinVault.Sdk.Tests;

public sealed class SdkServicesTests : SdkTestBase
{
    [Fact]
    public void The_simulated_set_keeps_its_files_in_the_data_folder_it_is_given()
    {
        var folder = Path.Combine(DataFolder, "player-2");
        var services = SdkServices.CreateSimulated(new SdkOptions(), folder);
        Assert.True(File.Exists(Path.Combine(folder, InstallIdentity.FileName)));
        Assert.IsType<SimulatedOfferwallSdk>(services.Offerwall);
        Assert.Equal(Path.Combine(folder, "notifications.log"), ((SimulatedLocalNotifications)services.Notifications).LogFilePath);

        Assert.Throws<InvalidOperationException>(SdkServices.Require);
        SdkServices.Current = services;
        Assert.Same(services, SdkServices.Require());
    }

    [Fact]
    public void Bad_options_are_refused_with_every_problem_named()
    {
        var options = new SdkOptions
        {
            Offerwall = new OfferwallOptions { InitDelay = TimeSpan.FromSeconds(-1), PartnerApps = [new PartnerApp { Id = "a", Name = "A", MinutesPerPlay = 0 }] },
            Notifications = new LocalNotificationsOptions { LogFileName = "../outside.log" },
        };
        var e = Assert.Throws<ArgumentException>(() => SdkServices.CreateSimulated(options, DataFolder));
        Assert.Contains("Offerwall.InitDelay", e.Message);
        Assert.Contains("MinutesPerPlay", e.Message);
        Assert.Contains("LogFileName", e.Message);
        Assert.Empty(new SdkOptions().Validate());
    }
}
