namespace Dalga.Game.Tests.Hud;

/// <summary>
/// The old name of <see cref="TestGame"/>, kept for test files written against it; the shared engines,
/// frames and scene builders (<c>Canvas</c>, <c>UIObject</c>, <c>Run</c>) live in Dalga.Testing.
/// </summary>
internal static class TestEngines
{
    public const float Frame = TestEngine.Frame;

    public static GameEngine Create(ISceneProvider scenes) => TestGame.Create(scenes);

    public static GameEngine Start(string scene, Action<Scene> build) => TestGame.Start(scene, build);
}
