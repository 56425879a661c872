using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Services;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// One scratchable region of a card: its scratch surface, the foil picture on it, and the areas that
/// follow it (decorations). It completes itself (the whole foil goes at once, with a ding) when the
/// player has erased <see cref="doneProgress"/> of it. Covering it (a popup lies over the card) stops
/// the scratching but keeps what was erased: the popup is drawn over the foil, so the foil stays.
/// </summary>
public class ScratchArea : Behaviour
{
    /// <summary>Erased share at which the area completes itself.</summary>
    public float doneProgress = 0.9f;
    /// <summary>The foil that covers the region.</summary>
    public Sprite? surfaceImage;
    /// <summary>The scratch surface of the region.</summary>
    public ScratchSurface? manager;
    /// <summary>Further areas that follow this one (may be empty).</summary>
    public ScratchArea[] decorations = Array.Empty<ScratchArea>();
    /// <summary>The erased share last read (1 once completed).</summary>
    public float scratchProgress;
    public bool isActivated;
    public bool isUncovered = true;

    private Coroutine? _check;
    private SoundManager? _sound;
    private static readonly WaitForSeconds CheckEvery = new(0.2f);

    /// <summary>The area has completed itself (its foil is gone).</summary>
    public event Action<ScratchArea>? Completed;

    public bool IsComplete => scratchProgress >= 1;

    protected override void Awake()
    {
        _sound = Registry.Get<SoundManager>();
        manager ??= GetComponent<ScratchSurface>();
        if (manager is null) return;
        // Nothing is scratched before the card is played.
        manager.locked = true;
        manager.RubStarted += OnRubStarted;
        manager.RubStopped += OnRubStopped;
    }

    protected override void OnDestroy()
    {
        if (manager is null) return;
        manager.RubStarted -= OnRubStarted;
        manager.RubStopped -= OnRubStopped;
    }

    // The scratch noise loops while a finger moves over a foil.
    private void OnRubStarted() => _sound?.PlayScratchingSound();

    private static void OnRubStopped() => SoundManager.StopScratchingSound();

    // Its progress check stops while the area is hidden with its screen: back on screen, an area in play takes it up again.
    protected override void OnEnable()
    {
        if (isActivated && isUncovered) AllowScratching(true);
    }

    public void Activate()
    {
        if (manager is not null && surfaceImage is not null && !ReferenceEquals(manager.cover, surfaceImage))
        {
            manager.cover = surfaceImage;
            if (manager.ErasedFraction == 0) manager.ResetCover();
        }
        isActivated = true;
        if (isUncovered) AllowScratching(true);
    }

    public void AllowScratching(bool allow)
    {
        SwitchSurface(allow);
        foreach (var d in decorations) d.SwitchSurface(allow);
        if (_check is not null) StopCoroutine(_check);
        _check = allow && !IsComplete && isActiveAndEnabled ? StartCoroutine(Check()) : null;
    }

    private void SwitchSurface(bool on)
    {
        if (manager is not null) manager.locked = !on || IsComplete;
    }

    private IEnumerator Check()
    {
        while (true)
        {
            yield return CheckEvery;
            scratchProgress = manager?.ErasedFraction ?? 0;
            if (scratchProgress < doneProgress) continue;
            scratchProgress = 1;
            FillInstantly();
            _sound?.PlaySound(SoundType.Ding, 1, 1);
            _check = null;
            Completed?.Invoke(this);
            yield break;
        }
    }

    public void Cover()
    {
        if (!isUncovered) return;
        isUncovered = false;
        SwitchSurface(false);
        foreach (var d in decorations) d.Cover();
    }

    public void Uncover()
    {
        if (isUncovered) return;
        isUncovered = true;
        foreach (var d in decorations) d.Uncover();
        if (isActivated) AllowScratching(true);
    }

    public void Deactivate()
    {
        if (_check is not null) StopCoroutine(_check);
        _check = null;
        isActivated = false;
        SwitchSurface(false);
        foreach (var d in decorations) d.Deactivate();
    }

    /// <summary>The whole foil goes at once, and that of every decoration.</summary>
    public void FillInstantly()
    {
        manager?.RevealAll();
        if (manager is not null) manager.locked = true;
        foreach (var d in decorations) d.FillInstantly();
    }

    public float GetProgress() => scratchProgress;
}

/// <summary>An area of the group whose erased share counts towards the card's reveal first (your numbers).</summary>
public sealed class ScratchAreaProgress : ScratchArea
{
}

/// <summary>An area of the other group (the winning numbers).</summary>
public sealed class ScratchAreaNoProgress : ScratchArea
{
}
