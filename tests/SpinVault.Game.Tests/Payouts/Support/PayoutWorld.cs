using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;
using SpinVault.Game.Payouts;
using SpinVault.Game.Tests.Session.Support;
using SpinVault.Game.UI;
using SpinVault.Sdk;
using SpinVault.Sdk.Offerwall;
using SpinVault.Sdk.WebView;

namespace SpinVault.Game.Tests.Payouts.Support;

/// <summary>
/// The payout tests boot a whole game each: one at a time, so that beside the other session tests
/// they do not crowd the machine.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PayoutWorlds
{
    public const string Name = "Payout worlds";
}

/// <summary>The real backend with payouts that move on quickly, for the status screen.</summary>
public sealed class PayoutBackend : IAsyncLifetime
{
    /// <summary>How long a payout stays pending and processing on this backend (real time).</summary>
    public static readonly TimeSpan Pace = TimeSpan.FromSeconds(1.5);

    public TestBackend Backend { get; } = new(s => s.PayoutStatusPace = Pace);

    public Task InitializeAsync() => Backend.InitializeAsync();

    public Task DisposeAsync() => Backend.DisposeAsync();
}

/// <summary>
/// The whole game booted to the main menu against the real backend, with the helpers a player's
/// hands would be: open a screen, tap a card, answer a popup, log in on the web view's page.
/// </summary>
internal sealed class PayoutWorld : IDisposable
{
    public PayoutWorld(TestBackend backend, FaceVerificationOutcome outcome = FaceVerificationOutcome.Success,
        FaceVerificationState state = FaceVerificationState.NotVerified)
    {
        World = new SessionWorld(backend, new SdkOptions
        {
            Offerwall = new OfferwallOptions { VerificationOutcome = outcome, VerificationState = state, UsagePermissionGranted = true },
        });
        World.BootToMainMenu();
        World.RunUntil(() => Payouts.HaveOptions(), 10, "the payout options");
        World.RunUntil(() => AdjoeManager.instance?.initState == AdjoeManager.InitState.Initialized, 10, "the offerwall");
    }

    public SessionWorld World { get; }
    public GamePayoutManager Payouts => GamePayoutManager.instance!;
    public PrizeCardSaveManager Prizes => PrizeCardSaveManager.instance!;
    public OnlineManager Online => World.Online;

    public void Dispose() => World.Dispose();

    /// <summary>Stores prize cards as a player who won them would have them.</summary>
    public void GiveCards(params (int Units, PrizeCardState State)[] cards)
    {
        foreach (var (units, state) in cards)
        {
            var card = Prizes.AddNewPrize(units, 1, Prizes.GetAvailableSlots());
            card.state = state;
        }
    }

    /// <summary>Credits the wallet as a rewarded video and a transfer from the vault would (1000 units each).</summary>
    public void FundWallet(int videos = 1)
    {
        for (var i = 0; i < videos; i++)
        {
            World.ReportRewardedVideo();
            World.RunOperation(Online.PostAdImpression(_ => { }));
        }
        World.RunOperation(Online.TransferToWallet((int)Online.VaultAmount, _ => { }, VaultTransferType.FromWheel));
    }

    public void Open(ScreenEnum screen)
    {
        World.OnMainThread(() => WindowFactory.instance!.OpenFeature(screen));
        World.Run(0.5);
    }

    public PrizeCardVisualContainer List => GameObject.FindAnyObjectByType<PrizeCardVisualContainer>()!;

    public PrizeCardVisualItem Card(int index) => List.visualItems[index];

    /// <summary>The texts of the open popups, oldest first.</summary>
    public List<string> Messages() => PopupFactory.instance!.activePopups
        .Select(p => p switch
        {
            SimplePopupBehaviour s => s.description?.text,
            GenericPopupBehavior g => g.description?.text,
            _ => null,
        })
        .OfType<string>()
        .ToList();

    /// <summary>Closes every open message with its OK, oldest last, as a player taps them away.</summary>
    public void DismissAll()
    {
        World.Run(1);
        foreach (var p in PopupFactory.instance!.activePopups.ToArray().Reverse())
        {
            World.OnMainThread(() =>
            {
                if (p is SimplePopupBehaviour s) s.okAction!.onClick.Invoke();
                else if (p is GenericPopupBehavior g) g.noAction!.onClick.Invoke();
                return 0;
            });
        }
        World.Run(0.5);
    }

    /// <summary>Answers the open yes/no question.</summary>
    public void Answer(bool yes)
    {
        var question = PopupFactory.instance!.activePopups.OfType<GenericPopupBehavior>().Single();
        // Its buttons wake a moment after it opens, so a stray tap does not answer it.
        World.Run(1.5);
        World.OnMainThread(() =>
        {
            (yes ? question.yesAction! : question.noAction!).onClick.Invoke();
            return 0;
        });
        World.Step();
    }

    public void Tap(Func<PrizeCardVisualItem, Action> action, int index)
    {
        World.OnMainThread(() =>
        {
            action(Card(index))();
            return 0;
        });
        World.Step();
    }

    /// <summary>
    /// Runs frames until the condition holds, a little real time apiece: the offerwall's server
    /// reports a verification to the backend in real time before the game hears of it.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (real.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException(what + " did not come within 30 s");
            Thread.Sleep(2);
            World.Step();
        }
    }

    /// <summary>Waits until exactly these messages are open.</summary>
    public void WaitForMessages(params string[] messages) =>
        WaitFor(() => Messages().SequenceEqual(messages), "the messages " + string.Join(" | ", messages) + " (open: " + string.Join(" | ", Messages()) + ")");

    public InAppWebView? WebView => GameObject.FindObjectsByType<InAppWebView>().FirstOrDefault(v => v.IsShown);

    /// <summary>Logs in on the backend's PayPal page in the web view as a player types and taps.</summary>
    public void LogInOnPaypalPage(bool cancel = false)
    {
        World.RunUntil(() => WebView is { IsLoading: false, Title: "Log in with PayPal" }, 30, "the PayPal login page");
        var view = WebView!;
        if (!cancel)
        {
            Type(view, "email", "player@example.com");
            Type(view, "password", "secret");
        }
        World.Host.Click(Control(view, cancel ? "Button Cancel" : "Button Log in"));
    }

    private void Type(InAppWebView view, string field, string text)
    {
        World.Host.Click(Control(view, "Field " + field));
        World.Host.TypeText(text);
    }

    private static GameObject Control(InAppWebView view, string name)
    {
        var content = view.Pane.transform.Find("Page")!.Find("Viewport")!.Find("Content")!;
        return content.Find(name)?.gameObject ?? throw new InvalidOperationException("no " + name + " on the page");
    }

    /// <summary>What the backend booked for the player: the wallet and the payouts.</summary>
    public (int Wallet, List<PayoutStatus> Payouts) Booked()
    {
        World.RunOperation(WalletRead());
        List<PayoutStatus>? payouts = null;
        World.RunOperation(Online.RetrievePayoutsStatus(p => payouts = p));
        return (Online.onlineSdk!.WalletAmount, payouts ?? new List<PayoutStatus>());
    }

    private System.Collections.IEnumerator WalletRead()
    {
        yield return new SpinVault.Game.Core.WaitForTaskCompletion(Online.onlineSdk!.RefreshWallet());
    }
}
