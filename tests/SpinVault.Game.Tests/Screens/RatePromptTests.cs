/*
 * Checks when the rate manager lets the rating prompt come, which event becomes its reason, and
 * what the popup's answers leave in the save. The stored answers and the time played decide when
 * activeInCurrentSession turns true; after that a request can set rateGameRequested, and opening
 * the Cards screen shows the popup and turns the flag off. Time is the host's, set to a fixed
 * start and moved by the tests, so an hour of play needs no real waiting. To test other stored
 * answers, Reopen changes the save and restarts the game on the same data folder.
 */
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Services;
using SpinVault.Game.Tests.Gameplay;
using SpinVault.Game.UI;
using SpinVault.Sdk;
using SpinVault.Sdk.Review;

namespace SpinVault.Game.Tests.Screens;

/// <summary>When the rating prompt may come, what asks for it, and what each answer stores.</summary>
public sealed class RatePromptTests : IDisposable
{
    /// <summary>
    /// Fixed, so that "so many hours ago" is exact and a reopened game starts at the very moment
    /// the first one did.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 2, 12, 0, 0, TimeSpan.Zero);
    private readonly string _data = Directory.CreateTempSubdirectory("spinvault-rate-").FullName;
    private MainScreenWorld _w;

    public RatePromptTests() => _w = new MainScreenWorld(start: Start, dataRoot: _data).Ready();

    public void Dispose()
    {
        _w.Dispose();
        MainScreenWorld.DeleteFolder(_data);
    }

    private HeadlessHost Host => _w.Host;

    /// <summary>
    /// Looked up at each use, like Answers below: after Reopen the managers are new objects, and a
    /// kept reference would still point into the world that has quit.
    /// </summary>
    private static RateManager Rate => RateManager.instance!;

    private static RateSave Answers => SaveManager.instance!.saveObject!.RateSave!;

    /// <summary>Stores the answers, quits, and opens the game again at the same moment.</summary>
    private void Reopen(Action<RateSave> answers)
    {
        // The order matters: the answers are changed, then saved, then the game quits, so that the
        // next world finds them in the folder.
        answers(Answers);
        SaveManager.RequestSave();
        _w.Quit();
        _w = new MainScreenWorld(start: Start, dataRoot: _data).Ready();
    }

    private void RunFor(double seconds)
    {
        // Goes in whole steps of five seconds and so rounds up: 280 takes 56 steps, while 47 would
        // run for 50 seconds.
        for (var t = 0.0; t < seconds; t += 5) Host.StepBy(5);
    }

    [Theory]
    [InlineData(null, false, false, 0)]       // never asked: at once
    [InlineData(47.0, false, false, 3600)]    // "later" 47 h ago: once the two days are complete
    [InlineData(72.0, false, false, 300)]     // "later" three days ago: after five minutes of play
    [InlineData(72.0, true, false, -1)]       // "don't ask": never
    [InlineData(72.0, false, true, -1)]       // rated: never
    public void The_prompt_becomes_possible_by_the_stored_answers(double? laterHoursAgo, bool dontAsk, bool rated, double activeAfter)
    {
        // The never-asked case leaves the new player's save from the constructor untouched.
        if (laterHoursAgo is not null || dontAsk || rated)
        {
            Reopen(a =>
            {
                // Stored as Unix seconds: 47 hours ago is Start minus 169,200.
                a.userLastSeen = Start.ToUnixTimeSeconds() - (long)((laterHoursAgo ?? 0) * 3600);
                a.userDontAsk = dontAsk;
                a.userHasRated = rated;
            });
        }
        // Zero means the prompt is possible as soon as the world is ready, before any play.
        if (activeAfter == 0)
        {
            Assert.True(Rate.activeInCurrentSession);
            return;
        }
        // A negative value stands for never. It is checked around 4000 seconds, beyond the longest
        // wait in the table, 3600.
        var check = activeAfter < 0 ? 4000 : activeAfter;
        // Looks 20 seconds before and 20 seconds after the expected moment: for 300, still off at
        // 280 and on at 320. For "never" both looks, at 3980 and 4020, must find it off.
        RunFor(check - 20);
        Assert.False(Rate.activeInCurrentSession);
        RunFor(40);
        Assert.Equal(activeAfter > 0, Rate.activeInCurrentSession);
    }

    [Fact]
    public void The_first_reason_wins_and_the_popup_shows_once_when_the_slot_screen_opens()
    {
        Assert.True(Rate.IsFirstTime());
        // A first-time player is asked only for the first prize card, whatever its value.
        Rate.RequestRatePopup(RateGameRequestedEnum.CardLevelup);
        Assert.Equal(RateGameRequestedEnum.None, Rate.rateGameRequested);
        Rate.OnPrizeCardClaimed(60000);
        // A reason is already set, so this request is dropped and FirstTime stays.
        Rate.RequestRatePopup(RateGameRequestedEnum.Payout);
        Assert.Equal(RateGameRequestedEnum.FirstTime, Rate.rateGameRequested);

        Footer(ScreenEnum.LuckyWheel);
        // The wheel screen does not show the popup, and the pending reason survives the visit.
        Assert.Empty(_w.Popups.activePopups.OfType<RatePopup>());
        Footer(ScreenEnum.Cards);
        var popup = Assert.Single(_w.Popups.activePopups.OfType<RatePopup>());
        // Showing the popup is enough to turn the flag off, before any answer is given; that is
        // why the second visit to Cards below stays without one.
        Assert.False(Rate.activeInCurrentSession);
        // The press is stamped with the second it was made in (the half second after may start the next).
        var pressed = Host.Clock.GetUtcNow().ToUnixTimeSeconds();
        popup.OnLaterPressed();
        Host.Advance(0.5);
        Assert.Equal(pressed, (long)Answers.userLastSeen);

        Footer(ScreenEnum.LuckyWheel);
        Footer(ScreenEnum.Cards);
        Assert.Empty(_w.Popups.activePopups.OfType<RatePopup>());
    }

