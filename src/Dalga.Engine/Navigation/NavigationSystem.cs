using Dalga.Engine.Core;

namespace Dalga.Engine.Navigation;

/// <summary>
/// Keeps the water grid of the active scene and moves the navigation agents in each fixed step, after the
/// physics step, so that the renderer's previous pose and the physics reports see each move exactly once.
/// </summary>
public sealed class NavigationSystem : IEngineSystem
{
    readonly GameEngine _engine;
    readonly List<NavigationAgent> _agents = new();
    NavGrid? _grid;
    Scene? _gridScene;
    bool _baked;
    PathFinder? _finder;
    int _searchesLeft;

    NavigationSystem(GameEngine engine)
    {
        _engine = engine;
        _searchesLeft = MaxSearchesPerStep;
    }

    /// <summary>The navigation of an engine, created on first use.</summary>
    public static NavigationSystem For(GameEngine engine) => engine.GetOrAddSystem(static e => new NavigationSystem(e));

    public GameEngine Engine => _engine;

    public NavBakeSettings BakeSettings { get; set; } = NavBakeSettings.Default;

    /// <summary>
    /// Full searches allowed in one fixed step across all agents; agents that find the budget spent keep
    /// their present path and search in a later step.
    /// </summary>
    public int MaxSearchesPerStep { get; set; } = 1;

    /// <summary>Full searches run since the engine started (straight-line and tail updates not counted).</summary>
    public long SearchCount { get; private set; }

    /// <summary>How many times a grid was baked.</summary>
    public int BakeCount { get; private set; }

    public IReadOnlyList<NavigationAgent> Agents => _agents;

    /// <summary>The grid of the scene (the active one by default), baked on first use; null when it has no land.</summary>
    public NavGrid? GetGrid(Scene? scene = null)
    {
        scene ??= _engine.ActiveScene;
        if (scene is null) return null;
        if (!_baked || _gridScene != scene) Bake(scene);
        return _grid;
    }

    /// <summary>Bakes the active scene's land again, for content that raises or removes land while it runs.</summary>
    public void Rebake()
    {
        if (_engine.ActiveScene is { } s) Bake(s);
    }

    void Bake(Scene scene)
    {
        _grid = NavGridBaker.Bake(scene, BakeSettings);
        _gridScene = scene;
        _baked = true;
        _finder = null;
        BakeCount++;
        foreach (var a in _agents) a.OnGridChanged();
    }

    void IEngineSystem.OnSceneLoaded(Scene scene) => Bake(scene);

    void IEngineSystem.OnSceneUnloaded(Scene scene)
    {
        if (_gridScene != scene) return;
        _grid = null;
        _gridScene = null;
        _finder = null;
        _baked = false;
    }

    void IEngineSystem.FixedStep(float dt)
    {
        _searchesLeft = MaxSearchesPerStep;
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (a.IsActiveAndEnabled) a.Step(dt);
        }
    }

    internal void Register(NavigationAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavigationAgent agent) => _agents.Remove(agent);

    /// <summary>Takes one full search from this step's budget; false when it is spent.</summary>
    internal bool TryTakeSearch()
    {
        if (_searchesLeft <= 0) return false;
        _searchesLeft--;
        return true;
    }

    internal PathResult Search(NavGrid grid, Vector2 start, Vector2 goal, float radius, NavPath output)
    {
        if (_finder is null || _finder.Grid != grid) _finder = new PathFinder(grid);
        SearchCount++;
        return _finder.FindPath(start, goal, radius, output);
    }
}
