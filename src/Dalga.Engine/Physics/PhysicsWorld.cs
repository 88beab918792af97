namespace Dalga.Engine.Physics;

/// <summary>Rigid bodies, colliders and their reports, stepped in fixed steps.</summary>
public sealed class PhysicsWorld : IEngineSystem
{
    readonly GameEngine _engine;

    internal PhysicsWorld(GameEngine engine) { _engine = engine; }

    public GameEngine Engine => _engine;

    public void FixedStep(float dt) { }
}
