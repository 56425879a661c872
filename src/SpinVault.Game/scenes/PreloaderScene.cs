using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.Core;
using SpinVault.Game.Online;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>
/// Scene 0: the managers (they survive every later load), the splash screen with its progress bar,
/// the offline blocker and the developer console.
/// </summary>
public static class PreloaderScene
{
    public const string Name = "Preloader";

    /// <summary>The art the splash shows: the start paints it before anything else.</summary>
    public static IReadOnlyList<SpriteDef> SplashArt { get; } =
        [UiArt.BackgroundPreloader, UiArt.Glow, UiArt.Ray, UiArt.Coin, UiArt.Logo, UiArt.BarTrack, UiArt.BarFill];

    /// <summary>
    /// Builds the scene. The first build of a run (the boot) also makes the managers, with or without
    /// the online session's, the persistent UI root and the console; back in the preloader later (back
    /// from the main menu) they live on, so only the splash is built again. With
    /// <paramref name="managersAfterFirstFrame"/> the splash is drawn once before the rest is made:
    /// the player sees the game at once, and the boot's first step waits for the managers anyway.
    /// </summary>
    public static void Build(Scene scene, bool online, bool managersAfterFirstFrame = false)
    {
        var splash = BuildSplash();
        if (GameBoot.ManagersCreated) return;
        if (managersAfterFirstFrame)
        {
            // The first service request of the sign-in goes out now: its wait runs while the managers are made.
            if (online) AttributionAhead.Send(Runtime.Require());
            splash.gameObject.AddComponent<AfterFirstFrame>().parts = ManagerParts(online);
        }
        else
        {
            foreach (var part in ManagerParts(online)) part();
        }
    }

    /// <summary>
    /// Builds the splash in a runtime of its own, on a headless platform that paints and uploads
    /// nothing, and runs one frame of it into a renderer that draws nothing. The start does this on
    /// a worker while the window opens (the opening holds the main thread for most of the start): the
    /// code of the splash's build and of its first frame (engine types, collections of the engine's
    /// own values, which ahead-of-time compilation leaves to run time) is then loaded and compiled
    /// by the time the main thread builds the real splash. Touches no state outside that runtime.
    /// </summary>
    public static void Rehearse(ScreenInfo screen, float artScale)
    {
        using var runtime = new Runtime(TimeProvider.System, new Platform { ArtScale = artScale }) { OutOfTheLog = true, RethrowExceptions = true };
        ArtCatalog.LeavePaintedAhead();
        runtime.Scenes.Register((int)SceneIndex.Preloader, Name, scene => Build(scene, online: false, managersAfterFirstFrame: true));
        runtime.Scenes.LoadSceneNow((int)SceneIndex.Preloader);
        runtime.Frame(new NothingDrawn(), new InputState(), screen);
    }

    /// <summary>A host that keeps frames and draws nothing (the rehearsal's).</summary>
    private sealed class NothingDrawn : IRetainedRenderer
    {
        public bool RetainsFrames => true;
        public void Begin(ScreenInfo screen, Color clear) { }
        public void DrawQuads(Texture? texture, ReadOnlySpan<UIVertex> vertices) { }
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
        public void End() { }
        public bool BeginKept(ScreenInfo screen) => false;

        public bool KeepBackdrop(bool keep, out bool fresh)
        {
            fresh = keep;
            return keep;
        }

        public void BeginRepaint(PixelRect area, Color clear, RepaintTarget target) { }
        public void EndRepaint() { }
        public void Present() { }
    }

    /// <summary>What outlives the splash, in parts: the managers, then the UI root with the popups and the console.</summary>
    private static Action[] ManagerParts(bool online)
    {
        var lists = GameBoot.CreateManagers(online, ManagerListParts);
        var first = lists[0];
        lists[0] = () =>
        {
            Text.InlineSprites = IconArt.InlineSprites();
            first();
        };
        return
        [
            .. lists,
            () =>
            {
                BuildUiRoot(online);
                BuildConsole();
            },
        ];
    }

    /// <summary>In how many runs the list of managers is made (a frame each when made after the first frame).</summary>
    private const int ManagerListParts = 2;

    /// <summary>How many frames the boot takes to make the managers after its first frame (a part a frame, then they wake).</summary>
    public const int ManagerFrames = ManagerListParts + 2;

    /// <summary>
    /// Makes the rest of the preloader in the frames after the first one drawn, a part a frame, all
    /// of it asleep; then it wakes in one frame, in the order made, as if it were made at once (no
    /// manager wakes before all are registered). No splash frame carries all of it. The start's
    /// resume waits until the managers have started (the frame after they woke), as it would for
    /// managers made with the scene.
    /// </summary>
    private sealed class AfterFirstFrame : Behaviour
    {
        public Action[] parts = [];
        private Runtime.AsleepBuild? _build;
        private int _frames;
        private long _spent;
        private long _longest;

        protected override void Awake() => Runtime.Require().HoldStartResume = true;

        protected override void Update()
        {
            // The first frame's update runs before it is drawn: the parts come in the next ones,
            // the managers wake in the one after them and start in the one after that.
            var part = ++_frames - 2;
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            if (part >= 0 && part < parts.Length)
            {
                _build ??= Runtime.BuildAsleep();
                _build.Build(parts[part]);
            }
            else if (part == parts.Length && _build is { } build)
            {
                _build = null;
                build.Wake();
                var woke = System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks;
                Debug.LogDebug($"Managers made in {(_spent + woke) / (double)TimeSpan.TicksPerMillisecond:F0} ms ({parts.Length} parts and their waking, a frame each, the longest {Math.Max(_longest, woke) / (double)TimeSpan.TicksPerMillisecond:F0} ms)");
            }
            else if (part > parts.Length)
            {
                Release();
                Destroy(this);
            }
            var spent = System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks;
            _spent += spent;
            _longest = Math.Max(_longest, spent);
        }

