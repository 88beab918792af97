namespace Dalga.Engine.Core;

/// <summary>Something attached to a game object. Behaviours add the lifecycle callbacks.</summary>
public abstract class Component
{
    internal GameObject? _gameObject;
    internal bool _destroyed;
    internal bool _destroyPending;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");
    public Transform Transform => GameObject.Transform;
    public string Name => _gameObject?.Name ?? GetType().Name;
    public string Tag => GameObject.Tag;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !_destroyed && _gameObject is { IsAlive: true };

    public bool CompareTag(string t) => GameObject.Tag == t;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Destroys an object at the end of the frame.</summary>
    public static void Destroy(GameObject? obj) => GameObject.Destroy(obj);

    /// <summary>Destroys a single component at the end of the frame.</summary>
    public static void Destroy(Component? component) => GameObject.Destroy(component);

    // Called by the object on lifecycle changes. Plain components have none.
    internal virtual void InternalAwake() { }
    internal virtual void InternalActivated() { }
    internal virtual void InternalDeactivated() { }
    internal virtual void InternalDestroy() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
