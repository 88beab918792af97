using Dalga.Engine.Content;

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
    public string label = "";
    public int score;
    [SceneRef] public GameObject? marker;
}

/// <summary>Holds one member of every kind a scene file can fill.</summary>
public sealed class Gadget : MonoBehaviour
{
    public int count;
    public float speed;
    public string title = "";
    public bool flag;
    public Vector2 size;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public GadgetMode mode;
    public int? limit = 7;
    public Material? paint;
    public Material[] paints = Array.Empty<Material>();
    public List<int> numbers = new();
    public GadgetRow[] rows = Array.Empty<GadgetRow>();
    public float Ratio { get; set; }
    [SerializeField] int secret = 0;
    [SceneRef] public GameObject? target;
    [SceneRef] public Text? label;
    [SceneRef] Transform? pivotPoint = null;
    [SceneRef] public GameObject[] items = Array.Empty<GameObject>();
    [SceneRef] public List<Button> buttons = new();
    public GameObject? unmarked;
#pragma warning disable CS0169
    int hidden;
#pragma warning restore CS0169

    public int Secret => secret;
    public Transform? PivotPoint => pivotPoint;

    public readonly List<string> Calls = new();
    public void Click() => Calls.Add("Click");
    public void Choose(int n) => Calls.Add($"Choose({n})");
    public void Both() => Calls.Add("Both()");
    public void Both(int n) => Calls.Add($"Both({n})");
    public int Answer() => 42;
    public void Pair(int a, int b) => Calls.Add($"{a},{b}");
}

/// <summary>A second behaviour with a method of the same name as one of <see cref="Gadget"/>'s.</summary>
public sealed class Widget : MonoBehaviour
{
    public int clicks;
    public void Click() => clicks++;
    public void Poke() => clicks += 10;
    public override void Awake() { if (clicks < 0) throw new InvalidOperationException(); }
}
