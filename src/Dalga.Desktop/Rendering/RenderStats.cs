namespace Dalga.Desktop.Rendering;

/// <summary>Draw calls and triangles of the last 3D frame, for the benchmark's report.</summary>
internal sealed class RenderStats
{
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    public void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
    }

    public void Draw(int triangles)
    {
        DrawCalls++;
        Triangles += triangles;
    }

    public void AddDrawCall() => DrawCalls++;

    public void AddTriangles(int triangles) => Triangles += triangles;
}
