/*
 * Small HUD widgets that turn numbers into fills, coins, stars and text. ProgressBar and CoinStack
 * keep the last requested amount and use coroutines to move the display towards it over several
 * frames, while SimpleProgressBar and VisualValueIncrementor write straight to their image or
 * text. CoinStack has an order to respect: its coins are built only after the configuration has
 * loaded, and fills requested earlier wait for that. UIMultiFill works the other way round,
 * turning a touch position into a count that other code can read.
 */
using System.Collections;
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;

namespace SpinVault.Game.UI;

public enum TextDisplayOptions
{
    NoText = 0,
    MinOutOfMax = 1,
    Percentage = 2,
}

/// <summary>A bar with a value between a min and a max, animating its fill.</summary>
public sealed class ProgressBar : Behaviour
{
    public Image? Background;
    public int minValue;
    public int maxValue = 500;
    public Text? progressText;
    public TextDisplayOptions textDisplayOptions;
    public int currentValue;
    public AnimationCurve progressCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public float ProgressIncreaseAnimTime = 0.2f;
    public Coroutine? TransitionBar;
    /// <summary>
    /// The fill the latest update aimed for. VisualUpdate jumps to it before starting anything new,
    /// so an interrupted animation still counts as finished.
    /// </summary>
    private float _target;

    public float FillAmount => Background?.fillAmount ?? 0;
    /// <summary>
    /// The handle is not cleared when an animation ends by itself, so a non-null TransitionBar is
    /// not enough; IsDone tells a finished run from a live one.
    /// </summary>
    public bool IsAnimRunning => TransitionBar is { IsDone: false };

    protected override void Awake()
    {
        // Gives the bar a defined start: when the range is empty, VisualUpdate returns without
        // touching the fill and the bar stays at 0.
        if (Background is not null) Background.fillAmount = 0;
        VisualUpdate(false);
    }

    public void SetValueMin(int v)
    {
        minValue = v;
        VisualUpdate(false);
    }

    public void SetValueMax(int v)
    {
        maxValue = v;
        VisualUpdate(false);
    }

    /// <summary>Fills to the maximum.</summary>
    public void SetMaxValue() => SetValueCurrent(maxValue, true);

    public void SetValueCurrent(int value, bool withAnim)
    {
        // The value is stored unclamped, so one above maxValue gives a fill above 1.
        currentValue = value;
        VisualUpdate(withAnim);
    }

    private void VisualUpdate(bool withAnim)
    {
        // Ends the old animation at its own target before the new one is computed. Going 0 to 100
        // and then to 200 midway therefore restarts from the fill for 100, and two coroutines
        // never write the fill at once.
        if (IsAnimRunning)
        {
            SetFill(_target);
            StopCoroutine(TransitionBar);
            TransitionBar = null;
        }
        // Avoids dividing by zero or a negative range. The fill stays as it was, for example while
        // a new minimum of 600 is set before the maximum is raised from 500.
        if (maxValue - minValue <= 0) return;
        // The cast forces float division: with min 0, max 500 and value 125 this gives 0.25, where
        // integer division would give 0.
        _target = (currentValue - minValue) / (float)(maxValue - minValue);
        // A coroutine needs an active object, so a hidden bar takes its fill at once even when an
        // animation was asked for.
        if (gameObject.activeInHierarchy && withAnim) TransitionBar = StartCoroutine(Animate(_target));
        else SetFill(_target);
    }

    private IEnumerator Animate(float target)
    {
        var start = FillAmount;
        var elapsed = 0f;
        // With an animation time of 0 the loop is skipped, so the division below never sees a zero
        // and the bar goes straight to the target.
        while (elapsed < ProgressIncreaseAnimTime)
        {
            // Unclamped, so a curve that rises above 1 can carry the fill past its target before
            // it settles.
            SetFill(Mathf.LerpUnclamped(start, target, progressCurve.Evaluate(elapsed / ProgressIncreaseAnimTime)));
            yield return null;
            elapsed += Time.deltaTime;
        }
        // The last frame rarely falls exactly on the end time, so the exact target is written
        // here.
        SetFill(target);
    }

