namespace Dalga.Game.menus;

// The scenes and the menu know this component by its lower-case name.
#pragma warning disable CS8981

/// <summary>
/// A small check component: it makes itself reachable through <see cref="instance"/> when it starts, and
/// its one method writes a line that shows the call arrived.
/// </summary>
public sealed class deneme : ScriptedBehaviour
{
    /// <summary>
    /// The <c>deneme</c> that started last in the engine running on the calling thread; null until one
    /// starts, and again once that one is destroyed with its scene. Each engine keeps its own, so engines
    /// running side by side on several threads never see each other's.
    /// </summary>
    public static deneme? instance
    {
        get => GameEngine.Current?.GetSystem<Slot>()?.Instance;
        private set
        {
            var engine = GameEngine.Current ?? throw new InvalidOperationException("No engine is running.");
            engine.GetOrAddSystem(static _ => new Slot()).Instance = value;
        }
    }

    public override void Start() => instance = this;

    public override void OnDestroy()
    {
        if (GameObject.Scene?.Engine.GetSystem<Slot>() is { } slot && ReferenceEquals(slot.Instance, this)) slot.Instance = null;
    }

    public void denememedtod() => Debug.Log("metod çalıştı sorun yok.");

    /// <summary>Where one engine keeps its <c>instance</c>; it outlives scenes as the engine does.</summary>
    sealed class Slot : IEngineSystem
    {
        public deneme? Instance;
    }
}
#pragma warning restore CS8981
