using Raylib_cs;
using SpinVault.Engine;
using Color = SpinVault.Engine.Color;
using Rect = SpinVault.Engine.Rect;
using Texture = SpinVault.Engine.Texture;

namespace SpinVault.Engine.Raylib;

/// <summary>Where the window host keeps the last frame's picture between frames.</summary>
public enum WindowKeeping
{
    /// <summary>Not known yet: the first frames are drawn whole while the window is watched.</summary>
    Unknown,
    /// <summary>The window's back buffer keeps it (the driver leaves it as it was after showing it).</summary>
    Window,
    /// <summary>A render texture of the window's size, copied to the window every frame.</summary>
    Picture,
}

/// <summary>
/// Draws the engine's quads with rlgl (batched by texture) and nests scissor rectangles. The frame
/// is kept between frames, in the window's own buffer when it keeps its contents, else in a render
/// texture of the window's size copied to the window with one quad: the UI repaints only what
/// changed into it.
/// </summary>
internal sealed class RaylibRenderer : IRetainedRenderer
{
    private readonly Stack<Rect> _clips = new();
    private uint _white;
    private RenderTexture2D _kept;
    private RenderTexture2D _backdrop;
    private bool _backdropInUse;
    // The target bound now: 0 the window, else the frame buffer object drawn into.
    private uint _bound;

    /// <summary>False draws every frame whole, straight into the window.</summary>
    public bool RetainsFrames { get; set; } = true;

    public int QuadsLastFrame { get; private set; }

    /// <summary>Draws handed to the driver in the last frame (one a texture change), and the flushes of rlgl's batch.</summary>
    public int DrawsLastFrame { get; private set; }

    /// <summary>Stopwatch ticks of the last frame spent in the driver's calls (flushing batches, switching targets).</summary>
    public long DriverTicks { get; private set; }

    private uint _lastTexture;

    /// <summary>Hands rlgl's batch to the driver (the window host calls it once at the end of a frame too).</summary>
    public void Flush()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        DriverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    public void Begin(ScreenInfo screen, Color clear)
    {
        PresentMs = 0;
        Start();
        // A frame drawn whole into the window: the next kept one starts over.
        _windowHeld = false;
        _markerPlaced = false;
        Raylib_cs.Raylib.ClearBackground(ToRaylib(clear));
        Raylib_cs.Raylib.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
    }

    // rlgl's own batch has one vertex buffer: every flush (each scissor change) rewrites the buffer
    // the last draw still reads, which makes a software driver finish that draw first. Several
    // buffers in turn let the draws of a frame queue up.
    // rlgl keeps a pointer to the active batch: it lives in native memory, where nothing moves it.
    private unsafe RenderBatch* _batch;

    private const int BatchBuffers = 8;
    private const int BatchQuads = 2048;

    private unsafe void Start()
    {
        if (_batch is null)
        {
            _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
            *_batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
            Rlgl.SetRenderBatchActive(_batch);
        }
        QuadsLastFrame = 0;
        DrawsLastFrame = 0;
        DriverTicks = 0;
        _lastTexture = 0;
        _white = Rlgl.GetTextureIdDefault();
        // Mirrored sprites (a negative scale, a card or coin turning past 90°) must still draw.
        Rlgl.DisableBackfaceCulling();
    }

