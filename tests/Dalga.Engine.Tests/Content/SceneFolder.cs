using Dalga.Engine.Content;
using Dalga.Engine.Core;
using Dalga.Engine.Rendering;
using Dalga.Engine.UI;

namespace Dalga.Engine.Tests.Content;

/// <summary>A scratch scenes folder with files written by the test, and engines that load from it.</summary>
internal sealed class SceneFolder : IDisposable
{
    public SceneFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "dalga-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public SceneFolder Write(string relativePath, string json)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return this;
    }

    public FileSceneProvider Provider() => new(Root, new[] { typeof(SceneFolder).Assembly });

    public GameEngine Engine() => new(new EngineOptions { CaptureLog = true, LogToConsole = false, RethrowComponentExceptions = true }, Provider());

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public enum GadgetMode { Idle, Cruise, Race }

/// <summary>A plain row of values inside a component, such as one line of a table.</summary>
public sealed class GadgetRow
{
    public string Label = "";
    public int Score;
    [SceneRef] public GameObject? Marker;
}

/// <summary>Holds one member of every kind a scene file can fill.</summary>
public sealed class Gadget : ScriptedBehaviour
{
    public int Count;
    public float Speed;
    public string Title = "";
    public bool Flag;
    public Vector2 Size;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public GadgetMode Mode;
    public int? Limit = 7;
    public Material? Paint;
    public Material[] Paints = Array.Empty<Material>();
    public List<int> Numbers = new();
    public GadgetRow[] Rows = Array.Empty<GadgetRow>();
    public float Ratio { get; set; }
    [SerializeField] int _secret = 0;
    [SceneRef] public GameObject? Target;
    [SceneRef] public Label? Label;
    [SceneRef] Transform? _pivotPoint = null;
    [SceneRef] public GameObject[] Items = Array.Empty<GameObject>();
    [SceneRef] public List<Button> Buttons = new();
    public GameObject? Unmarked;
#pragma warning disable CS0169
    int _hidden;
#pragma warning restore CS0169

    public int Secret => _secret;
    public Transform? PivotPoint => _pivotPoint;

    public readonly List<string> Calls = new();
    public void Click() => Calls.Add("Click");
    public void Choose(int n) => Calls.Add($"Choose({n})");
    public void Both() => Calls.Add("Both()");
    public void Both(int n) => Calls.Add($"Both({n})");
    public int Answer() => 42;
    public void Pair(int a, int b) => Calls.Add($"{a},{b}");
}

/// <summary>A second behaviour with a method of the same name as one of <see cref="Gadget"/>'s.</summary>
public sealed class Widget : ScriptedBehaviour
{
    public int Clicks;
    public void Click() => Clicks++;
    public void Poke() => Clicks += 10;
    public override void Awake() { if (Clicks < 0) throw new InvalidOperationException(); }
}
