using System.Reflection;
using Dalga.Engine.Persistence;
using Dalga.Game.menus;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Menus;

/// <summary>
/// The scenes "Home", "Game" and "FreeGame" built in code. "Home" and "Game" carry a <see cref="Gecisler"/>
/// on "Menu" with one root object per object field, named as the field and shown as authored, its four
/// money labels, the radio image and its sound; "Home" may also carry a <see cref="deneme"/>. Every scene
/// has a <see cref="KeyProbe"/>. Ads load after half a second of frames, always filled.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public const float Frame = 0.1f;

    static readonly FieldInfo[] _objectFields = typeof(Gecisler).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(GameObject)).ToArray();

    public GameEngine Engine { get; }
    public AdNetwork Network { get; }

    public MenuRig(Action<PreferenceStore>? keys = null, Action<Scene>? author = null, bool withDeneme = true, float timeScale = 1f)
    {
        var scenes = new CodeSceneProvider()
            .Add("Home", s => Build(s, author, withDeneme))
            .Add("Game", s => Build(s, author, false))
            .Add("FreeGame", s => s.CreateObject("Probe").AddComponent<KeyProbe>());
        Engine = TestGame.Create(scenes);
        Network = AdNetwork.Install(Engine, TestAdSettings.Create());
        keys?.Invoke(Engine.Prefs);
        Engine.Time.TimeScale = timeScale;
        Assert.True(Engine.LoadSceneNow("Home"));
        Frames(1);
    }

    static void Build(Scene s, Action<Scene>? author, bool withDeneme)
    {
        s.CreateObject("Probe").AddComponent<KeyProbe>();
        foreach (var f in _objectFields) s.CreateObject(f.Name);
        var menu = s.CreateObject("Menu");
        var g = menu.AddComponent<Gecisler>();
        foreach (var f in _objectFields) f.SetValue(g, s.Find("/" + f.Name));
        g.DolarText = s.CreateObject("DolarText").AddComponent<Label>();
        g.DolarText2 = s.CreateObject("DolarText2").AddComponent<Label>();
        g.DolarText3 = s.CreateObject("DolarText3").AddComponent<Label>();
        g.DolarText4 = s.CreateObject("DolarText4").AddComponent<Label>();
        g.Telsiz = s.CreateObject("Telsiz").AddComponent<Image>();
        g.Ses = s.CreateObject("Ses").AddComponent<AudioSource>();
        if (withDeneme) s.CreateObject("Deneme").AddComponent<deneme>();
        author?.Invoke(s);
    }

    public Scene Scene => Engine.ActiveScene!;
    public Gecisler Menu => Scene.Find("/Menu")!.GetComponent<Gecisler>()!;
    public KeyProbe Probe => Scene.Find("/Probe")!.GetComponent<KeyProbe>()!;
    public PreferenceStore Prefs => Engine.Prefs;

    public bool Active(string name) => Scene.Find("/" + name)!.ActiveSelf;

    public string Text(string label) => Scene.Find("/" + label)!.GetComponent<Label>()!.Text;

    /// <summary>Presses the button bound to <paramref name="method"/>.</summary>
    public void Press(string method)
    {
        var m = typeof(Gecisler).GetMethod(method, Type.EmptyTypes) ?? throw new ArgumentException($"Gecisler has no button {method}.");
        m.Invoke(Menu, null);
    }

    public void Frames(int n, float dt = Frame)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(dt);
    }

    public void LoadAds() => Frames(6);

    public IReadOnlyList<string> Log => Engine.Log.Lines;

    public int Count(string line) => Engine.Log.Lines.Count(l => l == line);

    public void Dispose() => Engine.Dispose();
}
