using SpinVault.Engine;

namespace SpinVault.Game.UI;

/// <summary>Marks the element a tutorial step lights up; the hole is the size of this object's rectangle.</summary>
public sealed class TutorialFocusPoint : Behaviour
{
    public TutorialStep step;
    /// <summary>Which hole of a two-hole step this is (the lower first).</summary>
    public int order;

    private TutorialManager? _manager;

    public RectTransform Rect => transform;

    protected override void Awake() => _manager = Registry.Get<TutorialManager>();

    protected override void OnEnable() => _manager?.Add(this);

    protected override void OnDisable() => _manager?.Remove(this);
}

/// <summary>
/// Two focus rectangles placed at run time over objects that have no place of their own in the
/// layout (the highlights given to <see cref="TutorialManager.ActivateSpecialSteps"/>).
/// </summary>
public sealed class TutorialDelayedFocusPoint : Behaviour
{
    public RectTransform? point1;
    public RectTransform? point2;

    private TutorialManager? _manager;

    protected override void Awake() => _manager = Registry.Get<TutorialManager>();

    protected override void OnEnable() => _manager?.Add(this);

    protected override void OnDisable() => _manager?.Remove(this);

    /// <summary>Shows the two points over the first two highlight objects.</summary>
    public void Activate(IReadOnlyList<GameObject> highlights)
    {
        Place(point1, highlights.Count > 0 ? highlights[0] : null);
        Place(point2, highlights.Count > 1 ? highlights[1] : null);
    }

    private static void Place(RectTransform? point, GameObject? over)
    {
        if (point is null || over is null) return;
        point.gameObject.SetActive(true);
        // Every canvas of the game shares one space (canvas units, letterboxed into the window), so the
        // highlight's world position is the point's world position as well.
        point.position = over.transform.position;
    }

    /// <summary>Nothing to undo: the points stay where they were put.</summary>
    public void Close()
    {
    }
}