    private static Raylib_cs.Color ToRaylib(Color c) => new((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255);

    /// <summary>
    /// Where the kept picture lives: in the window's own back buffer when the driver leaves it as
    /// it was after showing it (nothing to copy, and no wait for the driver to finish a picture
    /// before the copy can read it), else in a render texture copied to the window each frame.
    /// Unknown at first: the first frames find out (see <see cref="WindowHeldLastFrame"/>).
    /// </summary>
    public WindowKeeping Keeping { get; set; } = WindowKeeping.Unknown;

    // The size of the kept picture, and whether the window's buffer holds a whole one now.
    private int _width, _height;
    private bool _windowHeld;

    public bool BeginKept(ScreenInfo screen)
    {
        Start();
        var sized = _width == screen.Width && _height == screen.Height;
        if (!sized)
        {
            ReleaseKept();
            (_width, _height) = (screen.Width, screen.Height);
            _windowHeld = false;
        }
        if (Keeping != WindowKeeping.Picture)
        {
            var asked = System.Diagnostics.Stopwatch.GetTimestamp();
            var held = sized && _windowHeld && WindowHeldLastFrame();
            DriverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - asked;
            if (Keeping != WindowKeeping.Picture)
            {
                // Repaints go straight into the window.
                Raylib_cs.Raylib.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
                return held;
            }
        }
        if (_kept.Id != 0) return sized;
        _kept = LoadColorTarget(Math.Max(1, screen.Width), Math.Max(1, screen.Height));
        return false;
    }

    /// <summary>Frames the window must be seen keeping its picture before the game relies on it.</summary>
    internal const int ProbeFrames = 3;

    private int _probesPassed;
    private uint _marker;
    private bool _markerPlaced;
    private int _ageFrames;
    private int _newBufferFrames;

    /// <summary>
    /// Whether the window's back buffer still holds the frame drawn last. A driver that tells its
    /// buffer's age is asked every frame; one that does not is watched over the first frames: a
    /// pixel of a known colour is left in a corner before the frame is shown and read back before
    /// the next is drawn (the frames watched are drawn whole, so the marker lasts one frame). Once
    /// the window is seen to lose its picture the kept picture moves into a texture for good.
    /// </summary>
    private bool WindowHeldLastFrame()
    {
        if (Keeping == WindowKeeping.Window && !BackBufferAge.Supported) return true;
        if (BackBufferAge.Supported)
        {
            var age = BackBufferAge.Now();
            if (age == 1)
            {
                if (Keeping == WindowKeeping.Unknown && ++_ageFrames >= ProbeFrames) KeepInWindow();
                return Keeping == WindowKeeping.Window;
            }
            // A new buffer tells nothing (age 0) for a frame or two at the start; anything else, or
            // a buffer that stays new, is a swap chain of several buffers.
            if (age != 0 || Keeping == WindowKeeping.Window || ++_newBufferFrames > ProbeFrames) GiveUpWindow("its buffer is " + age + " frames old");
            return false;
        }
        if (!_markerPlaced) return false;
        _markerPlaced = false;
        var read = GlRead.Pixel(0, _height - 1);
        if (read != _marker)
        {
            GiveUpWindow("its last frame was gone");
            return false;
        }
        if (++_probesPassed >= ProbeFrames) KeepInWindow();
        return false;
    }

    private void KeepInWindow()
    {
        Keeping = WindowKeeping.Window;
        Debug.Log("Drawing straight into the window: it keeps its last frame");
    }

    private void GiveUpWindow(string why)
    {
        Keeping = WindowKeeping.Picture;
        _windowHeld = false;
        Debug.Log($"Drawing into a kept picture copied to the window: {why}");
    }

    /// <summary>While the window is watched: a pixel of a colour that differs each frame in the top-left corner.</summary>
    private void PlaceMarker()
    {
        _marker = 0xFF000000u | (uint)(0x10 + _probesPassed * 0x40) << 16 | 0x2A << 8 | (uint)(0xC0 - _probesPassed * 0x30);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(_white);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub((byte)_marker, (byte)(_marker >> 8), (byte)(_marker >> 16), 255);
        Rlgl.Vertex2f(0, 0);
        Rlgl.Vertex2f(0, 1);
        Rlgl.Vertex2f(1, 1);
        Rlgl.Vertex2f(1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        _markerPlaced = true;
    }

    public bool KeepBackdrop(bool keep, out bool fresh)
    {
        // Once made, the backdrop stays (popups come and go; a new one each time would churn the heap);
        // a backdrop picked up again holds nothing usable.
        fresh = keep && !_backdropInUse;
        _backdropInUse = keep;
        if (!keep) return false;
        if (_backdrop.Id == 0) _backdrop = LoadColorTarget(Math.Max(1, _width), Math.Max(1, _height));
        return true;
    }

    /// <summary>A render texture with a colour buffer only: 2D drawing needs no depth buffer.</summary>
    private static RenderTexture2D LoadColorTarget(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint texture;
        unsafe
        {
            texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var rt = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        // Copied one to one: no filtering.
        Raylib_cs.Raylib.SetTextureFilter(rt.Texture, TextureFilter.Point);
        return rt;
    }

    public void BeginRepaint(PixelRect area, Color clear, RepaintTarget target)
    {
        var into = target == RepaintTarget.Backdrop ? _backdrop : Keeping == WindowKeeping.Picture ? _kept : default;
        if (_bound != into.Id)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_bound != 0) Raylib_cs.Raylib.EndTextureMode();
            if (into.Id != 0) Raylib_cs.Raylib.BeginTextureMode(into);
            Raylib_cs.Raylib.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
            _bound = into.Id;
            DriverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }
        // The area starts as the clear colour or the backdrop's pixels: an opaque quad, drawn in the
        // same batch as what follows (a clear or a scissor would end the batch). What follows is cut
        // to the area by the caller.
        var c = target == RepaintTarget.FrameOverBackdrop ? new Raylib_cs.Color(255, 255, 255, 255) : ToRaylib(clear);
        var texture = target == RepaintTarget.FrameOverBackdrop ? _backdrop.Texture.Id : _white;
        float w = _width, h = _height;
        float u0 = area.X0 / w, u1 = area.X1 / w, v0 = 1 - area.Y0 / h, v1 = 1 - area.Y1 / h;
        Rlgl.CheckRenderBatchLimit(4);
        if (texture != _lastTexture)
        {
            DrawsLastFrame++;
            _lastTexture = texture;
        }
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(area.X0, area.Y0);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(area.X0, area.Y1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(area.X1, area.Y1);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(area.X1, area.Y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void EndRepaint()
    {
    }

    /// <summary>Wall milliseconds the last <see cref="Present"/> took: mostly the driver finishing the kept picture before it is copied.</summary>
    public double PresentMs { get; private set; }

    public void Present()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            PresentKept();
        }
        finally
        {
            PresentMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }

    private void PresentKept()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_bound != 0)
        {
            Raylib_cs.Raylib.EndTextureMode();
            _bound = 0;
        }
        DriverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        if (Keeping != WindowKeeping.Picture)
        {
            // The window holds the picture itself.
            _windowHeld = true;
            if (Keeping == WindowKeeping.Unknown && !BackBufferAge.Supported) PlaceMarker();
            return;
        }
        // The kept picture is opaque: copied without blending, it needs no clear under it either.
        start = System.Diagnostics.Stopwatch.GetTimestamp();
        Copy(_kept.Texture);
        DriverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        QuadsLastFrame++;
    }

    /// <summary>Copies a window-sized picture one to one, without blending, within the scissor if one is set.</summary>
    private static void Copy(Texture2D picture)
    {
        float w = picture.Width, h = picture.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(picture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // A render texture's rows run bottom up.
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void DrawQuads(Texture? texture, ReadOnlySpan<UIVertex> vertices)
    {
        // The UI puts art it shows back on the GPU before it draws; anything else drawing it does too.
        if (texture is { Handle: 0, Repaintable: true } && texture.EnsureLoaded() && Runtime.Current is { } runtime) runtime.Art.Track(texture, runtime.UnscaledTime);
        var id = texture is { Handle: > 0 } ? (uint)texture.Handle : _white;
        // A small picture in a shared texture: its texture coordinates moved into its part of it.
        var place = texture is { Handle: > 0 } ? texture.Place : null;
        float u0 = 0, v0 = 0, us = 1, vs = 1;
        if (place is not null) (u0, v0, us, vs) = (place.U0, place.V0, place.USize, place.VSize);
        const int Chunk = 64 * 4;
        for (var start = 0; start < vertices.Length; start += Chunk)
        {
            var count = Math.Min(Chunk, vertices.Length - start) & ~3;
            // Make room in rlgl's batch before opening the draw, so a draw is never split.
            var flushStart = System.Diagnostics.Stopwatch.GetTimestamp();
            Rlgl.CheckRenderBatchLimit(count);
            if (id != _lastTexture)
            {
                DrawsLastFrame++;
                _lastTexture = id;
            }
            Rlgl.SetTexture(id);
            DriverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - flushStart;
            Rlgl.Begin(DrawMode.Quads);
            for (var i = start; i < start + count; i++)
            {
                var v = vertices[i];
                var a = v.color.a;
                // Premultiplied blending: the tint's colour carries its alpha.
                Rlgl.Color4ub((byte)(v.color.r * a / 255), (byte)(v.color.g * a / 255), (byte)(v.color.b * a / 255), a);
                Rlgl.TexCoord2f(u0 + v.uv.X * us, v0 + v.uv.Y * vs);
                Rlgl.Vertex2f(v.position.X, v.position.Y);
            }
            Rlgl.End();
            QuadsLastFrame += count / 4;
        }
        Rlgl.SetTexture(0);
    }

    public void PushClip(Rect screenRect)
    {
        _clips.Push(screenRect);
        Apply(screenRect);
    }

    public void PopClip()
    {
        _clips.Pop();
        if (_clips.Count > 0) Apply(_clips.Peek());
        else Raylib_cs.Raylib.EndScissorMode();
    }

    private static void Apply(Rect r)
    {
        var x = (int)MathF.Floor(r.x);
        var y = (int)MathF.Floor(r.y);
        var w = Math.Max(0, (int)MathF.Ceiling(r.xMax) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(r.yMax) - y);
        Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
    }

    private void ReleaseKept()
    {
        (_width, _height) = (0, 0);
        Release(ref _kept);
        Release(ref _backdrop);
        _backdropInUse = false;
    }

    private static void Release(ref RenderTexture2D rt)
    {
        if (rt.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(rt);
        rt = default;
    }

    public unsafe void ReleaseAll()
    {
        ReleaseKept();
        if (_batch is null) return;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        System.Runtime.InteropServices.NativeMemory.Free(_batch);
        _batch = null;
    }

    public void End()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_clips.Count > 0) PopClip();
        // Going back to rlgl's own blending hands the frame's last batch to the driver.
        Raylib_cs.Raylib.EndBlendMode();
        DriverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }
}
