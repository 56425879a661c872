/*
 * Runs the coroutines of SequenceUtils and the curves of AnimationCurveHolder on a headless host
 * and checks what they show on the way and at the end. Tests start their sequences through Run on
 * a shared runner object, move the clock with Advance or Step, and then read the transform,
 * graphic, label or audio source. One theory takes many sequences by name, with local helpers that
 * start each one and return a check for its final value. A started coroutine runs to its first
 * yield at once, so starting values can be read before the clock moves.
 */
using System.Collections;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Scenes;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Animation;

public sealed class SequenceTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3);
    private readonly GameObject _canvas;
    private readonly Behaviour _runner;

    public SequenceTests()
    {
        _canvas = UiKit.Canvas("Canvas", 0);
        new GameObject("Curves").AddComponent<AnimationCurveHolder>();
        _runner = new GameObject("Runner").AddComponent<Probe>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Coroutines need a Behaviour to run on; this empty one serves as their owner and changes
    /// nothing itself.
    /// </summary>
    private sealed class Probe : Behaviour
    {
    }

    private Image NewImage(float alpha = 1f)
    {
        var img = UiKit.Image(_canvas.transform, "Img", (Sprite?)null, Color.White.WithAlpha(alpha));
        img.transform.Center(100, 100);
        return img;
    }

    private Coroutine Run(IEnumerator routine) => _runner.StartCoroutine(routine);

    private static readonly AnimationCurve Line = AnimationCurve.Linear(0, 0, 1, 1);

    [Fact]
    public void An_unregistered_curve_is_a_straight_line_and_a_registered_one_is_its_template()
    {
        // No template is registered under 4242, so GetCurve has to fall back on a usable curve
        // instead of returning null or throwing.
        var unknown = AnimationCurveHolder.GetCurve((CurveTemplates)4242);
        foreach (var p in new[] { 0f, 0.25f, 0.5f, 0.8f, 1f }) Assert.Equal(p, unknown.Evaluate(p), 4);
        var constant = AnimationCurveHolder.GetCurve(CurveTemplates.BasicConstant);
        Assert.Equal(1f, constant.Evaluate(0), 4);
        Assert.Equal(1f, constant.Evaluate(0.5f), 4);
    }

    [Fact]
    public void The_catalogue_has_eleven_shapes_that_end_where_their_names_say()
    {
        // ToDictionary throws on a repeated type, so together with the count below this shows that
        // no template is listed twice and none is missing.
        var curves = AnimationCurveHolder.DefaultTemplates().ToDictionary(t => t.Type, t => t.Curve);
        Assert.Equal(Enum.GetValues<CurveTemplates>().Length, curves.Count);
        // Ramps and pops go from 0 to rest at 1; the pulse and the constant start and end at 1.
        foreach (var (type, c) in curves)
        {
            Assert.Equal(1f, c.Evaluate(1), 3);
            Assert.Equal(type is CurveTemplates.BasicConstant or CurveTemplates.BasicPulse ? 1f : 0f, c.Evaluate(0), 3);
        }
        // Overshooting pops go past full size; the plain ramps never do.
        float Peak(CurveTemplates t) => Enumerable.Range(0, 101).Max(i => curves[t].Evaluate(i / 100f));
        Assert.True(Peak(CurveTemplates.BasicBAM) > Peak(CurveTemplates.BasicSmallerBAM));
        Assert.True(Peak(CurveTemplates.SlightBounce) is > 1f and < 1.1f);
        // The extra 0.0001 leaves room for float rounding in the interpolation.
        Assert.True(Peak(CurveTemplates.BasicConvex) <= 1.0001f && Peak(CurveTemplates.BasicConcave) <= 1.0001f);
        // Convex is ahead of the straight line, concave behind it.
        Assert.True(curves[CurveTemplates.BasicConvex].Evaluate(0.5f) > 0.6f);
        Assert.True(curves[CurveTemplates.BasicConcave].Evaluate(0.5f) < 0.4f);
    }

    [Fact]
    public void ScaleTransform_ends_at_the_target_times_the_curves_last_value()
    {
        var t = NewImage().transform;
        // Ending at 1.1 instead of 1 tells the target times the last value (1 * 1.1) from the bare
        // target. Halfway the scale is near 0.55.
        var curve = AnimationCurve.Linear(0, 0, 1, 1.1f);
        Run(SequenceUtils.ScaleTransform(t, curve, 0.3f, 0, 1));
        Assert.Equal(0f, t.localScale.X, 4);
        _host.Advance(0.15);
        Assert.InRange(t.localScale.X, 0.5f, 0.6f);
        _host.Advance(0.3);
        // The comparison is exact and includes z, which the sequence leaves at 0, not at 1.
        Assert.Equal(new Vector3(1.1f, 1.1f, 0), t.localScale);
    }

    [Fact]
    public void FadeOutGraphic_shows_the_starting_alpha_first_and_ends_at_zero()
    {
        var g = NewImage(0.6f);
        Run(SequenceUtils.FadeOutGraphic(g, 0.5f));
        // Read before a frame has run: the fade must begin from the graphic's own 0.6, not from
        // full alpha.
        Assert.Equal(0.6f, g.alpha, 4);
        _host.Advance(0.25);
        Assert.Equal(0.3f, g.alpha, 1);
        _host.Advance(0.5);
        Assert.Equal(0f, g.alpha);
    }

    [Fact]
    public void MoveSeveral_gives_each_leg_a_share_of_the_time_by_its_length()
    {
        var t = NewImage().transform;
        // A leg takes total time * its length / path length: 3 * 10 / 30 = 1 s, then 3 * 20 / 30 =
        // 2 s, so the speed is the same on both.
        var points = new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(30, 0) };
        var run = Run(SequenceUtils.MoveSeveral(_runner, t, 3, points));
        // One second for the 10-unit leg, two for the 20-unit one.
        foreach (var (at, x) in new[] { (0.5, 5f), (1.0, 10f), (2.0, 20f), (2.5, 25f) })
        {
            // Advancing to an absolute time keeps the rounding of one step to whole frames from
            // adding up over the next ones.
            _host.Advance(at - Time.unscaledTime);
            Assert.Equal(x, t.position.X, 0);
        }
        _host.Advance(1);
        Assert.True(run.IsDone);
        Assert.Equal(new Vector2(30, 0), t.position);
    }

    [Fact]
    public void Unscaled_sequences_ignore_the_time_scale_and_the_counter_follows_it()
    {
        // The host advances in unscaled time, so at half speed 1.1 s is enough to finish the 1 s
        // fade but not the 1 s count.
        Time.timeScale = 0.5f;
        var g = NewImage();
        var label = UiKit.Label(_canvas.transform, "Label", "", 40);
        var fade = Run(SequenceUtils.FadeGraphic(g, 1f, 1, 0));
        var count = Run(SequenceUtils.ChangeIntValue(label, "<sprite index=3> {0}", 0, 100, 1f));
        _host.Advance(1.1);
        Assert.True(fade.IsDone);
        Assert.False(count.IsDone);
        // 0.55 s of game time into a 1 s count to 100.
        Assert.InRange(int.Parse(label.text.Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture), 53, 56);
        // This brings the game time to 1.05 s, just past the end of the count.
        _host.Advance(1);
        Assert.True(count.IsDone);
        Assert.Equal("<sprite index=3> 100", label.text);
    }

    // The jackpot and the header count up over many frames: each number is laid out and drawn from
    // characters, with no string made for it (the text is made only when somebody reads it).
    [Theory]
    [InlineData("<sprite index=3> {0}")]
    [InlineData("{0} coins")]
    public void A_counting_label_makes_nothing_for_its_numbers_and_reads_as_the_format_says(string format)
    {
        var label = UiKit.Label(_canvas.transform, "Label", "", 40);
        label.transform.Center(600, 80);
        var count = Run(SequenceUtils.ChangeIntValue(label, format, 0, 100, 10f));
        // Past 10: the label's buffers have grown to two digits.
        _host.Advance(1.5);
        // Only the simulated frames lie between the two readings. Reading label.text makes a
        // string, so it has to wait until the second reading is taken.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Advance(2);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var shown = int.Parse(label.text.Replace("<sprite index=3> ", "").Replace(" coins", ""), System.Globalization.CultureInfo.InvariantCulture);
        // The count rises by 10 a second, so after 3.5 s it stands near 35.
        Assert.InRange(shown, 34, 36);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, shown), label.text);
        Assert.Equal(0, allocated);
        // A string set afterwards replaces the characters.
        _runner.StopCoroutine(count);
        // With the count stopped first, no later number can overwrite this text.
        label.text = "done";
        _host.Step();
        Assert.Equal("done", label.text);
        // The laid-out characters are checked as well as the text, because the count feeds the
        // layout without a string and the two could disagree.
        Assert.Equal("done", string.Concat(label.Layout.Items.Select(i => (char)i.Code)));
    }

    /// <summary>
    /// Each name needs its own arm in the switch of the theory below; a name without one throws
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> EndStates => new()
    {
        "ScaleUp", "ScaleDown", "ScaleRectOnX", "ScaleRectOnY", "FadeIn", "FadeColor", "FadeSpriteOnCurve", "FadeAllChildren",
        "Translate", "MoveRect", "Rotate", "BlinkGraphics", "BlinkObject", "AudioFadeIn", "AudioFadeOut",
    };

    /// <summary>Every sequence, run to its end, leaves the exact final value.</summary>
    [Theory]
    [MemberData(nameof(EndStates))]
    public void A_sequence_ends_on_its_exact_final_value(string which)
    {
        var img = NewImage(0.8f);
        var t = img.transform;
        // The curve passes 1 midway and ends at 0.9, so stopping on the curve differs from
        // stopping on the target. ScaleUp and the two rect cases end on the curve, the latter at 2
        // * 0.9 = 1.8; ScaleDown, the moves, the rotation and the curve fade end on the plain
        // target.
        var wobble = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(0.5f, 1.3f), new Keyframe(1, 0.9f));
        var called = 0;
        AudioSource? audio = null;
        // The chosen arm starts its sequence right here and returns the check, which is called
        // only after the clock has moved. The checks compare exactly, so a sequence must write its
        // final value itself; a last step that merely comes close fails.
        Func<bool> check = which switch
        {
            "ScaleUp" => Start(SequenceUtils.ScaleUpTransform(t, wobble, 0.3f), () => t.localScale == new Vector3(0.9f, 0.9f, 0)),
            "ScaleDown" => Start(SequenceUtils.ScaleDownTransform(t, wobble, 0.3f), () => t.localScale == Vector3.Zero),
            "ScaleRectOnX" => Start(SequenceUtils.ScaleRectOnX(t, wobble, 0, 0.3f, 0, 2), () => t.localScale == new Vector3(1.8f, 1, 0) && t.pivot.X == 0),
            "ScaleRectOnY" => Start(SequenceUtils.ScaleRectOnY(t, wobble, 1, 0.3f, 0, 2), () => t.localScale == new Vector3(1, 1.8f, 0) && t.pivot.Y == 1),
            "FadeIn" => Start(SequenceUtils.FadeInGraphic(img, 0.3f), () => img.alpha == 0.8f),
            "FadeColor" => Start(SequenceUtils.FadeGraphicColor(img, 0.3f, Color.Red, Color.Blue), () => img.color == Color.Blue),
            "FadeSpriteOnCurve" => Start(SequenceUtils.FadeSpriteOnCurve(img, wobble, 0.3f, 1, 0.2f), () => img.alpha == 0.2f),
            "FadeAllChildren" => StartChildren(),
            "Translate" => Start(SequenceUtils.TranslatePosition(img.gameObject, new Vector2(300, 200), wobble, 0.3f), () => t.position == new Vector2(300, 200)),
            "MoveRect" => Start(SequenceUtils.MoveRectTransform(t, 0.3f, new Vector2(-50, 40), wobble), () => t.anchoredPosition == new Vector2(-50, 40)),
            "Rotate" => StartRotate(),
            "BlinkGraphics" => StartBlink(),
            "BlinkObject" => Start(SequenceUtils.BlinkObject(img.gameObject, 1.5f, 0.4f, wobble, null), () => t.localScale == Vector3.One),
            "AudioFadeIn" => StartAudio(true),
            "AudioFadeOut" => StartAudio(false),
            _ => throw new ArgumentOutOfRangeException(nameof(which)),
        };
        _host.Advance(1);
        Assert.True(check(), which);

        Func<bool> Start(IEnumerator r, Func<bool> done)
        {
            // Asking for IsDone as well keeps a value that was right only in passing from
            // counting.
            var c = Run(r);
            return () => c.IsDone && done();
        }

        Func<bool> StartChildren()
        {
            // Each graphic fades by the same factor of its own alpha: 0.5 * 0.5 = 0.25 for the
            // child and 0.8 * 0.5 = 0.4 for the parent.
            var child = UiKit.Image(t, "Child", (Sprite?)null, Color.White.WithAlpha(0.5f));
            return Start(SequenceUtils.FadeAllChildren(t, 0.3f, 1, 0.5f, false, 0.2f), () => child.alpha == 0.25f && img.alpha == 0.4f);
        }

        Func<bool> StartRotate()
        {
            // The rotation is relative to the starting angle: 30 - 90 = -60, and the result is not
            // wrapped to 300.
            t.localEulerAngles = new Vector3(0, 0, 30);
            return Start(SequenceUtils.RotateObjectWithAngle(img.gameObject, -90, RotationAxis.Z, 0.3f, wobble), () => t.localEulerAngles.Z == -60f);
        }

        Func<bool> StartBlink()
        {
            // A starting size other than 1 shows that the blink grows from the current scale: 2 *
            // 1.5 = 3 at the peak, then back to 2. The tolerance of 0.15 covers a peak that falls
            // between two frames.
            t.localScale = new Vector3(2, 2, 1);
            var peak = 0f;
            var c = Run(SequenceUtils.BlinkGraphics(img, 1.5f, 0.4f, () => called++));
            // Watch samples the scale beside the blink, because the peak is long gone when the
            // check runs.
            Run(Watch(() => peak = MathF.Max(peak, t.localScale.X)));
            return () => c.IsDone && called == 1 && t.localScale == new Vector3(2, 2, 1) && MathF.Abs(peak - 3) < 0.15f;
        }

        Func<bool> StartAudio(bool fadeIn)
        {
            audio = new GameObject("Audio").AddComponent<AudioSource>();
            // The starting volume matches neither target, so a fade that did nothing would fail.
            audio.volume = 0.9f;
            var r = fadeIn
                ? SequenceUtils.FadeInAudioSource(audio, 0.3f, 0.6f, () => called++)
                : SequenceUtils.FadeOutAudioSource(audio, 0.3f, 0.1f, () => called++);
            return Start(r, () => called == 1 && audio.volume == (fadeIn ? 0.6f : 0.1f));
        }
    }

    /// <summary>
    /// This never finishes by itself, so a test must not wait for its coroutine to be done.
    /// </summary>
    private static IEnumerator Watch(Action each)
    {
        while (true)
        {
            each();
            yield return null;
        }
    }

    [Fact]
    public void ListenForPressReleasePair_calls_press_then_release_and_finishes()
    {
        var log = new List<string>();
        var run = Run(SequenceUtils.ListenForPressReleasePair(() => log.Add("press"), () => log.Add("release")));
        // Idle frames come first: nothing may be called before the pointer goes down.
        _host.Step(3);
        Assert.Empty(log);
        _host.PointerDown(new Vector2(500, 500));
        // The pointer is held for five frames, yet the press must be reported once.
        _host.Step(5);
        Assert.Equal(new[] { "press" }, log);
        _host.PointerUp();
        _host.Step();
        Assert.Equal(new[] { "press", "release" }, log);
        Assert.True(run.IsDone);
    }
}
