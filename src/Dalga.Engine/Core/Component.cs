namespace Dalga.Engine;

/// <summary>Something attached to a game object. Behaviours add the lifecycle callbacks.</summary>
public abstract class Component
{
    internal GameObject? _gameObject;
    internal bool _destroyed;
    internal bool _destroyPending;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");
    public Transform transform => gameObject.transform;
    public string name => _gameObject?.name ?? GetType().Name;
    public string tag => gameObject.tag;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !_destroyed && _gameObject is { IsAlive: true };

    public bool CompareTag(string t) => gameObject.tag == t;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Destroys an object at the end of the frame.</summary>
    public static void Destroy(GameObject? obj) => GameObject.Destroy(obj);

    /// <summary>Destroys a single component at the end of the frame.</summary>
    public static void Destroy(Component? component) => GameObject.Destroy(component);

    // Called by the object on lifecycle changes. Plain components have none.
    internal virtual void InternalAwake() { }
    internal virtual void InternalActivated() { }
    internal virtual void InternalDeactivated() { }
    internal virtual void InternalDestroy() { }

    public override string ToString() => $"{name} ({GetType().Name})";
}
