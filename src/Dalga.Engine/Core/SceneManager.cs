namespace Dalga.Engine.Core;

public static class SceneManager
{
    /// <summary>Asks for a scene change; it happens at the end of the frame, after the caller returned.</summary>
    public static void LoadScene(string name)
        => (GameEngine.Current ?? throw new InvalidOperationException("No engine is running.")).RequestSceneLoad(name);

    public static Scene? GetActiveScene() => GameEngine.Current?.ActiveScene;
}
