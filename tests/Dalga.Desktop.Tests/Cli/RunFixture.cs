using Dalga.Desktop.Host;

namespace Dalga.Desktop.Tests.Cli;

/// <summary>A scratch folder for one run (data, scenes, scripts, dumps) and an in-process runner that captures its output.</summary>
internal sealed class RunFixture : IDisposable
{
    readonly TempFolder _folder = new("dalga-run");

    public string Root => _folder.Path;
    public string DataDir => Path.Combine(Root, "data");
    public string ScenesDir => Path.Combine(Root, "scenes");
    public string PathOf(string name) => Path.Combine(Root, name);

    public StringWriter Error { get; } = new();
    public StringWriter Output { get; } = new();

    public string[] ErrorLines => Error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public RunFixture File(string name, string text)
    {
        _folder.Write(name, text);
        return this;
    }

    public RunFixture Scene(string name, string json) => File(Path.Combine("scenes", name + ".json"), json);

    /// <summary>Runs the program in this process with the given arguments (always into this fixture's data folder).</summary>
    public int Run(params string[] args)
        => GameCommandLine.Run(args.Concat(new[] { "--data-dir", DataDir }).ToArray(), new RunnerEnvironment
        {
            Error = Error,
            Output = Output,
            LogToConsole = false,
            ExtraAssemblies = new[] { typeof(RunFixture).Assembly },
        });

    public void Dispose() => _folder.Dispose();
}

/// <summary>Shows the saved level in its label as soon as it wakes, to see --set arrive before the scene starts.</summary>
public sealed class LevelProbe : ScriptedBehaviour
{
    [SceneRef] Label? _label = null;

    public override void Awake()
    {
        if (_label is not null) _label.Text = "Level " + Preferences.GetInt("Level");
        Debug.Log("Probe awake: Level " + Preferences.GetInt("Level"));
    }

    public void Quit() => Application.Quit();

    public void Spend(int amount) => Preferences.SetInt("ToplamPara", Preferences.GetInt("ToplamPara") - amount);
}
