/*
 * Keeps one object's components and active state, and runs component callbacks in step with both.
 * Activate and Deactivate carry a change of state down the subtree, while AddComponent brings a
 * newcomer up to the object's current state. Destroy only marks and queues when the object has a
 * scene; the engine later calls DestroyNow or DestroyComponentNow at the end of the frame.
 * Callbacks may change the tree or the component list, so the loops that run them work on
 * snapshots and recheck flags.
 */
using Dalga.Engine.UI;

namespace Dalga.Engine.Core;

/// <summary>A node of a scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> _components = new(4);
    bool _activeSelf = true;
    /// <summary>
    /// Cached, not computed from the parents, so Activate and Deactivate must walk the subtree to
    /// keep it in line with the tree.
    /// </summary>
    internal bool _activeInHierarchy;
    internal bool _destroyed;
    /// <summary>
    /// Set while the object waits for the end of the frame. It stays alive and usable until then,
    /// and a second Destroy returns early instead of queuing it twice.
    /// </summary>
    internal bool _destroyPending;
    internal Scene? _scene;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene => _scene;

    /// <summary>Creates an object in the scene being built or, failing that, the engine's active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, GameEngine.Current?.DefaultSceneForNewObjects) { }

    internal GameObject(string name, Scene? scene)
    {
        this.Name = name;
        Transform = new Transform(this);
        _components.Add(Transform);
        _scene = scene;
        // In a scene that is not live yet the object starts inactive, so AddComponent only lists
        // components and Awake waits for Activate. Without a scene, or in a live one, components
        // wake as they are added.
        _activeInHierarchy = scene is null || scene.IsLive;
        scene?.AddRoot(this);
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;
    public bool IsAlive => !_destroyed;
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string t) => Tag == t;

    /// <summary>The object's path from the scene root, such as /Canvas/Panel/Text.</summary>
    public string Path
    {
        get
        {
            var p = Transform.Parent;
            return p is null ? "/" + Name : p.GameObject.Path + "/" + Name;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        bool parentActive = Transform.Parent is null ? SceneIsLive : Transform.Parent.GameObject._activeInHierarchy;
        // Under an inactive parent only the own flag changes. The parent's later Activate reads
        // it, so a child switched off meanwhile stays off.
        if (!parentActive) return;
        if (value) Activate(); else Deactivate();
    }

    bool SceneIsLive => _scene is null || _scene.IsLive;

    // Turns the subtree on: Awake where it never ran, then OnEnable and a queued Start.
    internal void Activate()
    {
        if (_activeInHierarchy || !_activeSelf || _destroyed) return;
        // Set before the callbacks: a component added during an Awake is then woken by
        // AddComponent itself, and being absent from the snapshot it is not woken twice.
        _activeInHierarchy = true;
        var snapshot = _components.ToArray();
        foreach (var c in snapshot) if (!c._destroyed) c.InternalAwake();
        // A second pass, so that the whole snapshot has had its Awake step before the first
        // component is enabled. The flag is checked again because an Awake may deactivate this
        // object. Components that are not a Behaviour have no Enabled switch and count as on.
        foreach (var c in snapshot)
            if (!c._destroyed && _activeInHierarchy && (c is not Behaviour b || b.Enabled)) c.InternalActivated();
        foreach (var child in Transform.ChildrenSnapshot())
            if (_activeInHierarchy) child.GameObject.Activate();
    }

    internal void Deactivate()
    {
        if (!_activeInHierarchy) return;
        _activeInHierarchy = false;
        foreach (var c in _components.ToArray())
        {
            if (c._destroyed) continue;
            // Outside the Enabled test below, so routines of a disabled behaviour stop as well.
            if (c is ScriptedBehaviour mb) mb.StopRoutinesOnDeactivate();
            if (c is not Behaviour b || b.Enabled) c.InternalDeactivated();
        }
        // Children keep their own _activeSelf, so a later Activate brings back only those that
        // were on.
        foreach (var child in Transform.ChildrenSnapshot()) child.GameObject.Deactivate();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("Every object already has a transform.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        // One instance belongs to one object; sharing it would put it in two lists with a single
        // _gameObject.
        if (c._gameObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        c._gameObject = this;
        _components.Add(c);
        if (_activeInHierarchy && !_destroyed)
        {
            c.InternalAwake();
            // Awake may have deactivated the object, in which case enabling waits for the next
            // Activate.
            if (_activeInHierarchy && (c is not Behaviour b || b.Enabled)) c.InternalActivated();
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // Searches in the order of adding, so the first of several matches wins; disabled
        // components count too.
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch. Otherwise the object itself
        // comes first, then each child's subtree in depth.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !go.ActiveInHierarchy) return;
            foreach (var c in go._components) if (c is T t && !c._destroyed) list.Add(t);
            foreach (var child in go.Transform.Children) Collect(child.GameObject, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, not its parent, and ignores active state.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Destroys an object (with its children) at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is null || obj._destroyed || obj._destroyPending) return;
        obj._destroyPending = true;
        var engine = obj._scene?.Engine;
        // Without a scene there is no engine queue to wait in, so destruction happens inside this
        // call.
        if (engine is null) obj.DestroyNow();
        else engine.QueueDestroy(obj);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component._destroyed || component._destroyPending) return;
        if (component is Transform) throw new InvalidOperationException("A transform goes with its object; destroy the object instead.");
        component._destroyPending = true;
        var engine = component._gameObject?._scene?.Engine;
        if (engine is null) component._gameObject?.DestroyComponentNow(component);
        else engine.QueueDestroy(component);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        // Only a component that was on gets the deactivation step, and it comes before the destroy
        // step.
        if (_activeInHierarchy && (c is not Behaviour b || b.Enabled)) c.InternalDeactivated();
        c.InternalDestroy();
        c._destroyed = true;
        _components.Remove(c);
    }

    internal void DestroyNow()
    {
        if (_destroyed) return;
        if (_activeInHierarchy) Deactivate();
        // Children go before this object's own components. The snapshot is needed because each
        // child detaches itself during the loop.
        foreach (var child in Transform.ChildrenSnapshot()) child.GameObject.DestroyNow();
        foreach (var c in _components.ToArray())
        {
            if (c._destroyed) continue;
            c.InternalDestroy();
            c._destroyed = true;
        }
        _destroyed = true;
        // Detached only after the destroy callbacks, so a Path read in them still includes the
        // ancestors.
        Transform.DetachForDestroy();
        _scene?.RemoveObject(this);
    }

    public override string ToString() => Path;
}
