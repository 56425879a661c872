using System.Collections;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Services;

namespace SpinVault.Game.UI;

/// <summary>A full-screen window of the main menu, one per screen; never destroyed, only hidden.</summary>
public sealed class ScreenWindow : BasePopup
{
    public ScreenEnum index;
    public List<GameObject> objectsToDisable = new();

    protected override void CleanUp() { }

    public override void Initialize(Canvas? canvas, Action? dismissAction, bool onlyHide) =>
        base.Initialize(canvas, dismissAction, onlyHide: true);

    protected override void OnEnable()
    {
        foreach (var go in objectsToDisable) go.SetActive(false);
    }

    // A screen over the cards silences the scratch noise; the Cards screen holds the cards themselves.
    protected override void OnBeforeShowStarted()
    {
        if (index != ScreenEnum.Cards && SoundManager.instance is { } s) s.canScratch = false;
    }

    protected override void OnAfterHideCompleted()
    {
        if (SoundManager.instance is { } s) s.canScratch = true;
    }

    /// <summary>Opens this window's screen, as its feature button would.</summary>
    public void OpenMyFeature()
    {
        if (PlayLocks.AnySpin) return;
        WindowFactory.instance?.OpenFeature(index);
        GlobalCallbacks.ScreenOpenedDlg.NotifyAction(index);
    }

    /// <summary>Puts the window back where windows open.</summary>
    public void ResetPositionTo(Transform reset)
    {
        if (reset is RectTransform rt) transform.localPosition = rt.localPosition;
    }

    protected override IEnumerator AnimatePanel(AnimationCurve curve, float duration, float start, float finish)
    {
        if (start == 0 || animationType == AnimationType.Symmetrical) return base.AnimatePanel(curve, duration, start, finish);
        return Slide(curve, duration);
    }

    /// <summary>Hiding slides the whole window half its parent's size out of the way.</summary>
    private IEnumerator Slide(AnimationCurve curve, float duration)
    {
        var from = transform.localPosition;
        var parentRect = transform.parent?.rect ?? default;
        var offset = animationType switch
        {
            AnimationType.LeftRight => new Vector2(parentRect.width / 2, 0),
            AnimationType.RightLeft => new Vector2(-parentRect.width / 2, 0),
            AnimationType.BottomTop => new Vector2(0, -parentRect.height / 2),
            _ => new Vector2(0, parentRect.height / 2),
        };
        var to = from + offset;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            transform.localPosition = Vector2.Lerp(from, to, Mathf.Clamp01(curve.Evaluate(elapsed / duration)));
            yield return null;
            elapsed += TimeUtils.UnscaledDeltaTime;
        }
        transform.localPosition = to;
    }
}
