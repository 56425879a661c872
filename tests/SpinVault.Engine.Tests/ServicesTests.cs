/*
 * Tests engine services through a HeadlessHost: application events, text assets, random streams,
 * curves, tweens, scroll views and text fields. Each test gets its own host and canvas from the
 * constructor, puts objects under them, then drives frames with Step, Advance, RunUntil or
 * simulated input before it asserts. Layout and input take effect as frames run, so the stepping
 * between a change and its check matters. UiBox and ListOf1000 build the shared layouts whose
 * sizes the expected numbers come from.
 */
using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Engine.Tests;

public sealed class ServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameObject _canvas;

    public ServicesTests()
    {
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _host.Dispose();

    private sealed class Starter : Behaviour
    {
        public Action? Go;
        protected override void Start() => Go?.Invoke(); // inside the frame loop, like game code
    }

    private sealed class PauseProbe : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnApplicationPause(bool paused) => Seen.Add(paused ? "pause" : "resume");
        protected override void OnApplicationQuit() => Seen.Add("quit");
    }

    [Fact]
    public void Pause_resume_and_quit_reach_live_behaviours_and_listeners()
    {
        var probe = new GameObject("p").AddComponent<PauseProbe>();
        var asleep = new GameObject("asleep").AddComponent<PauseProbe>();
        // Switched off before any event is sent, so its list must stay empty: only active
        // behaviours are told.
        asleep.gameObject.SetActive(false);
        var events = new List<bool>();
        Application.pauseChanged += events.Add;
        _host.Pause();
        _host.Resume();
        _host.Runtime.NotifyQuit();
        Assert.Equal(new[] { "pause", "resume", "quit" }, probe.Seen);
        Assert.Empty(asleep.Seen);
        Assert.Equal(new[] { true, false }, events);
    }

    [Fact]
    public void Text_assets_load_asynchronously_by_path_without_extension_and_stay_inside_their_folder()
    {
        // The random name keeps runs at the same time out of each other's folder; the finally
        // block deletes it even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "sv-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Data"));
        // The text begins with a byte order mark, which the loaded text must not contain, as the
        // comparison below shows.
        File.WriteAllText(Path.Combine(dir, "Data", "General.csv"), "\uFEFFA,B\n1,2");
        TextAsset? loaded = null;
        try
        {
            _host.Platform.AssetsPath = dir;
            _host.MaxSpeedup = 5; // the read takes real time
            // The task is discarded, so a load that fails shows only as loaded staying null until
            // RunUntil gives up.
            new GameObject("loader").AddComponent<Starter>().Go = () => _ = Load();
            Assert.True(_host.RunUntil(() => loaded is not null, 5));
            Assert.Equal("A,B\n1,2", loaded!.text);
            // A missing file, a path climbing out with .. and a rooted path are each answered with
            // null, not an exception.
            Assert.Null(Assets.Locate("Data/Missing"));
            Assert.Null(Assets.Locate("../etc/passwd"));
            Assert.Null(Assets.Locate("/etc/passwd"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        async Task Load() => loaded = await Assets.LoadTextAsync("Data/General");
    }

    [Fact]
    public void A_seeded_runs_draws_do_not_move_with_the_looks_drawn_meanwhile()
    {
        // The looks draws before step i number looks * i, so Draws(7) makes 0, 7, 14 and so on up
        // to 35, while Draws(0) makes none. If both generators shared one stream, the results
        // would part from the second draw on.
        static int[] Draws(int looks)
        {
            Rng.InitState(5);
            var draws = new int[6];
            for (var i = 0; i < draws.Length; i++)
            {
                // Light rays and jitter draw once a frame: on a slow machine fewer times than on a fast one.
                for (var l = 0; l < looks * i; l++) LooksRng.Range(0f, 1f);
                draws[i] = Rng.Range(0, 1000);
            }
            return draws;
        }
        Assert.Equal(Draws(0), Draws(7));
        // A seeded run's looks repeat too.
        Rng.InitState(5);
        var first = LooksRng.Range(0, 1000);
        Rng.InitState(5);
        Assert.Equal(first, LooksRng.Range(0, 1000));
    }

    [Fact]
    public void Curves_pass_through_their_keys_and_clamp_outside()
    {
        // The middle key lies above the last one, so the curve overshoots. Outside the keys the
        // nearest end value holds: 0 at -1, and 1 at 2.
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1));
        Assert.Equal(0f, c.Evaluate(-1));
        Assert.Equal(1.2f, c.Evaluate(0.5f), 4);
        Assert.Equal(1f, c.Evaluate(2));
        var line = AnimationCurve.Linear(0, 0, 1, 1);
        Assert.Equal(0.25f, line.Evaluate(0.25f), 4);
    }

    [Fact]
    public void Tweens_run_on_the_frame_loop_and_a_shake_ends_where_it_started()
    {
        var t = UiBox("box");
        var done = false;
        t.transform.DOAnchorPos(new Vector2(100, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => done = true);
        _host.Advance(0.25);
        // Half of the 0.5 seconds at linear ease is 50; the range leaves room for where the frames
        // fall.
        Assert.InRange(t.transform.anchoredPosition.X, 40, 60);
        _host.Advance(0.5);
        Assert.True(done);
        Assert.Equal(100, t.transform.anchoredPosition.X, 3);

        // The shake lasts 0.1 seconds: the check after 0.05 falls inside it and the one after a
        // further 0.2 is past its end. The scale must then be exactly one, with no remainder left
        // to add up over repeated shakes.
        t.transform.DOShakeScale(0.1f, 0.25f, 10, 90, true);
        _host.Advance(0.05);
        Assert.NotEqual(Vector3.One, t.transform.localScale);
        _host.Advance(0.2);
        Assert.Equal(Vector3.One, t.transform.localScale);
        // Both the move and the shake have ended, and finished tweens must leave the runtime's
        // list.
        Assert.Equal(0, _host.Runtime.Tweens.Count);
    }

    private Image UiBox(string name, float w = 200, float h = 200)
    {
        var go = new GameObject(name, _canvas.transform);
        go.transform.Place(0, 0, w, h, 0, 0, 0, 0);
        return go.AddComponent<Image>();
    }

    [Fact]
    public void A_scroll_view_moves_its_content_by_drag_and_wheel_within_its_range()
    {
        var viewImg = UiBox("view", 400, 400);
        viewImg.transform.anchoredPosition = new Vector2(100, 100);
        viewImg.gameObject.AddComponent<RectMask2D>();
        var scroll = viewImg.gameObject.AddComponent<ScrollRect>();
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // Without inertia the content stops with the pointer, so the position can be compared
        // right after a drag.
        scroll.inertia = false;
        ListOf1000(scroll);
        _host.Step();
        // Position 1 is the top of the list and 0 its end. Content of 1000 in a view of 400 leaves
        // 600 to scroll, so the drag of 300 below gives 1 - 300/600 = 0.5.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        _host.Drag(new Vector2(300, 200), new Vector2(300, 500), 10); // drag up 300: scroll down the list
        Assert.Equal(1 - 300f / 600f, scroll.verticalNormalizedPosition, 2);
        _host.Drag(new Vector2(300, 200), new Vector2(300, 1900), 10); // far past the end: clamped
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        // The wheel acts on what lies under the pointer, so the pointer is put inside the view,
        // which spans 100 to 500 both ways. A positive y scrolls back towards the top, away from
        // the 0 just reached.
        _host.Input.Scroll = new Vector2(0, 2);
        _host.PointerMove(new Vector2(300, 300));
        _host.Step();
        Assert.True(scroll.verticalNormalizedPosition > 0.1f);
    }

    /// <summary>A content 1000 units tall, pinned to the top of the scroll view.</summary>
    private static GameObject ListOf1000(ScrollRect scroll)
    {
        var content = new GameObject("content", scroll.transform);
        content.transform.anchorMin = new Vector2(0, 1);
        content.transform.anchorMax = new Vector2(1, 1);
        // With the pivot and anchors at the top edge, anchoredPosition.Y is the distance scrolled
        // down. The anchors span the view's width, so a sizeDelta.X of 0 makes the content as wide
        // as the view.
        content.transform.pivot = new Vector2(0.5f, 1);
        content.transform.sizeDelta = new Vector2(0, 1000);
        scroll.content = content.transform;
        return content;
    }

    [Fact]
    public void A_scroll_view_in_a_panel_that_grows_from_nothing_keeps_its_content_in_place()
    {
        // A popup opens by scaling its panel up from 0; the list inside it is filled meanwhile.
        var panel = UiBox("panel", 600, 600);
        // A scale of 0 cannot be inverted, so converting sizes or points through this panel could
        // give NaN or infinity, which would stay in the content's position; the finite check below
        // looks for that.
        panel.transform.localScale = new Vector3(0, 0, 1);
        var viewImg = new GameObject("view", panel.transform).AddComponent<Image>();
        viewImg.transform.Place(0, 0, 400, 400, 100, 100, 0, 0);
        var scroll = viewImg.gameObject.AddComponent<ScrollRect>();
        var content = ListOf1000(scroll);
        _host.Step();
        // Set while the panel still has no size on screen; the value must survive the growth.
        scroll.verticalNormalizedPosition = 0.75f;
        _host.Step();
        panel.transform.localScale = new Vector3(1, 1, 1);
        _host.Step(3);
        Assert.True(float.IsFinite(content.transform.anchoredPosition.X) && float.IsFinite(content.transform.anchoredPosition.Y));
        Assert.Equal(0.75f, scroll.verticalNormalizedPosition, 3);
        // A quarter of the 600 scrollable units lies above the view: (1 - 0.75) * 600 = 150.
        Assert.Equal(new Vector2(0, 150), content.transform.anchoredPosition);
    }

    [Fact]
    public void A_text_field_takes_focus_on_click_and_keeps_to_its_content_type_and_limit()
    {
        var box = UiBox("field", 400, 100);
        var label = new GameObject("label", box.transform).AddComponent<Text>();
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.contentType = InputField.ContentType.IntegerNumber;
        field.characterLimit = 3;
        string? ended = null;
        field.onEndEdit.AddListener(s => ended = s);
        _host.Step();
        _host.TypeText("12");
        Assert.Equal("", field.text); // not focused yet
        // The field covers 0 to 400 by 0 to 100 from the canvas corner, so this point hits it and
        // gives it focus.
        _host.Click(new Vector2(100, 50));
        // The letter is refused by the integer content type and does not count towards the limit,
        // so the three digits just fit.
        _host.TypeText("4a27");
        Assert.Equal("427", field.text);
        _host.PressKey(Key.Backspace);
        // Backspace has left "42"; Enter ends the edit, which passes that text to the listener and
        // gives up the focus.
        _host.PressKey(Key.Enter);
        Assert.Equal("42", ended);
        Assert.False(field.isFocused);
    }
}
