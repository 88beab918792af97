using System.Reflection;
using Dalga.Engine.Persistence;
using Dalga.Game.mission;
using Dalga.Packages.AdNetwork;
using Dalga.Packages.Minimap;

namespace Dalga.Game.Tests.Mission;

/// <summary>
/// A mission scene "Game" built in code: the boat "Boat" with a rigid body, its two sound sources and the
/// <see cref="Player"/>, and one root object per object field of the player, named as the field and
/// active as authored. Every such object carries a child "Hedef" with a minimap marker, labels and star
/// buttons sit on objects of their own, and ads load after half a second of frames, always filled.
/// </summary>
internal sealed class MissionRig : IDisposable
{
    public const float Frame = 0.1f;
    public static readonly Vector3 AuthoredBoat = new(5, 0, 5);

    static readonly FieldInfo[] _objectFields = typeof(Player).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(GameObject)).ToArray();

    public GameEngine Engine { get; }
    public AdNetwork Network { get; }

    /// <param name="keys">Saved keys as they stand when the scene starts.</param>
    /// <param name="author">Changes to the authored scene (for example objects starting hidden).</param>
    /// <param name="timeScale">The time scale the scene is entered with.</param>
    /// <param name="start">Runs the first frame, in which the player starts.</param>
    public MissionRig(Action<PreferenceStore>? keys = null, Action<Scene>? author = null, float timeScale = 1f, bool start = true)
    {
        var scenes = new CodeSceneProvider().Add("Game", s => Build(s, author)).Add("Home", _ => { });
        Engine = TestGame.Create(scenes);
        Network = AdNetwork.Install(Engine, TestAdSettings.Create());
        keys?.Invoke(Engine.Prefs);
        Engine.Time.TimeScale = timeScale;
        Assert.True(Engine.LoadSceneNow("Game"));
        if (start) Frames(1);
    }

    static void Build(Scene s, Action<Scene>? author)
    {
        foreach (var f in _objectFields)
        {
            var go = s.CreateObject(f.Name);
            s.CreateObject("Hedef", go.Transform).AddComponent<MinimapMarker>();
        }
        s.CreateObject("ScorText").AddComponent<Label>();
        s.CreateObject("DolarText").AddComponent<Label>();
        s.CreateObject("SaatText").AddComponent<Label>();
        for (int i = 1; i <= 3; i++) s.CreateObject("Yildiz" + i).AddComponent<Button>().Interactable = false;

        var boat = s.CreateObject("Boat");
        boat.Tag = "Ship";
        boat.Transform.Position = AuthoredBoat;
        boat.AddComponent<Rigidbody>().AngularDrag = 0.05f;
        var racer = s.CreateObject("Racer", boat.Transform).AddComponent<AudioSource>();
        var racer2 = s.CreateObject("Racer2", boat.Transform).AddComponent<AudioSource>();
        var player = boat.AddComponent<Player>();
        foreach (var f in _objectFields) f.SetValue(player, s.Find("/" + f.Name));
        player.ScorText = s.Find("/ScorText")!.GetComponent<Label>();
        player.DolarText = s.Find("/DolarText")!.GetComponent<Label>();
        player.SaatText = s.Find("/SaatText")!.GetComponent<Label>();
        player.Yildiz1 = s.Find("/Yildiz1")!.GetComponent<Button>();
        player.Yildiz2 = s.Find("/Yildiz2")!.GetComponent<Button>();
        player.Yildiz3 = s.Find("/Yildiz3")!.GetComponent<Button>();
        player.Racer = racer;
        player.Racer2 = racer2;
        author?.Invoke(s);
    }

    public Scene Scene => Engine.ActiveScene!;
    public Player Player => Scene.Find("/Boat")!.GetComponent<Player>()!;
    public GameObject Boat => Scene.Find("/Boat")!;
    public PreferenceStore Prefs => Engine.Prefs;

    public GameObject Obj(string name) => Scene.Find("/" + name) ?? throw new ArgumentException($"No object {name} in the mission rig.");

    public bool Active(string name) => Obj(name).ActiveSelf;

    public bool MarkerHidden(string name) => Obj(name).Transform.Find("Hedef")!.GameObject.GetComponent<MinimapMarker>()!.Hidden;

    public string Text(string label) => Obj(label).GetComponent<Label>()!.Text;

    public bool[] Stars() => new[] { Star(1), Star(2), Star(3) };

    bool Star(int i) => Obj("Yildiz" + i).GetComponent<Button>()!.Interactable;

    /// <summary>Sets each named object's active flag.</summary>
    public void Set(bool active, params string[] names)
    {
        foreach (var n in names) Obj(n).SetActive(active);
    }

    /// <summary>The boat enters a volume tagged <paramref name="tag"/>, as the physics reports it.</summary>
    public void Enter(string tag)
    {
        var volume = Scene.CreateObject("Volume " + tag);
        volume.Tag = tag;
        var collider = volume.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        Player.OnTriggerEnter(collider);
    }

    public void Frames(int n, float dt = Frame)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(dt);
    }

    /// <summary>
    /// Runs frames until <paramref name="seconds"/> of game time have passed at the current time scale, or
    /// until an ad goes on screen (the game stands still behind it).
    /// </summary>
    public void GameSeconds(double seconds, float dt = Frame)
    {
        double until = Engine.Time.ElapsedTimeAsDouble + seconds - 1e-6;
        for (int guard = 0; Engine.Time.ElapsedTimeAsDouble < until && !Engine.AppPaused; guard++)
        {
            Assert.True(guard < 100_000, "Game time does not advance.");
            Engine.RunFrame(dt);
        }
    }

    /// <summary>Lets the ads requested at the start load.</summary>
    public void LoadAds() => Frames(6);

    public IReadOnlyList<string> Log => Engine.Log.Lines;

    public int Count(string line) => Engine.Log.Lines.Count(l => l == line);

    public void Dispose() => Engine.Dispose();
}
