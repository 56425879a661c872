using SpinVault.Engine;
using SpinVault.Sdk.Ads;
using SpinVault.Sdk.Attribution;
using SpinVault.Sdk.Notifications;
using SpinVault.Sdk.Offerwall;
using SpinVault.Sdk.Providers;
using SpinVault.Sdk.Push;
using SpinVault.Sdk.Review;
using SpinVault.Sdk.WebView;

namespace SpinVault.Sdk;

/// <summary>The service SDKs the game talks to, chosen once by the app at start.</summary>
public sealed class SdkServices
{
    public SdkServices(IAttributionSdk attribution, IPushMessaging push, ILocalNotifications notifications, IOfferwallSdk offerwall, IInAppReview review,
        IWebViewFactory? webView = null, ProviderServers? providers = null, IAdMediationSdk? ads = null)
    {
        Providers = providers ?? new ProviderServers();
        Attribution = attribution;
        Push = push;
        Notifications = notifications;
        Offerwall = offerwall;
        Review = review;
        WebView = webView ?? new InAppWebViewFactory(new WebViewOptions());
        Ads = ads ?? new SimulatedAdMediationSdk(new AdsOptions(), Providers.AdNetwork);
    }

    /// <summary>The services of the running game: the ones registered with its runtime (the app and the tests register them at start).</summary>
    public static SdkServices? Current => Runtime.Current?.Registry.Get<SdkServices>();

    /// <summary>The current services, or a clear error when none are registered.</summary>
    public static SdkServices Require() =>
        Current ?? throw new InvalidOperationException("The service SDKs are not set up: register them with the runtime at start");

    /// <summary>
    /// Answers of the stand-in services that are queued for or running on the services' own threads
    /// (every service of the process). On a fake clock no time should pass while one is on its way.
    /// </summary>
    public static int AnswersOnServiceThreads => Internal.SdkDispatcher.OnWorkers;

    public IAttributionSdk Attribution { get; }
    public IPushMessaging Push { get; }
    public ILocalNotifications Notifications { get; }
    public IOfferwallSdk Offerwall { get; }
    public IInAppReview Review { get; }

    /// <summary>The ad mediation service (the attribution service starts it).</summary>
    public IAdMediationSdk Ads { get; }

    /// <summary>The in-app web view (on the desktop a real one, drawn by the engine).</summary>
    public IWebViewFactory WebView { get; }

    /// <summary>
    /// The providers' own servers (ad network, offerwall), which report earnings and identity checks to
    /// the backend. The app connects them once it knows the backend; the game never touches them.
    /// </summary>
    public ProviderServers Providers { get; }

    /// <summary>
    /// The desktop stand-ins of every service (and the desktop's own web view), keeping their files (install ids, push token,
    /// undelivered notifications) in <paramref name="dataFolder"/>.
    /// </summary>
    public static SdkServices CreateSimulated(SdkOptions options, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        var problems = options.Validate();
        if (problems.Count > 0) throw new ArgumentException("Invalid service options: " + string.Join("; ", problems), nameof(options));
        Directory.CreateDirectory(dataFolder);
        var providers = new ProviderServers();
        var attribution = new SimulatedAttributionSdk(options.Attribution, dataFolder);
        var ads = new SimulatedAdMediationSdk(options.Ads, providers.AdNetwork);
        // The attribution service starts the ad mediation service, with the ad account's key.
        attribution.AdMediationStarting = () => ads.Init(options.Ads.AppKey);
        return new SdkServices(
            attribution,
            new SimulatedPushMessaging(options.Push, dataFolder),
            new SimulatedLocalNotifications(options.Notifications, dataFolder),
            new SimulatedOfferwallSdk(options.Offerwall, providers.Offerwall),
            new SimulatedInAppReview(options.Review),
            new InAppWebViewFactory(options.WebView),
            providers,
            ads);
    }
}