        protected override void OnDestroy() => Release();

        private static void Release()
        {
            if (Runtime.Current is { } r) r.HoldStartResume = false;
        }
    }

    private static SplashScreen BuildSplash()
    {
        // The last boot's splash was switched off but kept (it outlives scene changes): replace it.
        if (GameObject.FindAnyObjectByType<SplashScreen>(includeInactive: true) is { } previous) Object.Destroy(previous.transform.root.gameObject);
        var canvas = UiKit.Canvas("SplashCanvas", 50);
        // The splash fades out over the main menu, so it outlives the scene change.
        Object.DontDestroyOnLoad(canvas);
        var root = UiKit.Fill("Splash", canvas.transform);
        var splash = root.AddComponent<SplashScreen>();
        UiKit.Image(root.transform, "Background", UiArt.BackgroundPreloader).transform.Stretch();
        UiKit.Blocker(root.transform, "TouchBlocker", Color.Clear);

        var glow = UiKit.Image(root.transform, "Glow", UiArt.Glow, Palette.Magenta.WithAlpha(0.55f));
        glow.transform.Center(1100, 1100, 0, 280);
        glow.gameObject.AddComponent<Breathe>();
        var rays = UiKit.Node("Rays", root.transform);
        rays.transform.Center(10, 10, 0, 280);
        rays.AddComponent<Spin>().degreesPerSecond = 12;
        for (var i = 0; i < 12; i++)
        {
            var ray = UiKit.Image(rays.transform, "Ray", UiArt.Ray, Palette.GoldLight.WithAlpha(0.22f));
            ray.transform.Place(0.5f, 0.5f, 120, 620, 0, 0, 0.5f, 0);
            ray.transform.localEulerAngles = new Vector3(0, 0, i * 30);
        }
        var coin = UiKit.Image(root.transform, "Coin", UiArt.Coin);
        coin.transform.Center(320, 320, 0, 280);
        coin.gameObject.AddComponent<CoinFlip>();

        var logo = UiKit.Image(root.transform, "Logo", UiArt.Logo);
        logo.transform.Center(960, 300, 0, 690);
        var tagline = UiKit.Title(root.transform, "Tagline", "Spin. Scratch. Win real prizes!", 52, Palette.GoldLight);
        tagline.transform.Center(960, 80, 0, 520);

        var fill = UiKit.Bar(root.transform, "ProgressBar", 780, 72, UiArt.BarFill);
        fill.transform.parent!.Center(780, 72, 0, -560);
        splash.fillProgress = fill;
        var status = UiKit.Label(root.transform, "Status", "", 40, Palette.Lilac);
        status.transform.Center(900, 60, 0, -650);
        splash.statusText = status;
        var footer = UiKit.Label(root.transform, "Footer", "Prizes are paid out to PayPal after an identity check.", 32, Palette.Lilac.WithAlpha(0.75f));
        footer.transform.Center(1000, 60, 0, -860);
        return splash;
    }

    /// <summary>
    /// The persistent UI canvas: the popup factory and (with the online session) the offline blocker
    /// live here, above every screen.
    /// </summary>
    private static void BuildUiRoot(bool online)
    {
        var canvas = UiKit.Canvas("UICanvas", 100);
        var factory = UiKit.Fill("PopupFactory", canvas.transform);
        var popupFactory = GameBoot.Register(factory.AddComponent<PopupFactory>());
        PopupTemplates.Wire(popupFactory);
        VictoryTemplates.Wire(popupFactory);
        ProfileTemplates.Wire(popupFactory);
        TutorialLayout.Build();
        if (!online) return;

        var listenerGo = UiKit.Fill("NoInternet", canvas.transform);
        var listener = listenerGo.AddComponent<NoInternetListener>();
        listener.blockingPopupRef = BuildBlockingPopup(listenerGo.transform, "No connection",
            "Check your internet connection.\nThe game goes on as soon as you are back online.");
    }

    public static BlockingPopupBehaviour BuildBlockingPopup(Transform parent, string title, string message)
    {
        var popup = PopupTemplates.Blocking(parent);
        var t = PopupTemplates.Heading(popup.mainPanel!.transform, title, -120);
        t.transform.SetAsLastSibling();
        popup.description!.text = message;
        popup.description.transform.Place(0.5f, 1, 760, 200, 0, -180, 0.5f, 1);
        return popup;
    }

    private static void BuildConsole()
    {
        var canvas = UiKit.Canvas("ConsoleCanvas", 300);
        var consoleGo = UiKit.Node("GameDebugConsole", canvas.transform);
        consoleGo.transform.Stretch();
        var panel = UiKit.Image(consoleGo.transform, "Panel", (Sprite?)null, Color.Black.WithAlpha(0.78f));
        panel.transform.Place(0, 1, 1080, 900, 0, 0, 0, 1);
        var text = UiKit.Label(panel.transform, "Text", "", 26, Color.FromHex(0x9CFFB0), TextAnchor.UpperLeft);
        text.transform.Stretch(24, 24, 24, 24);
        text.richText = false;
        var console = new GameDebugConsole { console = text, panel = panel.gameObject };
        consoleGo.AddComponent(console);
        GameBoot.Register(console);
    }
}
