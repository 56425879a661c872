using System.Collections;
using System.Numerics;
using System.Text;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.UI;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// One cell of a reel: a symbol and its prize label. The reel moves it by its position (0 is the
/// pay line, up is positive); the cell draws itself bent round the drum when the scene gives it the
/// two drum curves.
/// </summary>
public sealed class SlotsCell : Behaviour
{
    public Image? background;
    public Text? rewardText;
    public GameObject? highlight;
    public Image? symbol;
    /// <summary>Vertical scale of the drawn cell by its position in cell heights (none: flat reel).</summary>
    public AnimationCurve? scaleCurve;
    /// <summary>Drawn position in cell heights by the position in cell heights (none: flat reel).</summary>
    public AnimationCurve? posCurve;
    public RectTransform? myRect;
    public bool isFocused;
    public float cellHeight = 200;
    public float baseOffset;
    public int index;
    public float positionY;
    public SymbolType symbolType;

    /// <summary>What the cell shows besides the background (popped in when the content changes).</summary>
    public RectTransform? content;
    /// <summary>Hides the cell while it is far from the window, so it costs nothing to draw.</summary>
    public CanvasGroup? group;
    /// <summary>Cells further than this from the pay line (in cell heights) are not drawn.</summary>
    public float visibleCells = 2.2f;

    private readonly StringBuilder _label = new(32);
    private string _lastLabel = "";
    private Coroutine? _pop;

    protected override void Awake() => myRect ??= transform;

    /// <summary>Shows the rewards of the cell's entry; rewards worth nothing leave the label blank.</summary>
    public void SetReward(List<CurrencyValue> list)
    {
        // Every spin lays the reels out again, mostly with the entries they already show.
        if (SameAsShown(list)) return;
        _shown.Clear();
        foreach (var r in list) _shown.Add((r.currency, r.value));
        _label.Clear();
        foreach (var r in list)
        {
            if (r.value <= 0) continue;
            _label.Append(r.GetString()).Append(' ');
        }
        var text = _label.ToString();
        _lastLabel = text;
        if (rewardText is not null) rewardText.text = text;
    }

    public string RewardLabel => _lastLabel;

    // The rewards the label was made from.
    private readonly List<(Currency, double)> _shown = new(2);
    private bool _hasShown;

    private bool SameAsShown(List<CurrencyValue> list)
    {
        if (!_hasShown)
        {
            _hasShown = true;
            return false;
        }
        if (list.Count != _shown.Count) return false;
        for (var i = 0; i < list.Count; i++)
        {
            if (_shown[i] != (list[i].currency, list[i].value)) return false;
        }
        return true;
    }

    public void SetIndex(int i) => index = i;

    public void SetSymbol(SymbolType type)
    {
        symbolType = type;
        if (symbol is null) return;
        var sprite = type != SymbolType.None ? SymbolMap.instance?.GetSprite(type) : null;
        symbol.sprite = sprite;
        symbol.enabled = sprite is not null;
    }

    public void SetOffset(float y, float height)
    {
        baseOffset = y;
        cellHeight = height;
    }

    public void SetPosition(float y)
    {
        positionY = y;
        var rt = myRect ?? transform;
        var u = cellHeight > 0 ? y / cellHeight : 0;
        var drawnY = posCurve is null ? y : posCurve.Evaluate(u) * cellHeight;
        var p = rt.anchoredPosition;
        rt.anchoredPosition = new Vector2(p.X, drawnY);
        var s = scaleCurve is null ? 1f : scaleCurve.Evaluate(u);
        var sc = rt.localScale;
        if (sc.Y != s) rt.localScale = new Vector3(sc.X, s, 1);
        if (group is not null) group.alpha = MathF.Abs(u) > visibleCells ? 0 : 1;
    }

    public float GetOffset() => baseOffset;

    public int GetIndex() => index;

    public SymbolType GetSymbol() => symbolType;

    /// <summary>On the pay line: strictly within half a cell of it.</summary>
    public bool CheckFocused()
    {
        isFocused = -cellHeight / 2 < positionY && positionY < cellHeight / 2;
        return isFocused;
    }

