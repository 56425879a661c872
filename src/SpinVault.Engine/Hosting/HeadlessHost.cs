using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Time.Testing;

namespace SpinVault.Engine;

/// <summary>
/// Runs the frame loop with a fake clock and synthetic pointer input, drawing nothing: the whole
/// game, boot included, runs in tests and tools this way, as fast as the machine allows.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Stopwatch _real = Stopwatch.StartNew();
    private double _fakeElapsed;

    public HeadlessHost(DateTimeOffset? start = null, int? seed = null, Platform? platform = null)
    {
        Clock = new FakeTimeProvider(start ?? new DateTimeOffset(2026, 3, 2, 10, 0, 0, TimeSpan.Zero));
        Platform = platform ?? new Platform();
        Runtime = new Runtime(Clock, Platform);
        if (seed is { } s) Runtime.Seed(s);
        // Tools jump the clock in big steps; a frame may then count that much time.
        Time.maximumDeltaTime = 3600f;
    }

    public FakeTimeProvider Clock { get; }
    public Platform Platform { get; }
    public Runtime Runtime { get; }
    public InputState Input { get; } = new();
    public CountingRenderer Renderer { get; } = new();
    public ScreenInfo Screen { get; set; } = ScreenInfo.Portrait;

    /// <summary>Seconds of fake time per frame.</summary>
    public double FrameTime { get; set; } = 1.0 / 60.0;

    /// <summary>
    /// How far fake time may run ahead of real time (factor). Tests that talk to a real server set
    /// it, so that a fake time-out does not fire while a real answer is on its way.
    /// </summary>
    public double MaxSpeedup { get; set; } = double.PositiveInfinity;

    /// <summary>
    /// Deliver the resume notification once after the first frame (or the first one the runtime
    /// no longer holds it back), as the window host does at start (off: tests send it themselves
    /// with <see cref="Resume"/>).
    /// </summary>
    public bool ResumeAfterFirstFrame { get; set; }

    private bool _startResumeDelivered;

    /// <summary>Draw each frame into the counting renderer (off: skip drawing entirely).</summary>
    public bool Render { get; set; } = true;

    public RecordingAudioBackend? Audio => Platform.Audio as RecordingAudioBackend;

    /// <summary>Runs frames of <see cref="FrameTime"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) StepBy(FrameTime);
    }

    /// <summary>Runs one frame that lasts <paramref name="seconds"/>.</summary>
    public void StepBy(double seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        _fakeElapsed += seconds;
        Runtime.Frame(Render ? Renderer : null, Input, Screen);
        Input.EndFrame();
        if (ResumeAfterFirstFrame && !_startResumeDelivered && !Runtime.HoldStartResume)
        {
            _startResumeDelivered = true;
            Runtime.NotifyPause(false);
        }
        Pace();
    }

    private void Pace()
    {
        if (double.IsPositiveInfinity(MaxSpeedup)) return;
        var ahead = _fakeElapsed / MaxSpeedup - _real.Elapsed.TotalSeconds;
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.05)));
    }

    /// <summary>Runs frames for that much fake time.</summary>
    public void Advance(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameTime - 1e-9);
        Step(Math.Max(1, frames));
    }

    /// <summary>Steps until the condition holds; false when <paramref name="maxSeconds"/> of fake time pass first.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        var start = _fakeElapsed;
        while (!condition())
        {
            if (_fakeElapsed - start > maxSeconds) return false;
            Step();
        }
        return true;
    }

    // ---- synthetic pointer (canvas units, y up) ----

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => Runtime.Ui.CanvasToScreenPoint(canvasPoint);

    public void PointerMove(Vector2 canvasPoint) => Input.PointerPosition = CanvasToScreen(canvasPoint);

    public void PointerDown(Vector2 canvasPoint)
    {
        PointerMove(canvasPoint);
        Input.PointerDown = true;
        Step();
    }

    public void PointerUp()
    {
        Input.PointerDown = false;
        Step();
    }

    /// <summary>Presses and releases at a canvas point (two frames).</summary>
    public void Click(Vector2 canvasPoint)
    {
        PointerDown(canvasPoint);
        PointerUp();
    }

    /// <summary>Clicks the centre of an object's rectangle.</summary>
    public void Click(GameObject target) => Click(CenterOf(target));

    public static Vector2 CenterOf(GameObject target) => target.transform.TransformPoint(target.transform.rect.center);

    /// <summary>Drags from one canvas point to another over a number of frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        PointerDown(from);
        for (var i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        PointerUp();
    }

    public void TypeText(string text)
    {
        Input.Chars.AddRange(text);
        Step();
    }

    public void PressKey(Key key)
    {
        Input.KeysPressed.Add(key);
        Step();
    }

    /// <summary>The object the pointer would hit at a canvas point.</summary>
    public GameObject? HitAt(Vector2 canvasPoint) => Runtime.Ui.Raycast(canvasPoint);

    public void Pause() => Runtime.NotifyPause(true);
    public void Resume() => Runtime.NotifyPause(false);

    public void Dispose() => Runtime.Dispose();
}
