/*
 * Checks connectivity on every frame of the main screen and keeps a blocking popup in step with
 * it. Update shows or hides the popup each time, but raises the cover event only when the state
 * flips, with hasInternet remembering the last state announced. RuntimeValues listens to that
 * event and stores the flag.
 */
using SpinVault.Engine;
using SpinVault.Game.UI;

namespace SpinVault.Game.Core;

/// <summary>
/// Blocks the main menu with a popup while the game is offline (no session, no network, no valid
/// server time or no offerwall), and covers the scratch area while it does.
/// </summary>
public sealed class NoInternetListener : Behaviour
{
    public BlockingPopupBehaviour? blockingPopupRef;
    public bool hasInternet = true;

    protected override void Awake() => CoreManagers.SetSaveOnline(true);

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
        HidePopup();
    }

    protected override void Update()
    {
        // Until both managers exist, and in other scenes, popup and cover flag stay as they were.
        if (!CoreManagers.OnlineManagerExists || !CoreManagers.OfferwallManagerExists) return;
        if (Runtime.Require().Scenes.activeScene.name != "MainScreen") return;
        var offline = !CoreManagers.OnlineInitialized || !CoreManagers.HasInternet || !CoreManagers.ServerTimeValid || !CoreManagers.OfferwallInitialized;
        if (offline)
        {
            ShowPopup();
            if (hasInternet)
            {
                hasInternet = false;
                GlobalCallbacks.CoverScratchAreaDlg.NotifyAction(true);
            }
        }
        else
        {
            HidePopup();
            if (!hasInternet)
            {
                hasInternet = true;
                GlobalCallbacks.CoverScratchAreaDlg.NotifyAction(false);
            }
        }
    }

    private void ShowPopup()
    {
        if (blockingPopupRef is null) return;
        var go = blockingPopupRef.gameObject;
        // Repeated on every offline frame, so a sibling added later cannot stay above the blocker.
        go.transform.SetAsLastSibling();
        // An open popup is left alone; one still closing is initialized again, since the game went
        // offline meanwhile.
        if (go.activeSelf && !blockingPopupRef.IsClosing) return;
        go.SetActive(true);
        blockingPopupRef.Initialize(blockingPopupRef.GetComponentInParent<Canvas>(), null, true);
    }

    private void HidePopup()
    {
        if (blockingPopupRef is null || !blockingPopupRef.gameObject.activeSelf) return;
        // An active popup that is not open is switched off directly, without Close.
        if (blockingPopupRef.IsOpen) blockingPopupRef.Close();
        else blockingPopupRef.gameObject.SetActive(false);
    }
}
