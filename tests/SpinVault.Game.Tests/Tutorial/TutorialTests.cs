/*
 * Tests the tutorial's parts in isolation: the step sequence, the moving hand, the shade round the
 * holes and the placing of focus points. The step tests take the scene's own focus points out and
 * put in plain elements tagged with TutorialFocusPoint, then complete the steps by calls. They
 * keep their data in a temporary folder, which lets a test close the game and open it again on the
 * same progress. The shade is tested as geometry, point by point, and for allocations when nothing
 * changes.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Economy;
using SpinVault.Game.Scenes;
using SpinVault.Game.Tests.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Tutorial;

/// <summary>The tutorial's engine on the real game headless, with stand-in elements to point at.</summary>
public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// The worlds a test opens through Open share this folder, so the stored step outlives a
    /// Reopen.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("spinvault-tutorial-").FullName;
    private MainScreenWorld _w;

    public TutorialTests() => _w = Open(DateTimeOffset.UtcNow);

    /// <summary>The game on this test's data, with the scene's own steps taken out: the stand-ins are what the steps point at.</summary>
    private MainScreenWorld Open(DateTimeOffset start)
    {
        var w = new MainScreenWorld(start: start, dataRoot: _data, tutorial: true);
        w.Host.Runtime.Scenes.sceneLoaded += (_, _) =>
        {
            // Inactive objects are included, since they could be switched on later, and the
            // removal is immediate so that none of them lives on into the next frame.
            foreach (var steps in GameObject.FindObjectsByType<ScratchCardTutorial>(includeInactive: true)) Engine.Object.DestroyImmediate(steps);
            foreach (var point in GameObject.FindObjectsByType<TutorialFocusPoint>(includeInactive: true)) Engine.Object.DestroyImmediate(point);
        };
        return w.Ready();
    }

    public void Dispose()
    {
        _w.Dispose();
        // A folder that cannot be deleted at once, for example because a file in it is still open,
        // must not fail a test that has passed. Other kinds of exception still come through.
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static TutorialManager Manager => TutorialManager.instance!;

    private static TutorialItem Item(int step) => Manager.items[step];

    /// <summary>A stand-in element on a screen of its own, with a focus point for <paramref name="step"/>.</summary>
    private static GameObject Element(TutorialStep step, float x, float y, float w = 400, float h = 200)
    {
        // The first element of a world creates the screen and later ones reuse it. After a restart
        // the search finds nothing, so the screen is made anew.
        var canvas = GameObject.Find("TestScreen") ?? UiKit.Canvas("TestScreen", 10);
        var go = new GameObject(step + "Element", canvas.transform);
        go.transform.Center(w, h, x, y);
        // As a raycast target the element can be returned by HitAt, which is how the tests see
        // whether touches get through the hole.
        go.AddComponent<Image>().raycastTarget = true;
        go.AddComponent<TutorialFocusPoint>().step = step;
        return go;
    }

    /// <summary>One element (two for the double step) for every step.</summary>
    private static Dictionary<TutorialStep, GameObject[]> AllElements() => new()
    {
        [TutorialStep.StepClickCardPreview] = [Element(TutorialStep.StepClickCardPreview, -400, 600, 128, 128)],
        [TutorialStep.StepScratchWinning] = [Element(TutorialStep.StepScratchWinning, 0, 350, 660, 190)],
        [TutorialStep.StepScratchMyNumbers] = [Element(TutorialStep.StepScratchMyNumbers, 0, -100, 660, 420)],
        [TutorialStep.StepShowWinningNumbers] = [Element(TutorialStep.StepShowWinningNumbers, 0, 800, 500, 150)],
        [TutorialStep.StepClickVictoryButton] = [Element(TutorialStep.StepClickVictoryButton, 0, -650, 400, 140)],
        [TutorialStep.StepClickNextCard] = [Element(TutorialStep.StepClickNextCard, 300, -500, 300, 150), Element(TutorialStep.StepClickNextCard, 350, 600, 128, 128)],
    };

    private void WaitForAction(int step) =>
        Assert.True(_w.Host.RunUntil(() => Item(step).IsWaitingForAction, 10), $"step {step} never showed");

    /// <summary>
    /// Waits for the item to switch itself off. The step counter would not do, because it moves on
    /// at once while the step is still closing.
    /// </summary>
    private void WaitUntilClosed(int step) =>
        Assert.True(_w.Host.RunUntil(() => !Item(step).gameObject.activeSelf, 10), $"step {step} never closed");

    private static Vector2 Center(GameObject go) => HeadlessHost.CenterOf(go);

    /// <summary>
    /// Goes by the root of whatever was hit, so any piece of the tutorial's overlay counts.
    /// </summary>
    private static bool IsOfTutorial(GameObject? hit) => hit is not null && hit.transform.root.name == "TutorialCanvas";

    [Fact]
    public void A_new_player_is_walked_through_every_step_in_order_with_the_element_lit_and_the_rest_shut_off()
    {
        Assert.Equal(0, Manager.GetCurrentStep());
        Assert.True(Manager.IsPlaying());
        // Nothing shows before the element a step points at exists.
        _w.Host.Advance(3);
        Assert.False(Item(0).mask!.gameObject.activeInHierarchy);
        var elements = AllElements();

        for (var step = 0; step < Manager.items.Length; step++)
        {
            WaitForAction(step);
            Assert.Equal(step, Manager.GetCurrentStep());
            // The loop waits at its end for the old step to close, so only the current one may be
            // active here.
            Assert.Single(Manager.items, i => i.gameObject.activeSelf);
            // The hole is the element's rectangle; the element takes touches, the rest of the screen does not.
            var targets = elements[(TutorialStep)step];
            // The last step has two elements, and each must be focused and reachable by touch.
            foreach (var target in targets)
            {
                Assert.Equal(target.transform.WorldRect().center.X, Item(step).Focused.Single(f => f.gameObject == target).Rect.WorldRect().center.X, 1);
                Assert.Same(target, _w.Host.HitAt(Center(target)));
            }
            // The item of step 5 has more than one hole. Its mask1 belongs to the first element,
            // hence the comparison with targets[0] in either case.
            var hole = ((step == 5 ? ((TutorialDoubleItem)Item(step)).mask1 : Item(step).mask)!).WorldRect();
            Assert.Equal(targets[0].transform.WorldRect().center.X, hole.center.X, 1);
            Assert.Equal(targets[0].transform.WorldRect().center.Y, hole.center.Y, 1);
            Assert.Equal(targets[0].transform.WorldRect().width, hole.width, 1);
            Assert.True(IsOfTutorial(_w.Host.HitAt(new Vector2(60, 60))), "a corner of the screen is not shut off");
            // Full scale shows that the explanation has finished appearing by the time the step
            // waits for its action.
            Assert.Equal(1, Item(step).explanation!.localScale.X, 2);

            if (step == 3)
            {
                // This step is acknowledged with its own button.
                _w.Host.Click(Item(step).explanation!.GetComponentInChildren<Button>()!.gameObject);
            }
            else
            {
                Item(step).CompleteStep((TutorialStep)step);
            }
            // The counter moves within the call, before any frame has run; closing the item takes
            // time and is waited for next.
            Assert.Equal(step + 1, Manager.GetCurrentStep());
            WaitUntilClosed(step);
        }

        Assert.False(Manager.IsPlaying());
        Assert.True(Manager.IsCompleted());
        _w.Host.Advance(3);
        Assert.DoesNotContain(Manager.items, i => i.gameObject.activeSelf);
        Assert.False(IsOfTutorial(_w.Host.HitAt(new Vector2(60, 60))));
    }

    [Fact]
    public void A_restart_in_the_middle_goes_on_at_the_stored_step_and_a_finished_tutorial_never_shows_again()
    {
        AllElements();
        // Completes steps 0 and 1, which leaves 2 as the stored step.
        for (var step = 0; step < 2; step++)
        {
            WaitForAction(step);
            Item(step).CompleteStep((TutorialStep)step);
        }
        Reopen();
        Assert.Equal(2, Manager.GetCurrentStep());
        // The elements went with the old world, so the new one needs its own before step 2 can
        // show.
        AllElements();
        WaitForAction(2);
        Assert.False(Item(0).gameObject.activeSelf);
        Assert.False(Item(1).gameObject.activeSelf);

        // Finish it, and open the game again: nothing shows, though every element is there.
        for (var step = 2; step < Manager.items.Length; step++)
        {
            WaitForAction(step);
            Item(step).CompleteStep((TutorialStep)step);
        }
        WaitUntilClosed(Manager.items.Length - 1);
        Reopen();
        // A finished tutorial is stored as the index one past the last item.
        Assert.Equal(Manager.items.Length, Manager.GetCurrentStep());
        Assert.False(Manager.IsPlaying());
        AllElements();
        // With all elements present, a step that wanted to show would have had time to do so.
        _w.Host.Advance(5);
        Assert.DoesNotContain(Manager.items, i => i.gameObject.activeSelf);
    }

    private void Reopen()
    {
        // The time is read while the old world still exists. The new one starts a minute later on
        // the same data, so the clock never runs backwards between the two sessions.
        var now = _w.Host.Clock.GetUtcNow();
        _w.Quit();
        _w = Open(now + TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void Completing_another_step_closes_the_shown_one_and_shows_it_again_without_advancing()
    {
        AllElements();
        for (var step = 0; step < 3; step++)
        {
            WaitForAction(step);
            Item(step).CompleteStep((TutorialStep)step);
        }
        WaitForAction(3);
        // Step 2 is already done and step 3 is showing, so this completion does not match the
        // shown step.
        Manager.CompleteStep((int)TutorialStep.StepScratchMyNumbers);
        Assert.Equal(3, Manager.GetCurrentStep());
        // The closing has to be seen first. Without this wait, the WaitForAction below could be
        // met by the step as it stood before it closed.
        Assert.True(_w.Host.RunUntil(() => !Item(3).IsWaitingForAction && !Item(3).mask!.gameObject.activeInHierarchy, 5), "step 3 did not close");
        WaitForAction(3);
        Assert.Equal(3, Manager.GetCurrentStep());
        Assert.False(Manager.isStepCompleted);
        // A second completion of the shown step while it is still closing does not skip a step.
        Manager.CompleteStep(3);
        // The call before this one has moved the counter from 3 to 4. No frame has run since, so
        // step 4 is not showing yet and completing it must be ignored: the counter stays at 4 and
        // does not reach 5.
        Manager.CompleteStep(4);
        Assert.Equal(4, Manager.GetCurrentStep());
    }

    [Fact]
    public void A_focus_point_made_later_is_found_within_a_tenth_of_a_second_and_the_step_then_shows()
    {
        _w.Host.Advance(5);
        Assert.True(Item(0).gameObject.activeSelf);
        // The item is active while it looks for its element, but its touch blocker stays off, so
        // the player is not locked out by a step that has nothing to point at.
        Assert.False(Item(0).noTouch!.activeSelf);
        var element = Element(TutorialStep.StepClickCardPreview, 0, 0);
        // One retry interval is the longest wait for the next search; the two frames are slack for
        // stepping the host.
        _w.Host.Advance(TutorialItem.FocusRetrySeconds + 2 * _w.Host.FrameTime);
        Assert.True(Item(0).noTouch!.activeSelf, "the element was not found in time");
        WaitForAction(0);
        // The element goes away while the step shows: the step stays on until its action is done.
        element.SetActive(false);
        _w.Host.Advance(1);
        Assert.True(Item(0).IsWaitingForAction);
    }

    [Fact]
    public void A_switched_off_tutorial_shows_nothing_and_counts_as_completed()
    {
        // The world from the constructor has the tutorial on and must go before the next one
        // opens, since the manager is reached through a static instance. The new world takes its
        // place in _w, so Dispose cleans it up.
        _w.Dispose();
        _w = new MainScreenWorld(tutorial: false).Ready();
        AllElements();
        _w.Host.Advance(5);
        Assert.False(Manager.IsPlaying());
        Assert.True(Manager.IsCompleted());
        Assert.DoesNotContain(Manager.items, i => i.gameObject.activeSelf);
    }
}

/// <summary>The hand that shows a gesture.</summary>
public sealed class MovingHandTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 1);

    public void Dispose() => _host.Dispose();

    private MovingHand Hand(params Vector2[] path)
    {
        var canvas = UiKit.Canvas("Screen", 0);
        var container = UiKit.Node("Bling", canvas.transform);
        container.transform.Stretch();
        // These values set the timeline the first test counts out: half a second before the hand
        // appears, 600 units per second on the way and one second between two runs.
        var hand = new MovingHand { speed = 600, delay = 0.5f, delayBetween = 1, container = container };
        var handRoot = UiKit.Node("Hand", container.transform).transform;
        handRoot.Center(100, 100);
        var img = UiKit.Image(handRoot, "Image", (Sprite?)null);
        hand.handRect = handRoot;
        hand.handImage = img;
        hand.ripple = UiKit.Node("Ripple", handRoot);
        // The container's own transform is put in front of the points on purpose. The hand must
        // leave it out, so two points give three entries here but two positions.
        hand.positionRTs = path.Select(p => UiKit.Node("P", container.transform).transform.Center(10, 10, p.X, p.Y)).Prepend(container.transform).ToArray();
        // Switched off before the hand is added, so that the hand starts only when a test
        // activates the container and picks the moment itself.
        container.SetActive(false);
        container.AddComponent(hand);
        return hand;
    }

    [Fact]
    public void The_hand_runs_its_path_and_comes_back_to_its_start()
    {
        var hand = Hand(new Vector2(-200, 0), new Vector2(400, 0));
        hand.gameObject.SetActive(true);
        // The container itself is not a point of the path.
        Assert.Equal(2, hand.positions.Count);
        Assert.Equal(0, hand.handImage!.alpha);
        // After the delay it fades in on the first point, then taps (the ripple) and moves.
        _host.Advance(0.5 + 0.3);
        Assert.Equal(-200, hand.handRect!.anchoredPosition.X, 1);
        Assert.Equal(1, hand.handImage.alpha, 2);
        // At 0.8 seconds the hand is fully visible on the first point but has not tapped yet.
        Assert.False(hand.ripple!.activeSelf);
        _host.Advance(0.15);
        Assert.True(hand.ripple.activeSelf);
        // 600 units at 600 per second.
        _host.Advance(1.05);
        // Two seconds in, the hand has covered the 600 units from -200 to 400, which take one
        // second of that time.
        Assert.Equal(400, hand.handRect.anchoredPosition.X, 1);
        // The 1 is delayBetween, the pause between two runs; the rest covers the end of this run
        // and a little slack. By then the hand must be back on its first point.
        _host.Advance(0.3 + 0.2 + 1 + 0.1);
        Assert.Equal(-200, hand.handRect.anchoredPosition.X, 1);
    }

    [Fact]
    public void The_tap_that_opened_the_hand_does_not_send_it_away_the_next_touch_does()
    {
        var hand = Hand(new Vector2(0, 0));
        // The tap that opens the screen with the hand: pressed in the frame the hand appears.
        _host.PointerDown(new Vector2(540, 960));
        // Activated while the pointer is already down and before the next frame, so the hand meets
        // a press that began without it.
        hand.gameObject.SetActive(true);
        _host.Step();
        _host.PointerUp();
        _host.Step(5);
        Assert.True(hand.IsAlive);
        // The opening tap is over and has not closed the hand; from now on a touch may.
        Assert.True(hand.canClose);
        _host.Click(new Vector2(100, 100));
        _host.Step(2);
        Assert.False(hand.IsAlive);
    }
}

/// <summary>The shade round the holes: pieces that cover the screen but the holes, once each.</summary>
public sealed class TutorialShadeTests
{
    /// <summary>
    /// Each run of four numbers is a hole as x, y, width and height. The hole past the edge spans x
    /// from -50 to 350 and y from 1800 to 2100, so it leaves the 1080 x 1920 area on the left and
    /// at the far end of y.
    /// </summary>
    public static TheoryData<string, float[]> Cases() => new()
    {
        { "no hole", [] },
        { "one hole inside", [100, 200, 300, 250] },
        { "one hole on the edge", [0, 0, 200, 200] },
        { "one hole out past the edge", [-50, 1800, 400, 300] },
        { "two holes side by side", [50, 500, 300, 200, 600, 550, 300, 200] },
        { "two holes one above the other", [100, 300, 600, 200, 200, 900, 700, 400] },
        { "two overlapping holes", [100, 300, 600, 300, 400, 400, 500, 500] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_point_of_the_screen_is_covered_once_unless_it_is_in_a_hole(string name, float[] holes)
    {
        var area = new Rect(0, 0, 1080, 1920);
        var cut = holes.Chunk(4).Select(h => new Rect(h[0], h[1], h[2], h[3])).ToList();
        var pieces = TutorialShade.Cover(area, cut);
        // The bound allows 1 piece without a hole, 5 with one and 17 with two, which keeps the
        // shade from being cut into needless slivers.
        Assert.True(pieces.Count <= 1 + 4 * cut.Count * cut.Count, $"{name}: {pieces.Count} pieces");
        // The points start at 5 and lie 10 apart, while the edges of the holes are multiples of
        // 10. No point therefore falls on a hole's edge, where Contains would have to choose a
        // side.
        for (var x = 5f; x < 1080; x += 10)
        {
            for (var y = 5f; y < 1920; y += 10)
            {
                var p = new Vector2(x, y);
                var inHole = cut.Any(h => h.Contains(p));
                // Counts the pieces, because Any would accept two that overlap, and a point under
                // both would be shaded twice.
                Assert.Equal(inHole ? 0 : 1, pieces.Count(r => r.Contains(p)));
            }
        }
    }
}

/// <summary>A shade lays itself out every frame: at rest it must not allocate (a session runs for hours).</summary>
public sealed class TutorialShadeAllocationTests
{
    [Fact]
    public void A_shade_at_rest_lays_itself_out_without_allocating()
    {
        using var host = new HeadlessHost(seed: 1);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var hole = new GameObject("Hole", canvas.transform);
        hole.transform.Center(300, 200, 100, 250);
        var other = new GameObject("Other", canvas.transform);
        other.transform.Center(200, 300, -200, -400);
        var go = new GameObject("Shade", canvas.transform);
        var shade = go.AddComponent<TutorialShade>();
        shade.holes = new[] { hole.transform, other.transform };
        shade.margin = 10;
        // The frame and the first Layout are a warm-up: creating the pieces and compiling the code
        // may allocate, and must be over before the counter is read.
        host.Step();
        shade.Layout();
        // The counter belongs to this thread, so tests running in parallel do not add to it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) shade.Layout();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Still laid out round both holes: the pieces cover the screen but them.
        Assert.True(go.transform.childCount >= 4);
    }
}

/// <summary>The steps' placing: holes too close for two, and the delayed focus points.</summary>
public sealed class TutorialPlacingTests : IDisposable
{
    /// <summary>
    /// With the tutorial off, the manager does not run the steps by itself, so these tests can show
    /// an item or place points by hand.
    /// </summary>
    private readonly MainScreenWorld _w = new MainScreenWorld(tutorial: false).Ready();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Two_elements_too_close_for_two_holes_share_one_and_two_apart_get_one_each()
    {
        var canvas = UiKit.Canvas("TestScreen", 10);
        GameObject At(float x, float y)
        {
            var go = UiKit.Node("E", canvas.transform);
            go.transform.Center(200, 100, x, y);
            go.AddComponent<Image>().raycastTarget = true;
            return go;
        }
        // The elements are 100 high. With centres 130 apart the gap is 30 and they must share a
        // hole; 600 apart the gap is 500 and each gets its own.
        foreach (var (second, apart) in new[] { ((0f, -130f), false), ((0f, -600f), true) })
        {
            var item = (TutorialDoubleItem)TutorialManager.instance!.items[(int)TutorialStep.StepClickNextCard];
            var first = At(0, 0);
            var other = At(second.Item1, second.Item2);
            foreach (var go in new[] { first, other }) go.AddComponent<TutorialFocusPoint>().step = TutorialStep.StepClickNextCard;
            item.gameObject.SetActive(true);
            item.ShowTutorial(() => false, () => { });
            Assert.True(_w.Host.RunUntil(() => item.IsWaitingForAction, 5));
            Assert.Equal(apart, item.mask2!.gameObject.activeSelf);
            var lit = item.mask1!.WorldRect();
            // The second element is the lower one, so a shared hole runs from its bottom edge to
            // the top edge of the first: 100 + 30 + 100 = 230 high.
            var both = apart ? first.transform.WorldRect() : Rect.MinMax(
                MathF.Min(first.transform.WorldRect().xMin, other.transform.WorldRect().xMin), other.transform.WorldRect().yMin,
                MathF.Max(first.transform.WorldRect().xMax, other.transform.WorldRect().xMax), first.transform.WorldRect().yMax);
            Assert.Equal(both.height, lit.height, 1);
            Assert.Equal(both.center.Y, lit.center.Y, 1);
            // The item is switched off and both elements are destroyed at once, so the next round
            // starts fresh and finds only its own pair.
            item.gameObject.SetActive(false);
            Engine.Object.DestroyImmediate(first);
            Engine.Object.DestroyImmediate(other);
        }
    }

    [Fact]
    public void Special_steps_place_the_delayed_points_over_the_highlights_and_say_false_without_any()
    {
        var manager = TutorialManager.instance!;
        var canvas = UiKit.Canvas("TestScreen", 10);
        var highlights = new[] { new Vector2(-300, 200), new Vector2(250, -400) }
            .Select(p => UiKit.Node("H", canvas.transform).transform.Center(50, 50, p.X, p.Y).gameObject).ToList();
        // The highlights exist but there is no delayed focus point to put over them yet, hence the
        // false.
        Assert.False(manager.ActivateSpecialSteps(highlights));

        var holder = UiKit.Node("Delayed", canvas.transform);
        holder.transform.Stretch();
        var delayed = new TutorialDelayedFocusPoint
        {
            point1 = UiKit.Node("P1", holder.transform).transform.Center(10, 10),
            point2 = UiKit.Node("P2", holder.transform).transform.Center(10, 10),
        };
        // Hidden beforehand, so that the later check proves the manager switches the point on.
        delayed.point1.gameObject.SetActive(false);
        holder.AddComponent(delayed);
        // Raised by hand, so that finding it down again shows that ActivateSpecialSteps clears it.
        manager.isStepCompleted = true;
        Assert.True(manager.ActivateSpecialSteps(highlights));
        Assert.False(manager.isStepCompleted);
        Assert.True(delayed.point1.gameObject.activeSelf);
        // Points and highlights are paired by their order in the list: the first highlight gets
        // point1, the second point2.
        Assert.Equal(highlights[0].transform.position, delayed.point1.position);
        Assert.Equal(highlights[1].transform.position, delayed.point2!.position);
    }
}
