using System.Collections;
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.UI;

namespace SpinVault.Game.Gameplay;

/// <summary>The allowance label: the plays left followed by " spins left", refreshed every second.</summary>
public sealed class CardsLeft : Behaviour
{
    public Text? textComp;

    private int _shown = int.MinValue;
    private BasicCardSaveManager? _basic;

    protected override void Awake() => _basic = Registry.Get<BasicCardSaveManager>();

    protected override void OnEnable()
    {
        textComp ??= GetComponent<Text>();
        _shown = int.MinValue;
        _refreshAt = double.NegativeInfinity;
        Refresh();
    }

    // Checked each frame, refreshed once a second of game time (the label turns on and off with
    // each play: a sequence would be made anew each time).
    protected override void Update() => Refresh();

    private double _refreshAt;

    private void Refresh()
    {
        if (_basic is not { isLoaded: true } basic || Time.timeAsDouble < _refreshAt - 1e-5) return;
        _refreshAt = Time.timeAsDouble + 1;
        var left = Math.Max(0, basic.GetAvailable());
        if (left == _shown || textComp is null) return;
        // Laid out from characters on the stack: no string each play.
        Span<char> chars = stackalloc char[11 + SpinsLeft.Length];
        left.TryFormat(chars, out var digits, default, CultureInfo.InvariantCulture);
        SpinsLeft.AsSpan().CopyTo(chars[digits..]);
        textComp.SetText(chars[..(digits + SpinsLeft.Length)]);
        _shown = left;
    }

    private const string SpinsLeft = " spins left";
}

/// <summary>
/// Shown when the allowance is spent: counts down to the refill ("Come back in" and the time
/// left), then refills the allowance and brings the play back.
/// </summary>
public sealed class NoCardsPlaceholder : Behaviour
{
    public GameObject? visual;
    public Text? cooldownText;

    private Coroutine? _countdown;
    private readonly GenericVoidDelegate<BasicScratchCard>.OnDelegatedAction _onNewTopCard;
    private CsvLoadingManager? _csv;
    private BasicCardSaveManager? _basic;

    public NoCardsPlaceholder() => _onNewTopCard = _ => Hide();

    public bool IsShown => visual?.activeSelf ?? false;

    protected override void Awake()
    {
        _csv = Registry.Get<CsvLoadingManager>();
        _basic = Registry.Get<BasicCardSaveManager>();
    }

    protected override void OnEnable()
    {
        GlobalCallbacks.OutOfCardsDlg.Register(OnOutOfCards);
        GlobalCallbacks.NewTopCardDlg.Register(_onNewTopCard);
        GlobalCallbacks.OnShowLuckySlots.Register(Hide);
        StartCoroutine(CheckOnEnable());
    }

    protected override void OnDisable()
    {
        GlobalCallbacks.OutOfCardsDlg.Unregister(OnOutOfCards);
        GlobalCallbacks.NewTopCardDlg.Unregister(_onNewTopCard);
        GlobalCallbacks.OnShowLuckySlots.Unregister(Hide);
        _countdown = null;
    }

    private BasicCardSaveManager? Basic => _basic is { isLoaded: true } b ? b : null;

    private IEnumerator CheckOnEnable()
    {
        if (_csv is not { } csv || _basic is not { } basic) yield break;
        while (!csv.loadingFinished || !basic.isLoaded) yield return null;
        if (basic.GetAvailable() <= 0) Show();
        else Hide();
    }

    /// <summary>
    /// The allowance has run out: the countdown shows. The deck started the refill timer when it
    /// booked the play that spent the allowance; it starts here only when none is running.
    /// </summary>
    public void OnOutOfCards()
    {
        var basic = Basic;
        if (basic is not null && basic.GetRefreshTimeInTicks() <= TimerUtility.CurrentTime.Ticks)
        {
            basic.RefreshTimer();
            SaveManager.RequestSave();
        }
        Show();
    }

    public void Show()
    {
        visual?.SetActive(true);
        if (_countdown is not null) StopCoroutine(_countdown);
        _countdown = isActiveAndEnabled ? StartCoroutine(Countdown()) : null;
    }

    public void Hide()
    {
        visual?.SetActive(false);
        if (_countdown is not null) StopCoroutine(_countdown);
        _countdown = null;
    }

    private IEnumerator Countdown()
    {
        var basic = Basic;
        if (basic is null) yield break;
        var refill = new DateTime(Math.Clamp(basic.GetRefreshTimeInTicks(), DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
        var second = new WaitForSeconds(1);
        long shown = -1;
        while (true)
        {
            var left = (long)(refill - TimerUtility.CurrentTime).TotalSeconds;
            if (TimerUtility.CurrentTime >= refill) break;
            if (left != shown && cooldownText is not null) cooldownText.text = "Come back in\n" + TimerUtility.FormatSeconds(left, false);
            shown = left;
            yield return second;
        }
        PlayBooking.Of(Registry).Refill();
        _countdown = null;
        var deck = CardContainer.instance;
        if (deck is not null)
        {
            deck.ShowNextCard();
            deck.ActivateTopCard();
        }
        else
        {
            GlobalCallbacks.OnShowLuckySlots.NotifyAction();
        }
        Hide();
    }
}

/// <summary>A countdown label: the format with the time left, once a second; the default text at the end.</summary>
public sealed class RefreshTimer : Behaviour
{
    public Text? textElement;
    public Action? onFinishedAction;

    private Coroutine? _running;

    public bool IsRunning => _running is { IsDone: false };

    protected override void Awake() => textElement ??= GetComponent<Text>();

    public void SetTimer(string format, DateTime expireDate, Action? onFinished, string defaultText)
    {
        StopTimer();
        onFinishedAction = onFinished;
        if (isActiveAndEnabled) _running = StartCoroutine(Countdown(format, expireDate, defaultText));
    }

    public void SetTimer(string format, long expireDateTicks, string defaultText) =>
        SetTimer(format, new DateTime(Math.Clamp(expireDateTicks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc), null, defaultText);

    public void StopTimer()
    {
        if (_running is not null) StopCoroutine(_running);
        _running = null;
    }

    private IEnumerator Countdown(string format, DateTime expire, string defaultText)
    {
        yield return null;
        var second = new WaitForSeconds(1);
        while (true)
        {
            var left = (long)(expire - TimerUtility.CurrentTime).TotalSeconds;
            if (left <= 0)
            {
                if (textElement is not null) textElement.text = defaultText;
                onFinishedAction?.Invoke();
                _running = null;
                yield break;
            }
            if (left <= 10) StartCoroutine(SequenceUtils.ScaleUpTransform(transform, AnimationCurveHolder.GetCurve(CurveTemplates.BasicPulse), 0.5f));
            if (textElement is not null) textElement.text = string.Format(CultureInfo.InvariantCulture, format, TimerUtility.FormatSeconds(left, false));
            yield return second;
        }
    }
}
