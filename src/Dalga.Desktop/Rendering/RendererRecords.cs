/*
 * Keeps one RendererRecord per mesh renderer, made on first request and held until forgotten or
 * cleared, so that what one frame noted can be compared in the next.
 */
namespace Dalga.Desktop.Rendering;

/// <summary>The records of the current scene's mesh renderers, by renderer.</summary>
internal sealed class RendererRecords
{
    /// <summary>
    /// Keyed by object identity, whatever equality a renderer defines.
    /// </summary>
    readonly Dictionary<MeshRenderer, RendererRecord> _records = new(ReferenceEqualityComparer.Instance);

    public RendererRecord For(MeshRenderer renderer)
    {
        if (!_records.TryGetValue(renderer, out var rec))
        {
            rec = new RendererRecord { Renderer = renderer };
            _records[renderer] = rec;
        }
        return rec;
    }

    public void Forget(MeshRenderer renderer) => _records.Remove(renderer);

    public void Clear() => _records.Clear();
}
