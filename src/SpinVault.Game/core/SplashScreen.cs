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

    /// <summary>What the player reads while the boot waits for a connection that keeps failing.</summary>
    public const string NoConnectionText = "No connection, retrying…";

    /// <summary>How long the connection must have been failing before the player is told (a start-up blip is not news).</summary>
    public const double NoConnectionNoticeSeconds = 3;

    /// <summary>What the player reads when the shipped tables cannot be loaded.</summary>
    public const string DamagedDataText = "The game data is damaged. Please reinstall the game.";

    /// <summary>The bar: its fill amount (0..1) is the progress.</summary>
    public Image? fillProgress;

    /// <summary>Optional label that says what the boot is waiting for.</summary>
    public Text? statusText;

    private float _progress;

    /// <summary>Game time at which the last step's wait ended on the bar's pace (NaN before the first).</summary>
    private double _paceAt = double.NaN;

    /// <summary>Steps passed so far (0..7), for tests and the console.</summary>
    public int StepsDone { get; private set; }

    protected override void Start() => StartCoroutine(Boot());

    private IEnumerator Boot()
    {
        _progress = 0;
        _paceAt = double.NaN;
        yield return WaitForEndOfFrame.Instance;
        yield return Advance();

        Status("Loading game data…");
        yield return Await("the game data", () => CoreManagers.GameDataLoaded || CoreManagers.GameDataError is not null);
        if (CoreManagers.GameDataError is not null)
        {
            // The tables ship with the game: waiting cannot mend them. Where the fault is goes to the log.
            Status(DamagedDataText);
            yield break;
        }
        yield return Advance();

        Status("Connecting…");
        yield return Await("the online manager", () => CoreManagers.OnlineManagerExists);
        yield return WaitOnline(() => CoreManagers.HasInternet, "Connecting…", "internet");
        yield return Advance();

        Status("Signing in…");
        yield return Await("the tracking manager", () => CoreManagers.TrackingManagerExists);
        yield return WaitOnline(() => CoreManagers.ServerTimeValid, "Signing in…", "the server time");
        yield return Advance();

        Status("Loading your progress…");
        yield return Await("the save record", () => CoreManagers.SaveLoaded);
        yield return Await("the online session", () => CoreManagers.OnlineInitialized);
        // The sign-in's answers have come back to the main thread by now: the frames left before
        // the push build the main menu, without holding up those answers.
        StartCoroutine(BuildMainMenuAhead());
        yield return Advance();

        Status("Almost there…");
        yield return Await("the notification manager", () => CoreManagers.NotificationManagerExists);
        yield return Advance();

        yield return Await("the offerwall", () => CoreManagers.OfferwallInitialized);
        GameDebugConsole.instance?.WriteLine("Boot finished: opening the main menu");
        Status("");
        // The main menu is loaded at the start of the frame in which the last step's time runs out;
        // the splash fades out over it from that frame on.
        yield return Advance(then: SceneIndex.MainMenu);

        StartCoroutine(SequenceUtils.FadeAllChildren(transform, StepTime, 1, 0, false, 0));
        yield return new WaitForSeconds(StepTime);
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the main menu a part a frame while the last steps wait, so that the push only swaps
    /// scenes (what is not built by then is built at the push). Nothing in it wakes before the
    /// push: it shows the game's state as it is then.
    /// </summary>
    private static IEnumerator BuildMainMenuAhead()
    {
        var scenes = Runtime.Require().Scenes;
        if (!scenes.IsRegistered((int)SceneIndex.MainMenu)) yield break;
        while (!scenes.BuildAhead((int)SceneIndex.MainMenu)) yield return null;
    }

    private IEnumerator Advance(SceneIndex? then = null)
    {
        _progress += ProgressStep;
        StepsDone++;
        StartCoroutine(Fill(_progress, FillTime));
        // A wait ends on the first frame after its time, a part of a frame late. A step that found
        // what it needs at once keeps the bar's pace: it waits from where the last step's time ran
        // out, not from that frame (else the boot would lose up to a frame at every step).
        var now = Time.timeAsDouble;
        var from = now - _paceAt <= Math.Max(Time.deltaTime, 1 / 60f) ? _paceAt : now;
        _paceAt = from + StepTime;
        if (then is { } scene) RuntimeSceneManager.instance?.PushAt(scene, _paceAt);
        yield return new WaitForSeconds((float)(_paceAt - now));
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

    /// <summary>
    /// Waits for a step that needs the backend. Once the connection has been failing for a few
    /// seconds the player reads that the game is retrying (the boot still waits as long as it takes).
    /// </summary>
    private IEnumerator WaitOnline(Func<bool> done, string status, string what)
    {
        var since = Time.realtimeSinceStartupAsDouble;
        var troubleSince = double.NaN;
        while (!done())
        {
            var now = Time.realtimeSinceStartupAsDouble;
            if (!CoreManagers.ConnectionTrouble) troubleSince = double.NaN;
            else if (double.IsNaN(troubleSince)) troubleSince = now;
            Status(now - troubleSince >= NoConnectionNoticeSeconds ? NoConnectionText : status);
            yield return null;
        }
        Status(status);
        Waited(what, since);
    }

    /// <summary>Waits for what a step needs; the debug log says how long, when it was not there yet.</summary>
    private static IEnumerator Await(string what, Func<bool> done)
    {
        var since = Time.realtimeSinceStartupAsDouble;
        yield return new WaitUntil(done);
        Waited(what, since);
    }

    /// <summary>Time the boot spent waiting for something beyond its own steps (the boot bench adds these up).</summary>
    private static void Waited(string what, double since)
    {
        var ms = (Time.realtimeSinceStartupAsDouble - since) * 1000;
        if (ms >= 0.5) Debug.LogDebug($"Boot waited {ms:F0} ms for {what}");
    }

    private void Status(string text)
    {
        if (statusText is not null && statusText.text != text) statusText.text = text;
    }
}
