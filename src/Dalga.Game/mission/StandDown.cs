using Dalga.Engine.Navigation;

namespace Dalga.Game.mission;

/// <summary>
/// Ends a chaser's chase once the level's result is on screen: it throttles back to a stop and its catch
/// volume goes off, so a level already won (and paid) can no longer be lost to a chaser still under way.
/// Levels whose finish hides their whole group take their chasers away with it; this covers the others.
/// </summary>
public sealed class StandDown : ScriptedBehaviour
{
    /// <summary>The result panel; the chase ends when it shows.</summary>
    [SceneRef] public GameObject? Result;

    NavigationAgent? _agent;
    Collider? _catchVolume;
    bool _done;

    public override void Start()
    {
        _agent = GetComponent<NavigationAgent>();
        _catchVolume = GetComponent<Collider>();
    }

    // Checked on every physics step as well as every frame: a frame may hold more than one step.
    public override void FixedUpdate() => Check();

    public override void Update() => Check();

    void Check()
    {
        if (_done || Result is not { IsAlive: true, ActiveSelf: true }) return;
        _done = true;
        if (_agent is not null) _agent.IsStopped = true;
        if (_catchVolume is not null) _catchVolume.Enabled = false;
    }
}
