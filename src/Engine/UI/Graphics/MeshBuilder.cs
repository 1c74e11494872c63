namespace Vorn.Engine;

/// <summary>
/// The mesh a UI graphic builds in its mesh-build hook: vertices and triangles over them by index. Kept by the graphic
/// and reused, so rebuilding allocates nothing once it has grown.
/// </summary>
public sealed class MeshBuilder
{
    private MeshVertex[] vertices = new MeshVertex[4];
    private int[] indices = new int[6];

    public int VertexCount { get; private set; }

    /// <summary>Number of triangles added.</summary>
    public int TriangleCount => IndexCount / 3;

    internal int IndexCount { get; private set; }

    internal ReadOnlySpan<MeshVertex> Vertices => vertices.AsSpan(0, VertexCount);
    internal ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);

    /// <summary>Removes every vertex and triangle.</summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    public void AddVertex(in MeshVertex vertex)
    {
        if (VertexCount == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[VertexCount++] = vertex;
    }

    public void AddVertex(Vector3 position, Color color, Vector2 uv) => AddVertex(new MeshVertex(position, color, uv));

    public MeshVertex GetVertex(int index) =>
        (uint)index < (uint)VertexCount ? vertices[index] : throw new ArgumentOutOfRangeException(nameof(index), $"the mesh has {VertexCount} vertices");

    public void SetVertex(int index, in MeshVertex vertex)
    {
        if ((uint)index >= (uint)VertexCount) throw new ArgumentOutOfRangeException(nameof(index), $"the mesh has {VertexCount} vertices");
        vertices[index] = vertex;
    }

    /// <summary>A triangle over three vertices added before, by index; the winding does not matter.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)VertexCount || (uint)b >= (uint)VertexCount || (uint)c >= (uint)VertexCount)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) names a vertex the mesh does not have ({VertexCount} vertices)");
        if (IndexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        indices[IndexCount++] = a;
        indices[IndexCount++] = b;
        indices[IndexCount++] = c;
    }

    /// <summary>Adds four vertices and two triangles (a, b, c) and (c, d, a).</summary>
    public void AddQuad(in MeshVertex a, in MeshVertex b, in MeshVertex c, in MeshVertex d)
    {
        int first = VertexCount;
        AddVertex(a); AddVertex(b); AddVertex(c); AddVertex(d);
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first + 2, first + 3, first);
    }

    /// <summary>
    /// An axis-aligned quad from (<paramref name="x0"/>, <paramref name="y0"/>) (bottom left) to (<paramref name="x1"/>,
    /// <paramref name="y1"/>), with texture coordinates from <paramref name="uv0"/> at the bottom left to <paramref name="uv1"/> at the top right.
    /// </summary>
    public void AddRect(float x0, float y0, float x1, float y1, Color color, Vector2 uv0, Vector2 uv1)
    {
        var (r, g, b, a) = color.ToBytes();
        AddQuad(
            new MeshVertex { Position = new Vector3(x0, y0), R = r, G = g, B = b, A = a, UV = uv0 },
            new MeshVertex { Position = new Vector3(x0, y1), R = r, G = g, B = b, A = a, UV = new Vector2(uv0.x, uv1.y) },
            new MeshVertex { Position = new Vector3(x1, y1), R = r, G = g, B = b, A = a, UV = uv1 },
            new MeshVertex { Position = new Vector3(x1, y0), R = r, G = g, B = b, A = a, UV = new Vector2(uv1.x, uv0.y) });
    }
}
