using Dalga.Engine.Core;
using Dalga.Engine.UI;

namespace Dalga.Engine.Tests.Core;

/// <summary>Builds engines on scenes made in code and runs frames of a fixed length.</summary>
internal static class EngineFixture
{
    public const float Frame = 1f / 60f;

    public static GameEngine Create(CodeSceneProvider scenes, int? seed = null, bool rethrow = true)
        => new(new EngineOptions { CaptureLog = true, LogToConsole = false, RethrowComponentExceptions = rethrow, Seed = seed }, scenes);

    public static GameEngine Start(string scene, Action<Scene> build, bool rethrow = true)
    {
        var engine = Create(new CodeSceneProvider().Add(scene, build), rethrow: rethrow);
        Assert.True(engine.LoadSceneNow(scene));
        return engine;
    }

    public static void Run(this GameEngine engine, int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) engine.RunFrame(dt);
    }
}

/// <summary>Writes each lifecycle call it receives to a shared journal.</summary>
internal sealed class Recorder : ScriptedBehaviour
{
    public List<string> Journal = new();
    public string Label = "";

    void Note(string what) => Journal.Add(Label + what);

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
}
