using Dalga.Engine.Core;

namespace Dalga.Engine.Tests.Core;

/// <summary>
/// The old name of <see cref="TestEngine"/>, kept for test files written against it; the shared engines,
/// frames and builders live in Dalga.Testing.
/// </summary>
internal static class EngineFixture
{
    public const float Frame = TestEngine.Frame;

    public static GameEngine Create(CodeSceneProvider scenes, int? seed = null, bool rethrow = true)
        => TestEngine.Create(scenes, seed, rethrow);

    public static GameEngine Start(string scene, Action<Scene> build, bool rethrow = true)
        => TestEngine.Start(scene, build, rethrow: rethrow);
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
