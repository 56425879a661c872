/*
 * Switches the main menu between its screen windows. OnAwake indexes the windows by screen, and
 * StartUp opens Cards once the first frame ends. OpenFeature disables the old window, records the
 * new one in activeWindow at once and leaves showing it to a coroutine at the end of the frame.
 * The small behaviours below open a screen from a button or show one of two objects.
 */
using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.UI;

/// <summary>Keeps exactly one screen window of the main menu open and switches between them.</summary>
public sealed class WindowFactory : AppSingleton<WindowFactory>
{
    public Canvas? canvas;
    public ScreenWindow[] screenWindows = Array.Empty<ScreenWindow>();
    public Transform? resetTransform;
    public ScreenEnum lastActiveScreen;
    public readonly Dictionary<ScreenEnum, ScreenWindow> windowsByIndex = new();
    public ScreenWindow? activeWindow;

    protected override void OnAwake()
    {
        canvas ??= GetComponentInParent<Canvas>() ?? GameObject.FindAnyObjectByType<Canvas>();
        foreach (var w in screenWindows)
        {
            // Each screen may have one window only; a duplicate stops the start-up here instead of
            // silently hiding one of the two.
            if (!windowsByIndex.TryAdd(w.index, w)) throw new InvalidOperationException($"Two windows for the screen {w.index}");
        }
        StartCoroutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        yield return WaitForEndOfFrame.Instance;
        if (!windowsByIndex.TryGetValue(ScreenEnum.Cards, out var cards)) yield break;
        activeWindow = cards;
        lastActiveScreen = ScreenEnum.Cards;
        cards.gameObject.SetActive(true);
        cards.Initialize(canvas, Dismissed, true);
    }

    /// <summary>
    /// Once nothing is active, OpenFeature runs in full again even for the screen that was just
    /// dismissed.
    /// </summary>
    private void Dismissed() => activeWindow = null;

    public ScreenWindow? OpenFeature(ScreenEnum index)
    {
        if (!windowsByIndex.TryGetValue(index, out var window)) return null;
        window.transform.SetAsLastSibling();
        // The active window is only brought to the front, not initialized again.
        if (window == activeWindow) return window;
        if (activeWindow is not null && activeWindow.gameObject.activeSelf) activeWindow.DisableObject();
        activeWindow = window;
        lastActiveScreen = index;
        if (resetTransform is not null) window.ResetPositionTo(resetTransform);
        StartCoroutine(OpenAtEndOfFrame(window));
        return window;
    }

    private IEnumerator OpenAtEndOfFrame(ScreenWindow window)
    {
        yield return WaitForEndOfFrame.Instance;
        // Another screen may have been asked for during the wait: if A and then B are opened in
        // one frame, A's coroutine finds B active and stops, so only B shows.
        if (window != activeWindow) yield break;
        window.gameObject.SetActive(true);
        window.Initialize(canvas, Dismissed, true);
    }

    public void CloseActiveFeatures()
    {
        if (activeWindow is null || !activeWindow.gameObject.activeSelf) return;
        activeWindow.DisableObject();
        activeWindow = null;
        lastActiveScreen = ScreenEnum.Invalid;
    }
}

/// <summary>A button that opens a screen (and closes a popup on the way).</summary>
public sealed class WindowOpen : Behaviour
{
    public ScreenEnum screen;
    public BasePopup? popupToClose;

    public void OpenScreen()
    {
        WindowFactory.instance?.OpenFeature(screen);
        popupToClose?.DisableObject();
    }
}

/// <summary>Marks the footer's buttons.</summary>
public sealed class FooterButton : Behaviour
{
}

/// <summary>Two objects of which exactly one shows: ok or not ok.</summary>
public sealed class OkNotOk : Behaviour
{
    public GameObject? ok;
    public GameObject? notOk;

    protected override void Start() => SetOk(false);

    /// <summary>
    /// Call this after Start, which sets the pair to not ok.
    /// </summary>
    public void SetOk(bool isOk)
    {
        ok?.SetActive(isOk);
        notOk?.SetActive(!isOk);
    }
}
