/*
 * A component that scene files fill in and call by name, so that loader tests can try each kind of
 * value, reference and event call on one type. Some members are there to be refused, and
 * BrokenSceneTests expects the exact wording for them.
 */
using Dalga.Engine.Content;
using Dalga.Engine.Core;
using Dalga.Engine.Rendering;
using Dalga.Engine.UI;

namespace Dalga.Engine.Tests.Content;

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
    /// <summary>
    /// Lacks [SceneRef] on purpose: giving it a path must be refused, not ignored.
    /// </summary>
    public GameObject? Unmarked;
#pragma warning disable CS0169
    /// <summary>
    /// Private and unmarked, so a scene file may not set it.
    /// </summary>
    int _hidden;
#pragma warning restore CS0169

    /// <summary>
    /// Has no setter, so a scene can reach the value only through _secret.
    /// </summary>
    public int Secret => _secret;
    public Transform? PivotPoint => _pivotPoint;

    public readonly List<string> Calls = new();
    public void Click() => Calls.Add("Click");
    public void Choose(int n) => Calls.Add($"Choose({n})");
    /// <summary>
    /// The overloads record different texts, which tells which one was called.
    /// </summary>
    public void Both() => Calls.Add("Both()");
    public void Both(int n) => Calls.Add($"Both({n})");
    /// <summary>
    /// Cannot be bound to an event because it returns a value; Pair cannot because it takes two
    /// arguments.
    /// </summary>
    public int Answer() => 42;
    public void Pair(int a, int b) => Calls.Add($"{a},{b}");
}
