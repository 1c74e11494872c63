namespace Vorn.Engine;

/// <summary>A drawn vertex: position in target pixels (origin top left, y down), texture coordinates (origin top left), colour.</summary>
public struct Vertex
{
    public float X, Y, U, V;
    public byte R, G, B, A;

    public Vertex(float x, float y, float u, float v, (byte R, byte G, byte B, byte A) color)
    {
        X = x; Y = y; U = u; V = v;
        (R, G, B, A) = color;
    }
}
