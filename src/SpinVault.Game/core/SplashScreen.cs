using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.UI;

namespace SpinVault.Game.Core;

/// <summary>
/// The preloader: advances its progress bar in seven steps while it waits, in order, for the
/// configuration, the online manager and internet, tracking and server time, the save record and
/// the online session, the notification manager and the offerwall; then pushes the main menu.
/// </summary>
public sealed class SplashScreen : Behaviour
{
    public const float StepTime = 0.3f;
    public const float FillTime = 0.24f;
    public const float ProgressStep = 1f / 7f;

    /// <summary>The bar: its fill amount (0..1) is the progress.</summary>
    public Image? fillProgress;

    /// <summary>Optional label that says what the boot is waiting for.</summary>
    public Text? statusText;

    private float _progress;
    private WaitForSeconds? _stepWait;

    /// <summary>Steps passed so far (0..7), for tests and the console.</summary>
    public int StepsDone { get; private set; }

    protected override void Start() => StartCoroutine(Boot());

    private IEnumerator Boot()
    {
        _stepWait = new WaitForSeconds(StepTime);
        _progress = 0;
        yield return WaitForEndOfFrame.Instance;
        yield return Advance();

        Status("Loading game data…");
        yield return new WaitUntil(() => CoreManagers.ConfigurationLoaded);
        yield return Advance();

        Status("Connecting…");
        yield return new WaitUntil(() => CoreManagers.OnlineManagerExists);
        yield return new WaitUntil(() => CoreManagers.HasInternet);
        yield return Advance();

        Status("Signing in…");
        yield return new WaitUntil(() => CoreManagers.TrackingManagerExists);
        yield return new WaitUntil(() => CoreManagers.ServerTimeValid);
        yield return Advance();

        Status("Loading your progress…");
        yield return new WaitUntil(() => CoreManagers.SaveLoaded);
        yield return new WaitUntil(() => CoreManagers.OnlineInitialized);
        yield return Advance();

        Status("Almost there…");
        yield return new WaitUntil(() => CoreManagers.NotificationManagerExists);
        yield return Advance();

        yield return new WaitUntil(() => CoreManagers.OfferwallInitialized);
        GameDebugConsole.instance?.WriteLine("Boot finished: opening the main menu");
        Status("");
        yield return Advance();

        StartCoroutine(SequenceUtils.FadeAllChildren(transform, StepTime, 1, 0, false, 0));
        RuntimeSceneManager.instance?.Push(SceneIndex.MainMenu);
        yield return new WaitForSeconds(StepTime);
        gameObject.SetActive(false);
    }

    private IEnumerator Advance()
    {
        _progress += ProgressStep;
        StepsDone++;
        StartCoroutine(Fill(_progress, FillTime));
        yield return _stepWait;
    }

    /// <summary>Animates the bar from where it is to the target; may stop a frame short of it.</summary>
    public IEnumerator Fill(float targetProgress, float time)
    {
        if (fillProgress is null) yield break;
        var initial = fillProgress.fillAmount;
        var dt = 0f;
        while (dt < time)
        {
            fillProgress.fillAmount = initial + dt * (targetProgress - initial) / time;
            yield return WaitForEndOfFrame.Instance;
            dt += Time.deltaTime;
        }
    }

    private void Status(string text)
    {
        if (statusText is not null) statusText.text = text;
    }
}
