namespace Dalga.Game.mission;

/// <summary>
/// Runs the goal needles once the frame's late updates are done. Cameras follow the boat in their late update,
/// and a needle aimed before its camera moved would point where the last frame looked: in a hard turn drawn at
/// a few frames a second that is several degrees off the picture it is drawn over.
/// </summary>
internal sealed class AfterCameras : IEngineSystem
{
    readonly List<GoalPointer> _pointers = new();

    public static AfterCameras For(GameEngine engine) => engine.GetOrAddSystem(static _ => new AfterCameras());

    public void Add(GoalPointer pointer)
    {
        if (!_pointers.Contains(pointer)) _pointers.Add(pointer);
    }

    public void Remove(GoalPointer pointer) => _pointers.Remove(pointer);

    public void LateFrame()
    {
        for (int i = _pointers.Count - 1; i >= 0; i--)
        {
            var p = _pointers[i];
            if (!p.IsAlive) { _pointers.RemoveAt(i); continue; }
            if (p.IsActiveAndEnabled) p.Refresh();
        }
    }

    public void OnSceneUnloaded(Scene scene)
    {
        for (int i = _pointers.Count - 1; i >= 0; i--)
            if (!_pointers[i].IsAlive || ReferenceEquals(_pointers[i].GameObject.Scene, scene)) _pointers.RemoveAt(i);
    }
}
