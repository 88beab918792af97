using Dalga.Engine.UI;

namespace Dalga.Engine.Core;

/// <summary>A loaded scene: its root objects and the behaviours the frame visits.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();
    internal readonly List<ScriptedBehaviour> _fixedUpdaters = new();
    internal readonly List<ScriptedBehaviour> _updaters = new();
    internal readonly List<ScriptedBehaviour> _lateUpdaters = new();
    internal readonly List<ScriptedBehaviour> _pendingStart = new();
    internal readonly Dictionary<string, object> _services = new();

    public string Name { get; }
    public GameEngine Engine { get; }

    /// <summary>False while the scene is being built; objects wake only once it is live.</summary>
    public bool IsLive { get; internal set; }

    /// <summary>False once the scene has ended; late callbacks test this to drop their work.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Counts up with each scene the engine opens.</summary>
    public int Generation { get; internal set; }

    internal Scene(string name, GameEngine engine)
    {
        this.Name = name;
        this.Engine = engine;
    }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    public GameObject CreateObject(string objectName, Transform? parent = null)
    {
        var go = new GameObject(objectName, this);
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Finds an object by its path from the scene root, such as /Canvas/Panel/Text.</summary>
    public GameObject? Find(string objectPath)
    {
        if (string.IsNullOrEmpty(objectPath)) return null;
        var span = objectPath.AsSpan();
        if (span[0] == '/') span = span[1..];
        GameObject? current = null;
        while (span.Length > 0)
        {
            int slash = span.IndexOf('/');
            var part = slash < 0 ? span : span[..slash];
            span = slash < 0 ? ReadOnlySpan<char>.Empty : span[(slash + 1)..];
            GameObject? next = null;
            if (current is null)
            {
                foreach (var r in _roots) if (part.SequenceEqual(r.Name) && !r._destroyed) { next = r; break; }
            }
            else
            {
                foreach (var c in current.Transform.Children)
                    if (part.SequenceEqual(c.GameObject.Name) && !c.GameObject._destroyed) { next = c.GameObject; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Every object of the scene, depth first in hierarchy order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    public List<T> FindComponents<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        foreach (var go in AllObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go._components) if (c is T t && !c._destroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>Per-scene service (for example a system's per-scene data), created on first use.</summary>
    public T GetService<T>() where T : class, new()
    {
        var key = typeof(T).FullName!;
        if (!_services.TryGetValue(key, out var s)) { s = new T(); _services[key] = s; }
        return (T)s;
    }

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);
    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }
    internal void RemoveObject(GameObject go) => _roots.Remove(go);

    internal void Register(ScriptedBehaviour b)
    {
        var m = b._callbacks;
        if ((m & CallbackMask.FixedUpdate) != 0) _fixedUpdaters.Add(b);
        if ((m & CallbackMask.Update) != 0) _updaters.Add(b);
        if ((m & CallbackMask.LateUpdate) != 0) _lateUpdaters.Add(b);
    }

    internal void Unregister(ScriptedBehaviour b)
    {
        var m = b._callbacks;
        if ((m & CallbackMask.FixedUpdate) != 0) _fixedUpdaters.Remove(b);
        if ((m & CallbackMask.Update) != 0) _updaters.Remove(b);
        if ((m & CallbackMask.LateUpdate) != 0) _lateUpdaters.Remove(b);
        _pendingStart.Remove(b);
    }

    internal void QueueStart(ScriptedBehaviour b) => _pendingStart.Add(b);

    /// <summary>Makes a freshly built scene live: every object active in the hierarchy wakes.</summary>
    internal void Wake()
    {
        IsLive = true;
        IsLoaded = true;
        foreach (var root in _roots.ToArray()) root.Activate();
    }

    /// <summary>Ends the scene: everything is disabled and destroyed.</summary>
    internal void End()
    {
        foreach (var root in _roots.ToArray()) if (root._activeInHierarchy) root.Deactivate();
        IsLive = false;
        foreach (var root in _roots.ToArray()) root.DestroyNow();
        IsLoaded = false;
        _roots.Clear();
        _fixedUpdaters.Clear();
        _updaters.Clear();
        _lateUpdaters.Clear();
        _pendingStart.Clear();
    }

    public override string ToString() => Name;
}
