using Raylib_cs;
using SpinVault.Engine;
using Color = SpinVault.Engine.Color;
using Rect = SpinVault.Engine.Rect;
using Texture = SpinVault.Engine.Texture;

namespace SpinVault.Engine.Raylib;

/// <summary>Draws the engine's quads with rlgl (batched by texture) and nests scissor rectangles.</summary>
internal sealed class RaylibRenderer : IRenderer
{
    private readonly Stack<Rect> _clips = new();
    private uint _white;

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

    public void End()
    {
        while (_clips.Count > 0) PopClip();
        Raylib_cs.Raylib.EndBlendMode();
    }
}
