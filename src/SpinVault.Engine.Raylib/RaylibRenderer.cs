using Raylib_cs;
using SpinVault.Engine;
using Color = SpinVault.Engine.Color;
using Rect = SpinVault.Engine.Rect;
using Texture = SpinVault.Engine.Texture;

namespace SpinVault.Engine.Raylib;

/// <summary>
/// Draws the engine's quads with rlgl (batched by texture), nests scissor rectangles, and keeps
/// layers in render textures.
/// </summary>
internal sealed class RaylibRenderer : ILayerRenderer
{
    private readonly Stack<Rect> _clips = new();
    private readonly Dictionary<int, RenderTexture2D> _layers = new();
    private uint _white;
    // While drawing into a layer: the screen pixel its top-left stands for.
    private float _ox, _oy;

    public bool LayersAvailable { get; set; } = true;

    public int QuadsLastFrame { get; private set; }

    public void Begin(ScreenInfo screen, Color clear)
    {
        QuadsLastFrame = 0;
        _white = Rlgl.GetTextureIdDefault();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color((byte)(clear.r * 255), (byte)(clear.g * 255), (byte)(clear.b * 255), (byte)255));
        Raylib_cs.Raylib.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
        // Mirrored sprites (a negative scale, a card or coin turning past 90°) must still draw.
        Rlgl.DisableBackfaceCulling();
    }

    public void DrawQuads(Texture? texture, ReadOnlySpan<UIVertex> vertices)
    {
        var id = texture is { Handle: > 0 } ? (uint)texture.Handle : _white;
        const int Chunk = 64 * 4;
        for (var start = 0; start < vertices.Length; start += Chunk)
        {
            var count = Math.Min(Chunk, vertices.Length - start) & ~3;
            // Make room in rlgl's batch before opening the draw, so a draw is never split.
            Rlgl.CheckRenderBatchLimit(count);
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = start; i < start + count; i++)
            {
                var v = vertices[i];
                var a = v.color.a;
                // Premultiplied blending: the tint's colour carries its alpha.
                Rlgl.Color4ub((byte)(v.color.r * a / 255), (byte)(v.color.g * a / 255), (byte)(v.color.b * a / 255), a);
                Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                Rlgl.Vertex2f(v.position.X - _ox, v.position.Y - _oy);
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

    private void Apply(Rect r)
    {
        var x = (int)MathF.Floor(r.x - _ox);
        var y = (int)MathF.Floor(r.y - _oy);
        var w = Math.Max(0, (int)MathF.Ceiling(r.xMax - _ox) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(r.yMax - _oy) - y);
        Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
    }

    public Texture CreateLayer(int width, int height)
    {
        var rt = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        // Composited one to one: no filtering, no mipmaps.
        Raylib_cs.Raylib.SetTextureFilter(rt.Texture, TextureFilter.Point);
        _layers[(int)rt.Texture.Id] = rt;
        return new Texture((int)rt.Texture.Id, width, height);
    }

    public void ReleaseLayer(Texture layer)
    {
        if (_layers.Remove(layer.Handle, out var rt)) Raylib_cs.Raylib.UnloadRenderTexture(rt);
        layer.Handle = 0;
    }

    public void BeginLayer(Texture layer, int x, int y)
    {
        var rt = _layers[layer.Handle];
        Raylib_cs.Raylib.BeginTextureMode(rt);
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        (_ox, _oy) = (x, y);
    }

    public void EndLayer()
    {
        Raylib_cs.Raylib.EndTextureMode();
        (_ox, _oy) = (0, 0);
    }

    public void DrawLayer(Texture layer, int x, int y, int width, int height)
    {
        // A render texture's rows run bottom up: its top-left region is at the top of the v range.
        float u1 = (float)width / layer.Width, v0 = 1f - (float)height / layer.Height;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture((uint)layer.Handle);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(0, v0);
        Rlgl.Vertex2f(x, y + height);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x + width, y + height);
        Rlgl.TexCoord2f(u1, 1);
        Rlgl.Vertex2f(x + width, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        QuadsLastFrame++;
    }

    public void ReleaseAll()
    {
        foreach (var rt in _layers.Values) Raylib_cs.Raylib.UnloadRenderTexture(rt);
        _layers.Clear();
    }

    public void End()
    {
        while (_clips.Count > 0) PopClip();
        Raylib_cs.Raylib.EndBlendMode();
    }
}
