/*
 * Keeps corners in a growing array whose first Count entries are live; clearing only resets Count,
 * so the storage serves the next path.
 */
namespace Dalga.Engine.Navigation;

/// <summary>The corners of a path on the water plane (x, z), reused from search to search.</summary>
public sealed class NavPath
{
    Vector2[] _corners = new Vector2[32];

    public int Count { get; private set; }
    public Vector2 this[int index] => _corners[index];

    public void Clear() => Count = 0;

    public void Add(Vector2 p)
    {
        if (Count == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[Count++] = p;
    }

    public void SetLast(Vector2 p)
    {
        // On an empty path there is no last corner, so the point becomes the first.
        if (Count == 0) Add(p);
        else _corners[Count - 1] = p;
    }

    public void RemoveAt(int index)
    {
        // With Count 5 and index 1, three corners shift down one place, keeping their order.
        Array.Copy(_corners, index + 1, _corners, index, Count - index - 1);
        Count--;
    }

    public void CopyFrom(NavPath other)
    {
        Count = 0;
        for (int i = 0; i < other.Count; i++) Add(other[i]);
    }
}
