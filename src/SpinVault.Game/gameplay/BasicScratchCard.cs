using System.Collections;
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// A scratch card of the deck. It shows its tier's top prize, and once its lock makes it the playable
/// top card it draws its content and watches its two groups of areas: when either group is erased
/// by 0.8 on average, every foil goes, and 0.8 seconds later the play is announced (once), which the
/// deck books. While a popup lies over the card its areas are covered (nothing is scratched).
/// </summary>
public class BasicScratchCard : Behaviour
{
    public const float RevealMean = 0.8f;
    public const float ProgressAreaDone = 0.5f;
    public const float ReportDelay = 0.8f;

    public Text? maxWinText;
    /// <summary>Holds the card's scratch areas and, after alignment, their surfaces on top of the face.</summary>
    public RectTransform? scratchContainer;
    public ContentCard? contentCard;
    public ScratchAreaProgress[] progressScratchAreas = Array.Empty<ScratchAreaProgress>();
    public ScratchAreaNoProgress[] noProgressScratchAreas = Array.Empty<ScratchAreaNoProgress>();
    /// <summary>Where a guide points the player to scratch first (the "your numbers" foil).</summary>
    public RectTransform? focusPoint;
    /// <summary>While this answers true, a revealed card waits before it reports its play (the first-time tutorial explains it).</summary>
    public Func<bool>? holdReport;

    private Coroutine? _check;
    private bool _collected;
    private bool _revealed;
    private bool _reported;
    private RuntimeValues? _runtimeValues;
    private CsvLoadingManager? _csv;
    private BasicCardSaveManager? _basic;
    private static readonly WaitForSeconds CheckEvery = new(0.2f);

    /// <summary>The card became the playable top card (its content is drawn).</summary>
    public event Action<BasicScratchCard>? Activated;

    /// <summary>The player started scratching this card (the first rub of any of its foils).</summary>
    public event Action<BasicScratchCard>? ScratchStarted;

    /// <summary>Every foil of the card is gone; the play is announced <see cref="ReportDelay"/> later.</summary>
    public event Action<BasicScratchCard>? Revealed;

    public bool IsActive { get; private set; }

    public bool IsRevealed => _revealed;

    /// <summary>Never made the playable card: nothing of it drawn, unlocked or scratched, as its template built it.</summary>
    public bool IsUntouched => !_everActivated && !_revealed && !_reported && !_scratchStarted;

    private bool _everActivated;

    /// <summary>
    /// A card kept for another turn in the stack lets go of who watched it on its last: the guide
    /// that held back its report takes it up again when the card comes on top.
    /// </summary>
    public void ForgetWatchers() => holdReport = null;

    private bool _scratchStarted;

    protected override void Awake()
    {
        _runtimeValues = Registry.Get<RuntimeValues>();
        _csv = Registry.Get<CsvLoadingManager>();
        _basic = Registry.Get<BasicCardSaveManager>();
    }

    protected override void Start()
    {
        contentCard ??= GetComponent<ContentCard>();
        StartCoroutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        if (_csv is not { } csv) yield break;
        while (!csv.loadingFinished) yield return null;
        var tiers = csv.config.cardTiers;
        var tier = _basic is { isLoaded: true } b ? b.GetTier() : 0;
        if (maxWinText is not null && tiers.Count > 0)
        {
            maxWinText.text = "$" + tiers[Math.Clamp(tier, 0, tiers.Count - 1)].fakeMaxPrize.ToString("f2", CultureInfo.InvariantCulture);
        }
        AlignAreas();
    }

    /// <summary>The surfaces go under the scratch container, drawn after everything else of it.</summary>
    private void AlignAreas()
    {
        if (scratchContainer is null) return;
        foreach (var area in AllAreas())
        {
            if (area.manager is not { } surface) continue;
            if (!ReferenceEquals(surface.transform.parent, scratchContainer)) surface.transform.SetParent(scratchContainer, worldPositionStays: true);
            surface.transform.SetAsLastSibling();
        }
    }

    private IEnumerable<ScratchArea> AllAreas() => progressScratchAreas.Concat<ScratchArea>(noProgressScratchAreas);

    protected override void OnEnable()
    {
        if (!_collected)
        {
            _collected = true;
            var root = (scratchContainer ?? transform).gameObject;
            progressScratchAreas = root.GetComponentsInChildren<ScratchAreaProgress>(includeInactive: true);
            noProgressScratchAreas = root.GetComponentsInChildren<ScratchAreaNoProgress>(includeInactive: true);
            foreach (var a in progressScratchAreas) a.doneProgress = ProgressAreaDone;
            foreach (var a in AllAreas())
            {
                if (a.manager is { } s) s.RubStarted += OnRubStarted;
            }
        }
        Uncover();
        GlobalCallbacks.CoverScratchAreaDlg.Register(OnCoverArea);
        // Hidden with its screen (the machine shown, another footer screen), the card's check
        // stopped with it: a card in play takes it up again, or it would never be played (or,
        // revealed, never booked).
        if (IsActive && !_reported) Check();
    }