    private void SetFill(float fill)
    {
        if (Background is not null) Background.fillAmount = fill;
        if (progressText is null) return;
        switch (textDisplayOptions)
        {
            case TextDisplayOptions.NoText:
                progressText.gameObject.SetActive(false);
                break;
            case TextDisplayOptions.Percentage:
                // Only the upper end is capped: 0.256 reads "26 %" and 1.2 reads "100 %", though
                // the image still receives 1.2.
                progressText.text = MathF.Min(fill * 100, 100).ToString("F0", CultureInfo.InvariantCulture) + " %";
                break;
            default:
                progressText.text = fill.ToString(CultureInfo.InvariantCulture) + " / " + (maxValue - minValue).ToString(CultureInfo.InvariantCulture);
                break;
        }
    }
}

/// <summary>A plain fill with highlight decorations.</summary>
public sealed class SimpleProgressBar : Behaviour
{
    public Image? fillProgress;
    public GameObject[] highlights = Array.Empty<GameObject>();

    public void SetAmount(float amount)
    {
        if (fillProgress is not null) fillProgress.fillAmount = amount;
    }

    public float GetAmount() => fillProgress?.fillAmount ?? 0;

    public void ShowHighlight()
    {
        foreach (var h in highlights)
        {
            // Activated before the burst plays; a highlight without a ParticleBurst is just shown.
            h.SetActive(true);
            h.GetComponent<ParticleBurst>()?.Play();
        }
    }

    public void HideHighlight()
    {
        foreach (var h in highlights) h.SetActive(false);
    }
}

/// <summary>A stack of coins that fills coin by coin (the ad-progress prize).</summary>
public sealed class CoinStack : Behaviour
{
    public Image? coinImage;
    public RectTransform? startTr;
    public int nCoins = 20;
    /// <summary>
    /// How many coins change per frame while filling or emptying. It is used as a divisor in
    /// FillCoins, so it must not be 0.
    /// </summary>
    public int speed = 3;
    public List<Image> coins = new();
    public bool isLoaded;
    public float currentPercent;
    public Color emptyColor = Color.White.WithAlpha(0);

    private CsvLoadingManager? _csv;

    protected override void Awake() => _csv = Registry.Get<CsvLoadingManager>();

    protected override void Start() => StartCoroutine(Load());

    /// <summary>
    /// Builds the coins once, as empty-coloured copies of coinImage stacked above the base
    /// position.
    /// </summary>
    private IEnumerator Load()
    {
        if (_csv is not { } csv) yield break;
        yield return new WaitUntil(() => csv.loadingFinished);
        yield return new WaitForSeconds(0.2f);
        if (coinImage is null) yield break;
        coinImage.transform.SetAsLastSibling();
        var basePos = startTr?.anchoredPosition ?? coinImage.transform.anchoredPosition;
        for (var i = 0; i < nCoins; i++)
        {
            var template = coinImage;
            var copy = Runtime.Instantiate(() =>
            {
                var go = new GameObject("Coin" + i.ToString(CultureInfo.InvariantCulture), template.transform.parent);
                go.transform.anchorMin = template.transform.anchorMin;
                go.transform.anchorMax = template.transform.anchorMax;
                go.transform.pivot = template.transform.pivot;
                go.transform.sizeDelta = template.transform.sizeDelta;
                var img = go.AddComponent<Image>();
                img.sprite = template.sprite;
                img.raycastTarget = false;
                return img;
            });
            // Coins sit 25 units apart, starting one step above the base: coin 0 at 25, coin 19 at
            // 500. The small random shift and tilt make the stack look uneven.
            copy.transform.anchoredPosition = basePos + new System.Numerics.Vector2(LooksRng.Range(-4.5f, 4.5f), 25 * (i + 1));
            copy.transform.localEulerAngles = new System.Numerics.Vector3(0, 0, LooksRng.Range(-5.1f, 5.1f));
            copy.color = emptyColor;
            coins.Add(copy);
        }
        // Set only when the whole list exists, because FillCoins waits for it before indexing into
        // coins.
        isLoaded = true;
    }

