/*
 * Drives a canvas through a headless host and checks hit testing, pointer events, layout, drawn
 * quads and keyboard focus. Each test places boxes under the canvas made in the constructor, steps
 * the host or sends it input, then reads back the result. Boxes and pointer positions share canvas
 * units, with y pointing up, so a point can be compared directly with a box's numbers. xUnit
 * creates a new instance for each test, so host and canvas are never carried over from one to the
 * next.
 */
using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Engine.Tests;

public sealed class UiTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameObject _canvas;

    /// <summary>
    /// The host's field initialiser runs before this body, so the host already exists when the
    /// canvas objects are created.
    /// </summary>
    public UiTests()
    {
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Place takes the size before the position. x and y give the lower-left corner, so a box at
    /// 100, 100 sized 200 by 200 reaches 300, 300. Boxes made later under the same parent are drawn
    /// over earlier ones.
    /// </summary>
    private Image Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        go.transform.Place(0, 0, w, h, x, y, 0, 0);
        return go.AddComponent<Image>();
    }

    [Fact]
    public void The_canvas_is_letterboxed_into_any_window()
    {
        _host.Screen = new ScreenInfo(1000, 1000);
        _host.Step();
        // 1080x1920 fits by height: scale 1000/1920, centred horizontally.
        var s = 1000f / 1920f;
        // The scaled canvas is 562.5 pixels wide, so its left edge is at 218.75. Canvas y points
        // up and screen y down, so the canvas bottom maps to 1000.
        Assert.Equal(new Vector2(500 - 540 * s, 1000), _host.CanvasToScreen(Vector2.Zero), new Vec2Comparer());
        Assert.Equal(new Vector2(500, 500), _host.CanvasToScreen(new Vector2(540, 960)), new Vec2Comparer());
    }

    /// <summary>
    /// Keeps the events in the order they arrive, so a test can check both which ones came and that
    /// none came twice.
    /// </summary>
    private sealed class HoverLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    [Fact]
    public void What_moves_under_a_pointer_at_rest_gets_its_enter_and_exit_within_a_few_frames_and_a_press_hits_at_once()
    {
        var box = Box("box", _canvas.transform, 100, 100, 200, 200);
        var log = box.gameObject.AddComponent<HoverLog>();
        _host.PointerMove(new Vector2(600, 600));
        _host.Step(10);
        // The box now spans 500 to 700 and so lies under the pointer at 600, which has not moved;
        // only a repeated check during the frames can notice it.
        box.transform.anchoredPosition = new Vector2(500, 500);
        _host.Step(10);
        Assert.Equal(new[] { "enter" }, log.Events);
        box.transform.anchoredPosition = new Vector2(100, 100);
        _host.Step(10);
        Assert.Equal(new[] { "enter", "exit" }, log.Events);
        // Moved back under the pointer and clicked in the same frame: the press finds it.
        box.transform.anchoredPosition = new Vector2(500, 500);
        _host.Click(new Vector2(600, 600));
        // Only the click is required here, since a new enter may be logged along with it.
        Assert.Contains("click", log.Events);
    }

    [Fact]
    public void Hit_testing_finds_the_topmost_drawn_element_and_skips_what_does_not_catch()
    {
        var back = Box("back", _canvas.transform, 100, 100, 400, 400);
        var front = Box("front", _canvas.transform, 200, 200, 400, 400);
        var p = new Vector2(300, 300); // inside both
        _host.Step();
        Assert.Equal(front.gameObject, _host.HitAt(p));

        // No frame is stepped from here on, so each HitAt has to see the preceding change at once.
        front.raycastTarget = false;
        Assert.Equal(back.gameObject, _host.HitAt(p));
        front.raycastTarget = true;

        var group = front.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Assert.Equal(back.gameObject, _host.HitAt(p));
        group.blocksRaycasts = true;

        front.transform.SetAsFirstSibling(); // now drawn first, so under the other
        Assert.Equal(back.gameObject, _host.HitAt(p));

        back.gameObject.SetActive(false);
        Assert.Equal(front.gameObject, _host.HitAt(p));

        // A child outside its clipping parent cannot be hit where it is clipped away.
        var clip = Box("clip", _canvas.transform, 600, 600, 100, 100);
        clip.gameObject.AddComponent<RectMask2D>();
        // With the clip box itself not catching, a hit inside it can only be the child, and a miss
        // outside it is null.
        clip.raycastTarget = false;
        var child = Box("child", clip.transform, 0, 0, 300, 300);
        Assert.Equal(child.gameObject, _host.HitAt(new Vector2(650, 650)));
        // The child spans 600 to 900 and contains this point, but the mask ends at 700.
        Assert.Null(_host.HitAt(new Vector2(850, 850)));
    }

    [Fact]
    public void Hit_testing_follows_rotation_and_scale()
    {
        var bar = Box("bar", _canvas.transform, 440, 900, 200, 20);
        bar.transform.pivot = new Vector2(0.5f, 0.5f);
        // With the pivot in the middle, the position must name the bar's centre to keep it at 440
        // to 640 by 900 to 920.
        bar.transform.anchoredPosition = new Vector2(540, 910);
        _host.Step();
        Assert.Equal(bar.gameObject, _host.HitAt(new Vector2(620, 910)));
        // Turned about its centre, the bar covers x 530 to 550 and y 810 to 1010.
        bar.transform.localEulerAngles = new Vector3(0, 0, 90);
        Assert.Null(_host.HitAt(new Vector2(620, 910)));
        Assert.Equal(bar.gameObject, _host.HitAt(new Vector2(540, 990)));
        // Scale applies along the bar's own length, which now stands upright: it shrinks to y 860
        // to 960, leaving 990 outside.
        bar.transform.localScale = new Vector3(0.5f, 1, 1);
        Assert.Null(_host.HitAt(new Vector2(540, 990)));
    }

    [Fact]
    public void A_button_clicks_only_when_pressed_and_released_over_it_while_interactable()
    {
        var img = Box("button", _canvas.transform, 100, 100, 200, 100);
        var button = img.gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        _host.Step();
        _host.Click(new Vector2(150, 150));
        Assert.Equal(1, clicks);

        // Pressed on the button but released away from it, so the count stays at 1.
        _host.PointerDown(new Vector2(150, 150));
        _host.PointerMove(new Vector2(900, 900));
        _host.PointerUp();
        Assert.Equal(1, clicks);

        button.interactable = false;
        _host.Click(new Vector2(150, 150));
        Assert.Equal(1, clicks);

        button.interactable = true;
        // Created last and as large as the canvas, this image lies on top and takes the click in
        // the button's place.
        var cover = Box("cover", _canvas.transform, 0, 0, 1080, 1920);
        _host.Click(new Vector2(150, 150));
        Assert.Equal(1, clicks);
        cover.gameObject.SetActive(false);
        _host.Click(new Vector2(150, 150));
        Assert.Equal(2, clicks);
        button.onClick.RemoveAllListeners();
        _host.Click(new Vector2(150, 150));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Layout_groups_arrange_active_children_with_padding_spacing_and_alignment()
    {
        var row = new GameObject("row", _canvas.transform);
        row.transform.Place(0, 0, 600, 100, 0, 0, 0, 0);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.padding = new RectOffset(10, 10, 5, 5);
        h.spacing = 20;
        h.childAlignment = TextAnchor.MiddleCenter;
        var a = Box("a", row.transform, 0, 0, 100, 50);
        var b = Box("b", row.transform, 0, 0, 200, 50);
        var hidden = Box("hidden", row.transform, 0, 0, 999, 50);
        hidden.gameObject.SetActive(false);
        _host.Step();
        // Content 100 + 20 + 200 = 320 of 580 inner width: starts at 10 + 130 = 140.
        Assert.Equal(140, a.transform.WorldRect().xMin, 3);
        // b follows a and the gap: 140 + 100 + 20 = 260.
        Assert.Equal(260, b.transform.WorldRect().xMin, 3);
        // Padding leaves a height of 90 starting at 5, so a child of 50 sits at 5 + 20 = 25.
        Assert.Equal(25, a.transform.WorldRect().yMin, 3);
        // Content plus left and right padding; the hidden child's 999 is not counted.
        Assert.Equal(320 + 20, ((ILayoutElement)h).PreferredSize(0), 3);
    }

    [Fact]
    public void Filled_images_cover_the_fill_share_of_their_rectangle()
    {
        var img = Box("bar", _canvas.transform, 0, 0, 400, 100);
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillAmount = 0.25f;
        _host.Renderer.Record = true;
        _host.Step();
        var quad = Assert.Single(_host.Renderer.Recorded);
        var widthPx = quad.C.position.X - quad.A.position.X;
        // A quarter of 400 is 100 canvas units, which is 50 pixels at half a pixel per unit.
        Assert.Equal(100 * (540f / 1080f), widthPx, 2);

        img.fillMethod = Image.FillMethod.Radial360;
        foreach (var amount in new[] { 0.25f, 0.5f, 0.75f, 1f }) // quadrant steps cover exact shares
        {
            img.fillAmount = amount;
            _host.Step();
            // The sum matches only if the recording holds just the latest frame and the pieces do
            // not overlap. At 0.25 it must be 2500 square pixels, give or take 100.
            var area = _host.Renderer.Recorded.Sum(q => QuadArea(q.A.position, q.B.position, q.C.position, q.D.position));
            // Canvas units are half a pixel here, so areas are a quarter; allow 1 % of the rectangle.
            Assert.InRange(area, 400 * 100 * 0.25f * (amount - 0.01f), 400 * 100 * 0.25f * (amount + 0.01f));
        }

        // The shoelace formula, which needs the corners in order around the outline; the absolute
        // value makes either direction count the same.
        static float QuadArea(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
            MathF.Abs(a.X * b.Y - b.X * a.Y + b.X * c.Y - c.X * b.Y + c.X * d.Y - d.X * c.Y + d.X * a.Y - a.X * d.Y) * 0.5f;
    }

    /// <summary>
    /// Positions within 0.01 count as equal to absorb float rounding. The constant hash keeps equal
    /// values from ever having different hashes.
    /// </summary>
    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void A_field_focused_from_code_takes_the_keys_and_gives_them_up_to_the_next()
    {
        var first = Box("first", _canvas.transform, 100, 100, 400, 100).gameObject.AddComponent<InputField>();
        var second = Box("second", _canvas.transform, 100, 300, 400, 100).gameObject.AddComponent<InputField>();
        var ended = new List<string>();
        first.onEndEdit.AddListener(ended.Add);
        _host.Step();

        first.ActivateInputField();
        _host.TypeText("ab");
        // Focusing the second field must end the first one's edit, reporting "ab" exactly once,
        // before "cd" is typed.
        second.ActivateInputField();
        _host.TypeText("cd");
        Assert.Equal(("ab", "cd"), (first.text, second.text));
        Assert.Equal(["ab"], ended);
        Assert.False(first.isFocused);
    }
}
