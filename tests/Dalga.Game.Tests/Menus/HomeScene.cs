using Dalga.Engine.Content;

namespace Dalga.Game.Tests.Menus;

/// <summary>
/// The shipped menu scene in an engine of its own, with stand-ins for the scenes it leaves to, so that a
/// test sees which scene a button asked for without running it.
/// </summary>
internal sealed class HomeScene : IDisposable
{
    public HomeScene(Action<GameEngine>? beforeStart = null)
    {
        var stands = new CodeSceneProvider();
        foreach (var name in new[] { "Game", "FreeGame" }) stands.Add(name, _ => { });
        var files = new FileSceneProvider(null, new[] { Packages.PackagesAssembly.Assembly, GameAssembly.Assembly });
        Engine = TestGame.Create(new CompositeSceneProvider(stands, files));
        beforeStart?.Invoke(Engine);
        Assert.True(Engine.LoadSceneNow("Home"), string.Join("\n", Engine.Log.Lines));
        Engine.Run(1);
    }

    public GameEngine Engine { get; }
    public Scene Scene => Engine.ActiveScene!;
    public string SceneName => Engine.ActiveScene!.Name;

    public GameObject Object(string path) => Engine.ActiveScene!.Find(path) ?? throw new InvalidOperationException($"No {path} in {SceneName}.");
    public Button Button(string path) => Object(path).GetComponent<Button>()!;
    public string Text(string path) => Object(path).GetComponent<Label>()!.Text;
    public bool Shown(string page) => Object("/Canvas/" + page).ActiveSelf;
    public int Int(string key) => Engine.Prefs.GetInt(key);

    /// <summary>Presses a button as the player would; fails when it cannot be pressed now.</summary>
    public void Press(string path, int frames = 1)
    {
        Assert.True(Button(path).Press(), $"{path} cannot be pressed");
        Engine.Run(frames);
    }

    /// <summary>The visible pages among the five, in the menu's order.</summary>
    public string[] Pages()
        => new[] { "HomeCanvas", "StageCanvas", "LevelCanvas", "ShopCanvas", "SettingsCanvas" }.Where(Shown).ToArray();

    public void Dispose() => Engine.Dispose();
}