    public void Fill(float finalPercent)
    {
        // Percentages are fractions from 0 to 1, truncated to whole coins: with 20 coins, going
        // from 0.25 to 0.5 gives 5 and 10, so coins 5 to 9 light up.
        var from = (int)(currentPercent * nCoins);
        var to = (int)(nCoins * finalPercent);
        // Updated before the animation runs, so the next Fill starts from this goal even if the
        // coins have not caught up.
        currentPercent = finalPercent;
        StartCoroutine(FillCoins(from, to));
    }

    private IEnumerator FillCoins(int a, int b)
    {
        yield return new WaitUntil(() => isLoaded);
        // Puts the stack in its exact starting state first, whatever an earlier fill left behind.
        for (var i = 0; i < coins.Count; i++) coins[i].color = i < a ? Color.White : emptyColor;
        if (a < b)
        {
            for (var i = a; i < b && i < coins.Count; i++)
            {
                coins[i].color = Color.White;
                // With speed 3, the pause comes after coins 0, 3, 6 and so on.
                if (i % speed == 0) yield return null;
            }
        }
        else
        {
            // Empties from the top down, ending with coin b: from 10 to 5 it clears coins 9 to 5.
            // When a equals b nothing runs.
            for (var i = Math.Min(a, coins.Count) - 1; i >= b; i--)
            {
                coins[i].color = emptyColor;
                if (i % speed == 0) yield return null;
            }
        }
    }
}

/// <summary>Fills images left to right under the pointer (the rating stars).</summary>
public class UIMultiFill : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler
{
    public Image[] fillImages = Array.Empty<Image>();
    public bool followPointer = true;
    public RectTransform? leftMostPoint;
    public RectTransform? rightMostPoint;
    public int globalFillAmount;
    private bool _over;

    public virtual void OnPointerEnter(PointerEventData e) => _over = true;

    public virtual void OnPointerExit(PointerEventData e) => _over = false;

    public virtual void OnPointerUp(PointerEventData e) { }

    protected override void Update()
    {
        // Needs a touch as well as the pointer being over the widget, so the last fill stays once
        // the finger lifts.
        if (!_over || !followPointer || Input.touchCount == 0) return;
        FillUpTo(Input.GetTouch(0).position.X);
    }

    /// <summary>Fills every image whose middle lies left of <paramref name="x"/> (canvas units), empties the rest.</summary>
    protected void FillUpTo(float x)
    {
        // The count is what shows filled: sliding back from five stars to three rates three.
        var filled = 0;
        for (var i = 0; i < fillImages.Length; i++)
        {
            var img = fillImages[i];
            var r = img.transform.WorldRect();
            // The threshold lies a tenth of the width left of the position: an image at 100 that
            // is 50 wide fills from 95 on.
            var on = x >= img.transform.position.X - 0.1f * r.width;
            img.fillAmount = on ? 1 : 0;
            // Keeps the last filled index plus one, which equals the count only if fillImages is
            // ordered left to right.
            if (on) filled = i + 1;
        }
        globalFillAmount = filled;
    }
}

/// <summary>Shows a whole number; reads back the one it shows.</summary>
public sealed class VisualValueIncrementor : Behaviour
{
    public Text? valueToIncreaseText;
    public int valueToIncrease;

    protected override void OnEnable() => valueToIncreaseText ??= GetComponent<Text>();

    public void SetText(double value)
    {
        // The cast drops the fraction instead of rounding: 12.9 shows as 12.
        if (valueToIncreaseText is not null) valueToIncreaseText.text = ((long)value).ToString(CultureInfo.InvariantCulture);
    }

    public void ModifyValueToIn(int newValue, float time)
    {
        // valueToIncrease keeps its earlier value when the text is missing or does not parse as an
        // int.
        if (valueToIncreaseText is not null && int.TryParse(valueToIncreaseText.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) valueToIncrease = v;
    }
}
