/*
 * Drives the animation components through simulated time and checks the scale, alpha, fill or
 * position they show at chosen moments. xUnit creates a new instance of the class for each test,
 * so each gets its own host, canvas and curve holder, and Dispose ends that host. Make builds the
 * object under test, and Advance, Step or RunUntil then move the clock. Expected values follow
 * from the durations set in each test, with tolerances where a frame need not fall on the exact
 * moment.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Scenes;
using SpinVault.Game.Services;
using SpinVault.Game.UI;

namespace SpinVault.Game.Tests.Animation;

public sealed class ComponentTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host is up when the canvas and
    /// the curve holder are created.
    /// </summary>
    private readonly HeadlessHost _host = new(seed: 5);
    private readonly GameObject _canvas;

    public ComponentTests()
    {
        _canvas = UiKit.Canvas("Canvas", 0);
        new GameObject("Curves").AddComponent<AnimationCurveHolder>();
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>Builds an object with a component whose fields are set before it wakes.</summary>
    private T Make<T>(Action<T>? setup = null, Action<GameObject>? before = null) where T : Behaviour, new() =>
        Runtime.Instantiate(() =>
        {
            var go = new GameObject(typeof(T).Name, _canvas.transform);
            go.transform.Center(200, 100);
            // This runs ahead of AddComponent, so it can add what the component looks for on its
            // object, such as an Image; setup needs the component itself and comes after.
            before?.Invoke(go);
            var c = go.AddComponent<T>();
            setup?.Invoke(c);
            return c;
        });

    [Theory]
    [InlineData(0.05f, 1f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 3f)]
    public void SetSpeedModifier_accepts_only_values_above_a_tenth(float modifier, float expected)
    {
        var r = Make<SelfRotating>();
        // The bound is exclusive: 0.1 is refused like 0.05, and a refused value leaves the
        // modifier at its starting 1.
        r.SetSpeedModifier(modifier);
        Assert.Equal(expected, r.speedModifier);
    }

    [Fact]
    public void SelfRotating_swings_within_its_deviation_and_stops_at_the_next_upward_pass_through_zero()
    {
        var r = Make<SelfRotating>(c =>
        {
            c.refAngleDeviation = 10;
            c.pulsatingSpeed = 100;
            c.deviateFromSpeed = false;
            c.delay = 0;
        });
        var seen = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            _host.Step();
            seen.Add(r.transform.localEulerAngles.Z);
        }
        // The swing is sampled once a frame, so the highest sample may fall a little short of 10.
        Assert.InRange(seen.Max(), 9.5f, 10f);
        Assert.InRange(seen.Min(), -10f, -9.5f);
        r.StopRotating();
        // StopRotating only asks for the stop: the component swings on until the angle rises
        // through zero and then disables itself. The frame that notices this is already slightly
        // past zero, hence the range up to 2.
        Assert.True(_host.RunUntil(() => !r.enabled, maxSeconds: 0.5));
        Assert.InRange(r.transform.localEulerAngles.Z, 0f, 2f);
        _host.Advance(0.5);
        Assert.InRange(r.transform.localEulerAngles.Z, 0f, 2f);
    }

    [Fact]
    public void ButtonAnimation_release_during_a_press_turns_back_at_once_from_the_current_size()
    {
        var b = Make<ButtonAnimation>();
        b.OnPress();
        // Released a quarter into the press: a press left running would land on 0.8 after the release.
        _host.Advance(0.05);
        var mid = b.transform.localScale.X;
        Assert.InRange(mid, 0.8f, 0.9999f);
        b.OnRelease();
        _host.Step();
        // Growing from where the press left it, never dipping further towards 0.8.
        Assert.InRange(b.transform.localScale.X, mid, 1f);
        _host.Advance(0.3);
        Assert.Equal(1f, b.transform.localScale.X);

        // A press left alone for longer than its 0.2 s does reach 0.8, so it was the release that
        // cut the first one short.
        b.OnPress();
        _host.Advance(0.3);
        Assert.Equal(0.8f, b.transform.localScale.X, 4);
    }

    [Fact]
    public void ButtonAnimation_follows_the_pointer_on_an_interactable_button_only()
    {
        var b = Make<ButtonAnimation>(before: go =>
        {
            // The Image gives the pointer something to hit; the interactable flag of the Button
            // decides below whether a press animates.
            go.AddComponent<Image>();
            go.AddComponent<Button>();
        });
        var center = HeadlessHost.CenterOf(b.gameObject);
        _host.PointerDown(center);
        _host.Advance(0.3);
        Assert.Equal(0.8f, b.transform.localScale.X, 3);
        _host.PointerUp();
        _host.Advance(0.2);
        Assert.Equal(1f, b.transform.localScale.X, 3);

        b.GetComponent<Button>()!.interactable = false;
        _host.PointerDown(center);
        _host.Advance(0.3);
        Assert.Equal(1f, b.transform.localScale.X, 3);
        _host.PointerUp();
    }

    [Fact]
    public void Entry_pop_waits_for_the_needed_managers_then_scales_in_with_its_sound_at_a_pitch_from_its_delay()
    {
        _host.Runtime.Registry.Set(new GameSettings { SoundOverrideFolder = "" });
        {
            SoundManager.SpawnInstance();
            var pop = Make<SelfScaleOnEntry>(c =>
            {
                c.delay = 0.2f;
                c.withSound = SoundType.SpecialPop1;
            }, before: go => go.AddComponent<UiNeedLogic>().items.notifications = true);
            var need = pop.GetComponent<UiNeedLogic>()!;
            // A whole second is well over the 0.2 s delay, yet the scale stays 0: the entry is
            // held back by UiNeedLogic, not by its own delay.
            _host.Advance(1);
            Assert.False(need.IsDone);
            Assert.Equal(0f, pop.transform.localScale.X);

            RuntimeValues.SpawnInstance();
            _host.Advance(1);
            Assert.False(need.IsDone); // the notification manager is still missing
            Assert.Equal(0f, pop.transform.localScale.X);

            LocalNotificationsManager.SpawnInstance();
            _host.Step(2);
            Assert.True(need.IsDone);
            _host.Advance(1);
            Assert.Equal(1f, pop.transform.localScale.X, 3);
            // The audio log covers the whole test, so Single also proves that the sound was not
            // played during the wait.
            var played = Assert.Single(_host.Audio!.Log, p => p.Clip == nameof(SoundType.SpecialPop1));
            Assert.Equal(0.7f, played.Pitch, 4);

            // Disabling the component clears IsDone although the managers are still there.
            need.enabled = false;
            Assert.False(need.IsDone);
        }
    }

    [Fact]
    public void An_entry_fade_cut_off_by_hiding_leaves_the_designed_alphas_for_the_next_entry()
    {
        var fade = Make<SelfFadeOnEntry>(c => c.duration = 1f, before: go => go.AddComponent<Image>().alpha = 0.8f);
        var img = fade.GetComponent<Image>()!;
        _host.Advance(0.5);
        // Halfway through a 1 s fade towards 0.8 the alpha is near 0.4.
        Assert.InRange(img.alpha, 0.3f, 0.5f);
        fade.gameObject.SetActive(false);
        // Hiding must put 0.8 back at once: if the half-faded value stayed, the next entry would
        // take it for the designed alpha and end there.
        Assert.Equal(0.8f, img.alpha);
        fade.gameObject.SetActive(true);
        _host.Advance(1.2);
        Assert.Equal(0.8f, img.alpha);
    }

    [Fact]
    public void SelfFill_waits_fills_holds_and_starts_over_and_Stop_shows_the_end()
    {
        var fill = Make<SelfFill>(before: go => go.AddComponent<Image>().type = Image.Type.Filled);
        var img = fill.GetComponent<Image>()!;
        // delay 1, fill over 1, hold 0.7, reset and fade back in over 0.3: a 2 s cycle after the first second.
        foreach (var (until, low, high) in new[] { (0.9, 0f, 0f), (1.5, 0.4f, 0.6f), (2.3, 1f, 1f), (2.85, 0f, 0f), (3.5, 0.4f, 0.6f) })
        {
            // The table holds absolute times, so each round advances by the difference from now.
            // At 2.85 the cycle is in its reset, which runs from 2.7 to 3.0, and at 3.5 it is
            // halfway through the second fill.
            _host.Advance(until - Time.time);
            Assert.InRange(img.fillAmount, low, high);
        }
        fill.Stop();
        _host.Advance(1);
        Assert.Equal(1f, img.fillAmount);
        Assert.Equal(1f, img.alpha);
    }

    [Fact]
    public void EffectLooper_plays_stops_and_switches_its_effects_off_in_turn()
    {
        ParticleBurst? burst = null;
        var looper = Make<EffectLooper>(c =>
        {
            c.playTime = 1;
            c.pauseTime = 1;
            // The variable is already set here, because Make runs the before callback ahead of
            // setup.
            c.effects = new[] { burst! };
        }, before: go => burst = new GameObject("Burst", go.transform).AddComponent<ParticleBurst>());
        Assert.True(burst!.gameObject.activeSelf);
        Assert.True(burst.isPlaying);
        _host.Advance(1.5);
        // The burst has stopped emitting halfway through the pause, but its object stays active
        // until the pause is nearly over.
        Assert.True(burst.gameObject.activeSelf);
        Assert.False(burst.isPlaying);
        _host.Advance(0.45); // 1.95 s: in the last tenth of the pause
        Assert.False(burst.gameObject.activeSelf);
        // At 2.05 s the next round has begun and switched the object on again.
        _host.Advance(0.1);
        Assert.True(burst.gameObject.activeSelf);
        looper.Stop();
        Assert.False(burst.gameObject.activeSelf);
        Assert.False(looper.IsLooping);
    }

    [Fact]
    public void EdgeShine_sweeps_from_left_of_the_graphic_to_right_of_it_then_waits_and_repeats()
    {
        var shine = Make<EdgeShineScript>(c =>
        {
            c.shineDuration = 1;
            c.RepeatDelay = 0.5f;
        }, before: go => go.AddComponent<Image>());
        Assert.Equal(-0.35f, shine.ShineLocation, 3);
        _host.Advance(0.5);
        // The sweep covers 1.7 in 1 s, so halfway it is at -0.35 + 0.85 = 0.5.
        Assert.Equal(0.5f, shine.ShineLocation, 1);
        _host.Advance(0.7);
        // At 1.2 s the sweep is over and the 0.5 s wait is still running, so the shine rests at
        // its right end.
        Assert.Equal(1.35f, shine.ShineLocation, 3);
        _host.Advance(0.5);
        // 1.7 s is 0.2 s into the second sweep: -0.35 + 0.2 * 1.7 = -0.01.
        Assert.InRange(shine.ShineLocation, -0.35f, 0f);
        shine.StopShine();
        Assert.Equal(0f, shine.ShineLocation);
        Assert.False(shine.IsShining);
    }

    [Fact]
    public void UIElementTransitioner_slides_in_after_its_delay_and_out_on_request_overshooting_on_the_way()
    {
        var tr = Make<UIElementTransitioner>(c =>
        {
            c.outPosition = new Vector2(-800, 0);
            c.inPosition = Vector2.Zero;
            c.duration = 1;
            c.onEnableDelay = 0.5f;
        });
        var rt = tr.transform;
        Assert.Equal(new Vector2(-800, 0), rt.anchoredPosition);
        _host.Advance(0.4);
        Assert.Equal(-800f, rt.anchoredPosition.X);
        var xs = new List<float>();
        // The overshoots are passing states that no check at rest would see, so the position is
        // recorded on each frame from before the slide starts until after it ends.
        for (var i = 0; i < 80; i++)
        {
            _host.Step();
            xs.Add(rt.anchoredPosition.X);
        }
        Assert.True(xs.Min() < -800f && xs.Max() > 0f); // in-out back goes past both ends
        Assert.Equal(0f, rt.anchoredPosition.X, 3);
        tr.MoveOut(0);
        _host.Advance(1.1);
        Assert.Equal(-800f, rt.anchoredPosition.X, 3);
    }
}
