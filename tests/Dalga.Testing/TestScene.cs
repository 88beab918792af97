namespace Dalga.Testing;

/// <summary>An engine over one scene built by the test, opened at once and disposed with the fixture.</summary>
public class TestScene : IDisposable
{
    public TestScene(Action<Scene> build, string name = "Test", int? seed = null, bool rethrow = true)
    {
        Engine = TestEngine.Start(name, build, seed, rethrow);
    }

    public GameEngine Engine { get; }
    public Scene Scene => Engine.ActiveScene!;

    public GameObject Find(string path) => Scene.Find(path) ?? throw new InvalidOperationException($"The scene has no object {path}.");

    public T Get<T>(string path) where T : class
        => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}.");

    public void Frames(int frames, float dt = TestEngine.Frame) => Engine.Run(frames, dt);

    /// <summary>Runs about <paramref name="seconds"/> of frames at <paramref name="fps"/>.</summary>
    public void Run(float seconds, int fps = 60) => Engine.RunSeconds(seconds, fps);

    public void Dispose()
    {
        Engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