    [Fact]
    public void A_returning_player_keeps_the_level_up_reason_over_a_payout()
    {
        // Three days back puts this player past the two-day wait, so only the five minutes of play
        // remain; the 320 seconds that follow cover them.
        Reopen(a => a.userLastSeen = Start.ToUnixTimeSeconds() - 3 * 24 * 3600);
        RunFor(320);
        // For a returning player the card's value counts, and 49,999 is too little to give a
        // reason. The 50,000 card below comes after the level-up and cannot replace it.
        Rate.OnPrizeCardClaimed(49999);
        Assert.Equal(RateGameRequestedEnum.None, Rate.rateGameRequested);
        Rate.RequestRatePopup(RateGameRequestedEnum.CardLevelup);
        Rate.OnPrizeCardClaimed(50000);
        Assert.Equal(RateGameRequestedEnum.CardLevelup, Rate.rateGameRequested);
    }

    /// <summary>
    /// The tab's object name is built from the enum name, so ScreenEnum.Cards needs an object
    /// called TabCards; renaming either one breaks the lookup.
    /// </summary>
    private void Footer(ScreenEnum screen)
    {
        Host.Click(GameObject.Find("MainCanvas/Footer/Tab" + screen)!.GetComponentInChildren<Button>()!.gameObject);
        Host.Advance(1);
    }

    /// <summary>
    /// A review takes two calls, request and launch. A failed request stops after the first, a
    /// failed launch after the second, and neither counts as rated; three stars make no call at
    /// all.
    /// </summary>
    public static TheoryData<int, ReviewErrorCode, ReviewErrorCode, bool, int> Answering => new()
    {
        // stars, request answer, launch answer, rated, review calls
        { 5, ReviewErrorCode.NoError, ReviewErrorCode.NoError, true, 2 },
        { 4, ReviewErrorCode.NoError, ReviewErrorCode.NoError, true, 2 },
        { 3, ReviewErrorCode.NoError, ReviewErrorCode.NoError, false, 0 },
        { 5, ReviewErrorCode.PlayStoreNotFound, ReviewErrorCode.NoError, false, 1 },
        { 5, ReviewErrorCode.NoError, ReviewErrorCode.ErrorUnknown, false, 2 },
    };

    [Theory]
    [MemberData(nameof(Answering))]
    public void Stars_decide_between_the_store_review_and_later(int stars, ReviewErrorCode requestError, ReviewErrorCode launchError, bool rated, int reviewCalls)
    {
        var services = SdkServices.CreateSimulated(new SdkOptions { Review = new InAppReviewOptions { RequestError = requestError, LaunchError = launchError } }, _data);
        // The simulated services have to be in the registry before the popup is used, so that its
        // review calls end up in the list counted below.
        Host.Runtime.Registry.Set(services);
        var popup = _w.Popups.ShowRatePopup()!;
        Host.Advance(1);
        // Stars count from one and the images from zero, so four stars click the parent of
        // fillImages[3].
        Host.Click(popup.GetComponentInChildren<RateUIStars>()!.fillImages[stars - 1].transform.parent!.gameObject);
        Host.Step();
        Assert.Equal(stars, popup.Rating);
        Host.Click(popup.rateButton!.gameObject);
        Host.Advance(2);

        Assert.Equal(reviewCalls, ((SimulatedInAppReview)services.Review).Calls.Count);
        // A launched review sets both flags, and any other outcome leaves both off. The time check
        // below allows three seconds, because the host ran on for two after the button was
        // pressed.
        Assert.Equal((rated, rated), (Answers.userHasRated, Answers.userDontAsk));
        // Anything but a launched review counts as "later".
        Assert.Equal(rated ? 0 : Host.Clock.GetUtcNow().ToUnixTimeSeconds(), (double)(long)Answers.userLastSeen, 3.0);
        Assert.False(popup.IsAlive && popup.IsOpen);
        // A low rating offers to write to support.
        Assert.Equal(stars < 4, _w.Popups.activePopups.OfType<GenericPopupBehavior>().Any(g => g.description!.text == RatePopup.FeedbackQuestion));
    }

    [Fact]
    public void Dont_ask_ends_the_prompt_for_good()
    {
        var popup = _w.Popups.ShowRatePopup()!;
        Host.Advance(1);
        Host.Click(popup.dontAskButton!.gameObject);
        Host.Advance(1);
        Assert.True(Answers.userDontAsk);
        // Changes no answer, so the new world has only the flag that the popup's button stored.
        Reopen(_ => { });
        // Longer than the 3600 seconds that are the longest wait tested above, so a prompt that
        // was merely late would show up.
        RunFor(4000);
        Assert.False(Rate.activeInCurrentSession);
    }
}
