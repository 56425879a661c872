using System.Numerics;

namespace SpinVault.Engine;

/// <summary>
/// The local-space geometry of a graphic: quads (four vertices each: top-left, bottom-left,
/// bottom-right, top-right) grouped by texture. Positions are in the graphic's local space (y up).
/// </summary>
public sealed class MeshBuilder
{
    internal UIVertex[] Vertices = new UIVertex[16];
    internal int VertexCount;
    internal readonly List<(Texture? Texture, int Start, int Count)> Segments = new(2);

    public int QuadCount => VertexCount / 4;

    /// <summary>
    /// Makes room for <paramref name="vertices"/> in one step (a graphic that knows its size ahead
    /// grows its buffer once, not by doubling through every size on the way; at least doubled).
    /// </summary>
    public void Reserve(int vertices)
    {
        if (vertices > Vertices.Length) Array.Resize(ref Vertices, Math.Max(vertices, Vertices.Length * 2));
    }

    public void Clear()
    {
        VertexCount = 0;
        Segments.Clear();
    }

    /// <summary>Adds a quad given its corners in local space and the texture coordinates of its top-left and bottom-right.</summary>
    public void AddQuad(Texture? texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uvTl, Vector2 uvBr, Color32 color)
    {
        AddQuad(texture, tl, bl, br, tr, uvTl, new Vector2(uvTl.X, uvBr.Y), uvBr, new Vector2(uvBr.X, uvTl.Y), color);
    }

    public void AddQuad(Texture? texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        Vector2 uvTl, Vector2 uvBl, Vector2 uvBr, Vector2 uvTr, Color32 color)
    {
        if (Segments.Count == 0 || Segments[^1].Texture != texture)
        {
            Segments.Add((texture, VertexCount, 0));
        }
        if (VertexCount + 4 > Vertices.Length) Array.Resize(ref Vertices, Vertices.Length * 2);
        Vertices[VertexCount++] = new UIVertex { position = tl, uv = uvTl, color = color };
        Vertices[VertexCount++] = new UIVertex { position = bl, uv = uvBl, color = color };
        Vertices[VertexCount++] = new UIVertex { position = br, uv = uvBr, color = color };
        Vertices[VertexCount++] = new UIVertex { position = tr, uv = uvTr, color = color };
        var s = Segments[^1];
        Segments[^1] = (s.Texture, s.Start, s.Count + 4);
    }

    /// <summary>An axis-aligned rectangle (local space, y up) with a texture region (uv y down).</summary>
    public void AddRect(Texture? texture, Rect r, Rect uv, Color32 color)
    {
        AddQuad(texture,
            new Vector2(r.xMin, r.yMax), new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMin), new Vector2(r.xMax, r.yMax),
            new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMax, uv.yMax), color);
    }

    /// <summary>A triangle, drawn as a quad with a repeated corner.</summary>
    public void AddTriangle(Texture? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color)
    {
        AddQuad(texture, a, b, c, c, uvA, uvB, uvC, uvC, color);
    }
}
