using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;

namespace SpinVault.Game.UI;

/// <summary>
/// Runs the first-time tutorial: one item per step, shown one at a time in the order of the stored
/// step number (the player profile's <see cref="PlayerProfileSave.tutorialStep"/>), so a restart goes
/// on at the step it stopped at and a finished step never shows again. The items and what they point
/// at are placed in the scenes; the focus points announce themselves here while they are active.
/// </summary>
public sealed class TutorialManager : AppSingleton<TutorialManager>
{
    /// <summary>One item per step, in order: the index is the step number.</summary>
    public TutorialItem[] items = Array.Empty<TutorialItem>();
    public bool isEnabled = true;
    /// <summary>The shown step's action has been done (set by any completion, cleared when the item closes).</summary>
    public bool isStepCompleted;

    private readonly List<TutorialFocusPoint> _focusPoints = new();
    private readonly List<TutorialDelayedFocusPoint> _delayedPoints = new();
    private SaveManager? _save;
    private bool _running;

    /// <summary>The item on show (or on its way to show), if any.</summary>
    public TutorialItem? ShownItem { get; private set; }

    private PlayerProfileSave? Profile => _save?.saveObject?.playerProfile;

    protected override void OnAwake()
    {
        _save = Registry.Get<SaveManager>();
        foreach (var item in items) item.gameObject.SetActive(false);
        if (isEnabled) StartCoroutine(Begin());
    }

    private IEnumerator Begin()
    {
        if (_save is null) yield break;
        // The record arrives once the profile is downloaded (or the local file read).
        while (_save.saveObject is null) yield return null;
        if (Profile is { tutorialStep: < 0 } damaged)
        {
            // A damaged record: the tutorial starts over rather than never matching a step again.
            damaged.tutorialStep = 0;
            SaveManager.RequestSave();
        }
        _running = true;
        PlayStep();
    }

    /// <summary>The tutorial is switched on and has a step left to play.</summary>
    public bool IsPlaying() => isEnabled && GetCurrentStep() < items.Length;

    /// <summary>Nothing is left to do: the tutorial is over (or off), or the shown step's action is done.</summary>
    public bool IsCompleted() => !IsPlaying() || isStepCompleted;

    /// <summary>The stored step: the index of the next step to play.</summary>
    public int GetCurrentStep() => Profile?.tutorialStep ?? 0;

    /// <summary>
    /// The action of <paramref name="referenceStep"/> was done. When that is the stored step it is
    /// finished (the next one is stored and saved); in any case the shown item closes. A completion
    /// for another step therefore only closes the shown item, which then shows again.
    /// </summary>
    public void CompleteStep(int referenceStep)
    {
        if (!isStepCompleted && Profile is { } profile && referenceStep == profile.tutorialStep && referenceStep < items.Length)
        {
            profile.tutorialStep = referenceStep + 1;
            SaveManager.RequestSave();
            Debug.Log(profile.tutorialStep >= items.Length ? "Tutorial: finished" : $"Tutorial: step {referenceStep} done");
        }
        isStepCompleted = true;
    }

    public void CompleteStep(TutorialStep step) => CompleteStep((int)step);

    /// <summary>Starts the tutorial over from its first step.</summary>
    public void ResetStep()
    {
        if (Profile is not { } profile) return;
        profile.tutorialStep = 0;
        isStepCompleted = false;
        SaveManager.RequestSave();
        if (_running && ShownItem is null) PlayStep();
    }

    /// <summary>Places the scene's delayed focus points over the first two of <paramref name="highlights"/>; false when the scene has none.</summary>
    public bool ActivateSpecialSteps(IReadOnlyList<GameObject> highlights)
    {
        isStepCompleted = false;
        var point = _delayedPoints.FirstOrDefault(p => p.isActiveAndEnabled);
        if (point is null) return false;
        point.Activate(highlights);
        return true;
    }

    // ---- focus points ----

    internal void Add(TutorialFocusPoint point)
    {
        if (!_focusPoints.Contains(point)) _focusPoints.Add(point);
    }

    internal void Remove(TutorialFocusPoint point) => _focusPoints.Remove(point);

    internal void Add(TutorialDelayedFocusPoint point)
    {
        if (!_delayedPoints.Contains(point)) _delayedPoints.Add(point);
    }

    internal void Remove(TutorialDelayedFocusPoint point) => _delayedPoints.Remove(point);

    /// <summary>The active focus points of a step, in the order they appeared.</summary>
    public List<TutorialFocusPoint> FocusPointsFor(TutorialStep step) => _focusPoints.Where(p => p.step == step && p.isActiveAndEnabled).ToList();

    public TutorialFocusPoint? FocusPointFor(TutorialStep step) => _focusPoints.FirstOrDefault(p => p.step == step && p.isActiveAndEnabled);

    // ---- playing the steps ----

    private void PlayStep()
    {
        var n = GetCurrentStep();
        if (!isEnabled || n < 0 || n >= items.Length)
        {
            ShownItem = null;
            return;
        }
        var item = items[n];
        ShownItem = item;
        item.gameObject.SetActive(true);
        StartCoroutine(ShowAtEndOfFrame(item));
    }

    private IEnumerator ShowAtEndOfFrame(TutorialItem item)
    {
        yield return WaitForEndOfFrame.Instance;
        item.ShowTutorial(IsCompleted, () => OnItemCompleted(item));
    }

    private void OnItemCompleted(TutorialItem item)
    {
        isStepCompleted = false;
        StartCoroutine(CloseThenPlay(item));
    }

    // The item is switched off before the next step shows: when the same item shows again (a
    // completion for another step), its closing must not switch off the reopened item.
    private IEnumerator CloseThenPlay(TutorialItem item)
    {
        yield return item.Deactivate();
        PlayStep();
    }
}