    protected override void OnDisable()
    {
        Cover();
        GlobalCallbacks.CoverScratchAreaDlg.Unregister(OnCoverArea);
    }

    protected override void Update()
    {
        if (_runtimeValues is { scratchAreaCovered: true }) Cover();
        else Uncover();
    }

    private void OnRubStarted()
    {
        if (_scratchStarted || !IsActive) return;
        _scratchStarted = true;
        ScratchStarted?.Invoke(this);
    }

    /// <summary>Makes this the playable top card.</summary>
    public void Activate()
    {
        _everActivated = true;
        contentCard?.Activate();
        foreach (var a in noProgressScratchAreas) a.Activate();
        foreach (var a in progressScratchAreas) a.Activate();
        IsActive = true;
        Check();
        Activated?.Invoke(this);
    }

    public void Deactivate()
    {
        IsActive = false;
        if (_check is not null) StopCoroutine(_check);
        _check = null;
        foreach (var a in AllAreas()) a.Deactivate();
    }

    public void Cover()
    {
        foreach (var a in AllAreas()) a.Cover();
    }

    public void Uncover()
    {
        foreach (var a in AllAreas()) a.Uncover();
    }

    public void OnCoverArea(bool covered)
    {
        if (covered) Cover();
        else Uncover();
    }

    /// <summary>The mean erased share of a group, or none for an empty group.</summary>
    public static float? MeanProgress(IReadOnlyList<ScratchArea> areas)
    {
        if (areas.Count == 0) return null;
        var sum = 0f;
        foreach (var a in areas) sum += a.GetProgress();
        return sum / areas.Count;
    }

    private void Check()
    {
        if (_check is not null) StopCoroutine(_check);
        _check = StartCoroutine(CheckCompletion());
    }

    private IEnumerator CheckCompletion()
    {
        if (!_revealed)
        {
            while (true)
            {
                yield return CheckEvery;
                var progress = MeanProgress(progressScratchAreas);
                var other = MeanProgress(noProgressScratchAreas);
                if (progress >= RevealMean || other >= RevealMean) break;
            }
            foreach (var a in progressScratchAreas) a.FillInstantly();
            foreach (var a in noProgressScratchAreas) a.FillInstantly();
            _revealed = true;
            Revealed?.Invoke(this);
        }
        yield return new WaitForSeconds(ReportDelay);
        // A guide still explaining the revealed card keeps the play from being booked until it is done.
        while (holdReport?.Invoke() == true) yield return null;
        _check = null;
        _reported = true;
        contentCard?.TransmitVictory();
    }
}

/// <summary>
/// Unlocks its card when the card becomes the top card of the deck, and shows a hint: the
/// first-time hint (a hand rubbing the foil) on the very first card, the regular hint after that.
/// The hints go when the player starts scratching.
/// </summary>
public sealed class ScratchCardLock : Behaviour
{
    public GameObject? regularTutorial;
    public GameObject? firstTimeTutorial;
    public BasicScratchCard? myCard;
    public bool isTopCard;

    private bool _unlocked;
    private BasicCardSaveManager? _basic;
    private readonly GenericVoidDelegate<BasicScratchCard>.OnDelegatedAction _onNewTopCard;

    public ScratchCardLock() => _onNewTopCard = OnNewTopCard;

    protected override void Awake()
    {
        _basic = Registry.Get<BasicCardSaveManager>();
        myCard ??= GetComponent<BasicScratchCard>();
        regularTutorial?.SetActive(false);
        firstTimeTutorial?.SetActive(false);
        if (myCard is not null) myCard.ScratchStarted += _ => HideHints();
    }

    protected override void OnEnable()
    {
        GlobalCallbacks.NewTopCardDlg.Register(_onNewTopCard);
        if (isTopCard) Unlock();
    }

    protected override void OnDisable() => GlobalCallbacks.NewTopCardDlg.Unregister(_onNewTopCard);

    public void OnNewTopCard(BasicScratchCard card)
    {
        if (!ReferenceEquals(card, myCard)) return;
        isTopCard = true;
        Unlock();
    }

    private void Unlock()
    {
        // The top card is told again after every popup and refill: it is played (and drawn) once.
        if (_unlocked || myCard is null) return;
        _unlocked = true;
        myCard.Activate();
        if (_basic is { isLoaded: true } basic && !basic.HasShownTutorial())
        {
            basic.SetHasShownTutorial();
            SaveManager.RequestSave();
            firstTimeTutorial?.SetActive(true);
        }
        else
        {
            regularTutorial?.SetActive(true);
        }
    }

    private void HideHints()
    {
        regularTutorial?.SetActive(false);
        firstTimeTutorial?.SetActive(false);
    }
}
