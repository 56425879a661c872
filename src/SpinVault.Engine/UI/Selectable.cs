/*
 * Turns pointer events into pressed and hovered flags and shows them by multiplying the target
 * graphic's own colour with a colour for the state. The pointer handlers, enabling, disabling and
 * changes of the interactable flag all end in ApplyTint, which works out the state anew. The
 * graphic's own colour is read once, at the first tint, and later tints overwrite what is written
 * to the graphic directly, so colour changes must go through SetBaseColor. Button and Toggle add
 * what a click does, after asking IsInteractable.
 */
using System.Numerics;

namespace SpinVault.Engine;

/// <summary>Base of pressable controls: an interactable flag and a tint of its target graphic by state.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private Color _baseColor = Color.White;
    private bool _baseCaptured;

    public Graphic? targetGraphic { get; set; }
    public Color normalColor { get; set; } = Color.White;
    public Color highlightedColor { get; set; } = new(1.06f, 1.06f, 1.06f, 1f);
    public Color pressedColor { get; set; } = new(0.82f, 0.82f, 0.82f, 1f);
    public Color disabledColor { get; set; } = new(0.62f, 0.62f, 0.62f, 0.75f);
    /// <summary>Tint the target graphic by state (off for art that animates its own colour).</summary>
    public bool tint { get; set; } = true;

    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    /// <summary>Also false when a canvas group above switches interaction off.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // Drops a press in progress, so the control does not look pressed when it is switched
            // on again.
            if (!value) IsPressed = false;
            ApplyTint();
        }
    }

    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            // Walks from this object to the root. An enabled group that is not interactable blocks
            // the control; one that ignores its parents ends the walk, but only after its own flag
            // was tested.
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is { IsEnabledNow: true, interactable: false }) return false;
            if (g is { IsEnabledNow: true, ignoreParentGroups: true }) break;
        }
        return true;
    }

    protected override void Awake()
    {
        // A graphic assigned beforehand wins over the one on this object.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Not guarded by IsInteractable, so a control disabled during the press still gets
        // released.
        IsPressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsHovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsHovered = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        if (!tint || targetGraphic is null) return;
        if (!_baseCaptured)
        {
            _baseColor = targetGraphic.color;
            _baseCaptured = true;
        }
        // The first match wins: disabled, then pressed, then hovered. Leaving the control clears
        // only the hover, so it stays pressed until release.
        var state = !IsInteractable() ? disabledColor : IsPressed ? pressedColor : IsHovered ? highlightedColor : normalColor;
        var c = _baseColor * state;
        // Caps each channel at 1, so a highlight of 1.06 lifts 0.5 to 0.53 but leaves white as it
        // is.
        targetGraphic.color = new Color(MathF.Min(1, c.r), MathF.Min(1, c.g), MathF.Min(1, c.b), MathF.Min(1, c.a));
    }

    /// <summary>Tells the tint that the art's own colour has changed.</summary>
    public void SetBaseColor(Color c)
    {
        _baseColor = c;
        // Marks the colour as known, so a first tint after this call does not replace it with the
        // graphic's current one.
        _baseCaptured = true;
        ApplyTint();
    }
}

/// <summary>A button: clicked when pressed and released over it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Clicks it from code (tests, the tutorial, simulated presses).</summary>
    public void Press()
    {
        // Raises the click only; the pressed state and tint are not touched.
        if (isActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }
}

/// <summary>An on/off switch; its graphic shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public Graphic? graphic { get; set; }
    public UIEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        // State and graphic change before the event, so listeners see the new state.
        if (graphic is not null) graphic.gameObject.SetActive(value);
        if (notify) onValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) isOn = !isOn;
    }
}
