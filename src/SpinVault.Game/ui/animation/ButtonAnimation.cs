using SpinVault.Engine;

namespace SpinVault.Game.UI;

/// <summary>
/// Press feedback of a button: pressing shrinks it to 0.8 over 0.2 s, releasing brings it back
/// to 1 over 0.1 s (unscaled time); either one takes over from wherever the other left the scale.
/// </summary>
public sealed class ButtonAnimation : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private const float PressedScale = 0.8f;
    private const float PressTime = 0.2f;
    private const float ReleaseTime = 0.1f;

    public CurveTemplates curve = CurveTemplates.BasicConcave;

    private Coroutine? _press;
    private Coroutine? _release;

    public void OnPress()
    {
        if (!isActiveAndEnabled) return;
        StopCoroutine(_release);
        StopCoroutine(_press);
        _press = StartCoroutine(SequenceUtils.ScaleTransform(transform, AnimationCurveHolder.GetCurve(curve), PressTime, transform.localScale.X, PressedScale));
    }

    public void OnRelease()
    {
        if (!isActiveAndEnabled) return;
        StopCoroutine(_press);
        StopCoroutine(_release);
        _release = StartCoroutine(SequenceUtils.ScaleTransform(transform, AnimationCurveHolder.GetCurve(curve), ReleaseTime, transform.localScale.X, 1f));
    }

    // A button that does not react to touches does not move either.
    public void OnPointerDown(PointerEventData e)
    {
        if (GetComponent<Selectable>() is { } s && !s.IsInteractable()) return;
        OnPress();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (transform.localScale.X != 1f) OnRelease();
    }

    // Switched off while pressed: come back at full size.
    protected override void OnDisable() => transform.localScale = new System.Numerics.Vector3(1, 1, 0);
}
