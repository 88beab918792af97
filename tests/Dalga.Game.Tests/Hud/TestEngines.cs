namespace Dalga.Game.Tests.Hud;

/// <summary>Engines on scenes built in code, run with frames of a fixed length.</summary>
internal static class TestEngines
{
    public const float Frame = 1f / 60f;

    public static GameEngine Create(ISceneProvider scenes)
        => new(new EngineOptions { CaptureLog = true, LogToConsole = false, RethrowComponentExceptions = true }, scenes);

    public static GameEngine Start(string scene, Action<Scene> build)
    {
        var engine = Create(new CodeSceneProvider().Add(scene, build));
        Assert.True(engine.LoadSceneNow(scene));
        return engine;
    }

    public static void Run(this GameEngine engine, int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) engine.RunFrame(dt);
    }

    public static GameObject UIObject(this Scene s, string name, Transform? parent, Vector2 pos, Vector2 size)
    {
        var go = s.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return go;
    }

    public static GameObject Canvas(this Scene s)
    {
        var go = s.CreateObject("Canvas");
        go.AddComponent<Canvas>();
        return go;
    }
}
