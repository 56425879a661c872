using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Services;
using SpinVault.Sdk;

namespace SpinVault.Game.UI;

/// <summary>The five rating stars: lifting the finger reports how many are filled.</summary>
public sealed class RateUIStars : UIMultiFill, IPointerDownHandler
{
    private static readonly RuntimeLocal<GenericVoidDelegate<int>> s_ratingSet = new(static () => new GenericVoidDelegate<int>());

    /// <summary>Raised with the number of filled stars when the finger lifts (this run's listeners).</summary>
    public static GenericVoidDelegate<int> OnGlobalRatingSet => s_ratingSet.Value;

    public void OnPointerDown(PointerEventData e) => FillUpTo(e.canvasPosition.X);

    public override void OnPointerUp(PointerEventData e)
    {
        FillUpTo(e.canvasPosition.X);
        OnGlobalRatingSet.NotifyAction(globalFillAmount);
    }
}

/// <summary>
/// "Enjoying SpinVault?": four or five stars open the store's in-app review; fewer count as "later"
/// and offer to write to support instead. "Don't ask" ends the prompt for good.
/// </summary>
public sealed class RatePopup : BasePopup
{
    public const string FeedbackQuestion = "Thank you!\nWould you tell us what would make the game better?";

    public int minRating = 4;
    public int rating;

    public Button? rateButton;
    public Button? laterButton;
    public Button? dontAskButton;

    private RateManager? _rate;
    private bool _reviewing;

    public int Rating => rating;

    protected override void Awake() => _rate = RateManager.instance;

    protected override void Start()
    {
        RateUIStars.OnGlobalRatingSet.Register(OnRatingSet);
        rateButton?.onClick.AddListener(OnRatePressed);
        laterButton?.onClick.AddListener(OnLaterPressed);
        dontAskButton?.onClick.AddListener(OnDonAskPressed);
    }

    protected override void OnDestroy() => RateUIStars.OnGlobalRatingSet.Unregister(OnRatingSet);

    private void OnRatingSet(int stars)
    {
        rating = stars;
        if (rateButton is not null) rateButton.interactable = stars > 0;
    }

    protected override void CleanUp()
    {
        rateButton?.onClick.RemoveAllListeners();
        laterButton?.onClick.RemoveAllListeners();
        dontAskButton?.onClick.RemoveAllListeners();
    }

    public void OnRatePressed()
    {
        if (rating < minRating)
        {
            OnLaterPressed();
            AskForFeedback();
            return;
        }
        StartRating();
    }

    /// <summary>Starts the store's review whatever the stars say.</summary>
    public void StartRating()
    {
        if (_reviewing) return;
        _reviewing = true;
        _ = Review();
    }

    private async Task Review()
    {
        try
        {
            if (SdkServices.Current?.Review is not { } review)
            {
                OnLaterPressed();
                return;
            }
            var request = await review.RequestReviewFlowAsync();
            if (!request.IsSuccess || request.Info is null)
            {
                OnLaterPressed();
                return;
            }
            var launched = await review.LaunchReviewFlowAsync(request.Info);
            if (launched != Sdk.Review.ReviewErrorCode.NoError)
            {
                OnLaterPressed();
                return;
            }
            // The store does not say whether the player rated: a launched review counts as rated.
            _rate?.Rated();
            Close();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning("The in-app review failed: " + e.Message);
            OnLaterPressed();
        }
    }

    public void OnLaterPressed()
    {
        _rate?.Later();
        Close();
    }

    public void OnDonAskPressed()
    {
        _rate?.DontAsk();
        Close();
    }

    private void Close()
    {
        if (!IsAlive || !IsOpen || IsClosing) return;
        DisableObject();
    }

    /// <summary>A low rating: the support mail is one tap away.</summary>
    private static void AskForFeedback() =>
        PopupFactory.instance?.ShowGenericPopup("", FeedbackQuestion, () => ExternalLinks.Open(ExternalLinks.ContactUs(GameSettings.Current)), null, "Write to us");
}
