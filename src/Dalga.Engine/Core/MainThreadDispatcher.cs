using System.Collections.Concurrent;

namespace Dalga.Engine.Core;

/// <summary>
/// Work posted from other threads, run on the main thread at the start of the next frame.
/// Work bound to a scene is dropped (with a log line) if that scene has ended by then.
/// </summary>
public sealed class MainThreadDispatcher
{
    readonly ConcurrentQueue<(Action Work, Scene? Scene, string? What)> _queue = new();
    readonly GameEngine _engine;

    internal MainThreadDispatcher(GameEngine engine) { _engine = engine; }

    public void Post(Action work) => _queue.Enqueue((work, null, null));

    /// <summary>Runs <paramref name="work"/> on the main thread only while <paramref name="scene"/> is still the loaded scene.</summary>
    public void Post(Action work, Scene scene, string what) => _queue.Enqueue((work, scene, what));

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // Only what was queued before the drain began; work posted meanwhile waits a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            if (item.Scene is not null && (!item.Scene.IsLoaded || item.Scene != _engine.ActiveScene))
            {
                _engine.Log.Write($"Dropped {item.What} that arrived after scene \"{item.Scene.Name}\" ended.");
                continue;
            }
            try { item.Work(); }
            catch (Exception e) { _engine.ReportException(e, null, "main-thread work"); }
        }
    }
}