    public void ResetFocus()
    {
        isFocused = false;
        highlight?.SetActive(false);
    }

    private float _blur;

    /// <summary>
    /// Streaks the cell while its reel races (0: still, 1: full speed): the symbol stretches along
    /// the motion and fades a little, as a fast reel looks to the eye.
    /// </summary>
    public void SetBlur(float amount)
    {
        amount = Mathf.Clamp01(amount);
        if (MathF.Abs(amount - _blur) < 0.02f && (amount > 0 || _blur == 0)) return;
        _blur = amount;
        if (content is not null) content.localScale = new Vector3(1, 1 + 0.45f * amount, 1);
        if (symbol is not null) symbol.alpha = 1 - 0.35f * amount;
        if (rewardText is not null) rewardText.alpha = 1 - 0.6f * amount;
    }

    /// <summary>Lights the cell up as part of a winning line.</summary>
    public void ShowWin()
    {
        highlight?.SetActive(true);
        if (content is not null && isActiveAndEnabled) RunCoroutine((_winPulse ??= new Rerun<RectTransform>(WinPulse)).Start(content));
    }

    // The win's pulse, made once per cell and run again at each win.
    private Rerun<RectTransform>? _winPulse;

    private static IEnumerator WinPulse(Rerun<RectTransform> run)
    {
        const float pulseSeconds = 0.35f;
        while (true)
        {
            var t = run.Args;
            var curve = AnimationCurveHolder.GetCurve(CurveTemplates.BasicPulse);
            for (var i = 0; i < 3; i++)
            {
                for (var elapsed = 0f; elapsed <= pulseSeconds; elapsed += TimeUtils.UnscaledDeltaTime)
                {
                    var s = curve.Evaluate(elapsed / pulseSeconds);
                    t.localScale = new Vector3(s, s, 0);
                    yield return null;
                }
                var end = curve.Evaluate(1f);
                t.localScale = new Vector3(end, end, 0);
            }
            t.localScale = Vector3.One;
            yield return Rerun.End;
        }
    }

    /// <summary>Pops the symbol and label in after <paramref name="delay"/> seconds (new content).</summary>
    public void PopIn(float delay)
    {
        if (content is null || !isActiveAndEnabled) return;
        if (_pop is not null) StopCoroutine(_pop);
        _pop = StartCoroutine(Pop(delay));
    }

    private IEnumerator Pop(float delay)
    {
        var t = content!;
        t.localScale = new Vector3(0, 0, 1);
        yield return new WaitForSeconds(delay);
        yield return SequenceUtils.ScaleTransform(t, AnimationCurveHolder.GetCurve(CurveTemplates.PopupAnimation), 0.3f, 0, 1);
        t.localScale = Vector3.One;
        _pop = null;
    }

    protected override void OnDisable()
    {
        if (content is not null) content.localScale = Vector3.One;
        _pop = null;
    }

    /// <summary>
    /// The two curves that bend a flat reel round a drum turning <paramref name="radiansPerCell"/>
    /// per cell: drawn position sin(θ)/k, vertical scale cos(θ), over ±<paramref name="range"/> cells.
    /// </summary>
    public static (AnimationCurve Pos, AnimationCurve Scale) DrumCurves(float radiansPerCell, float range = 2.5f)
    {
        var k = radiansPerCell;
        var pos = new List<Keyframe>();
        var scale = new List<Keyframe>();
        for (var u = -range; u <= range + 1e-4f; u += 0.25f)
        {
            var theta = Math.Clamp(u * k, -MathF.PI / 2, MathF.PI / 2);
            var inside = MathF.Abs(u * k) < MathF.PI / 2;
            pos.Add(new Keyframe(u, MathF.Sin(theta) / k, inside ? MathF.Cos(theta) : 0, inside ? MathF.Cos(theta) : 0));
            var c = MathF.Max(0, MathF.Cos(theta));
            var d = inside ? -MathF.Sin(theta) * k : 0;
            scale.Add(new Keyframe(u, c, d, d));
        }
        return (new AnimationCurve(pos.ToArray()), new AnimationCurve(scale.ToArray()));
    }
}
