using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Dev;

/// <summary>
/// The autopilot's hands off the helm: it answers the panels that open (the identity panel's yes, the result
/// panel's doubling and next, the failed panel's retry) after the moment a player takes to read them, with a
/// click of the pointer as a player's, and it
/// waits out an advertisement on screen, to its end unless told to skip through ads quickly.
/// </summary>
internal sealed class AutopilotPanels
{
    readonly GameEngine _engine;
    readonly List<PanelPress> _presses = new();
    Scene? _scanned;
    float _panelOpenFor;
    int _pressed;
    GameObject? _openPanel;

    public AutopilotPanels(GameEngine engine)
    {
        _engine = engine;
        // What to press, in order of precedence: a panel that asks wins over one that reports.
        _presses.Add(new PanelPress("KimlikPanel4", "KimlikPanelEvet", 0.4f, PressKind.Answer));
        _presses.Add(new PanelPress("oyunbittiPanel", "X2ButtonADS", 1f, PressKind.Doubling));
        _presses.Add(new PanelPress("oyunbittiPanel", "Next", 3f, PressKind.End));
        _presses.Add(new PanelPress("FailedPanel", "ADSOyunTekrar", 3f, PressKind.End));
    }

    /// <summary>Whether the result's next and the failed panel's retry are pressed too.</summary>
    public bool PressEndPanels { get; set; } = true;

    /// <summary>Whether the result's doubling button is pressed before moving on.</summary>
    public bool TakeDoubling { get; set; }

    /// <summary>
    /// Whether an ad on screen is ended half a second after it opens instead of being watched to its end:
    /// for tests and scripts that play many levels and are not about the ads.
    /// </summary>
    public bool FastAds { get; set; }

    public void Reset()
    {
        _scanned = null;
        _openPanel = null;
    }

    public void WatchAds()
    {
        var ads = _engine.GetSystem<AdNetwork>();
        if (ads?.Showing is null) return;
        // A rewarded ad pays only when it has played through; an interstitial is watched as long as a rewarded one.
        double end = FastAds ? 0.5 : ads.Settings.AdLength;
        if (ads.ShowingElapsed >= end) ads.FinishShowing();
    }

    public void Press()
    {
        if (_engine.ActiveScene is not { } scene) return;
        if (_scanned != scene) Scan(scene);
        // Only the first open panel is answered, each of its buttons once per opening, in order and in time.
        GameObject? open = null;
        for (int i = 0; i < _presses.Count; i++)
        {
            var p = _presses[i];
            if (p.Panel is not { IsAlive: true } panel || !panel.ActiveInHierarchy) continue;
            if (p.Kind == PressKind.End && !PressEndPanels) continue;
            if (p.Kind == PressKind.Doubling && !TakeDoubling) continue;
            if (open is null)
            {
                open = panel;
                if (_openPanel != panel) { _openPanel = panel; _panelOpenFor = 0f; _pressed = 0; }
                _panelOpenFor += _engine.Time.UnscaledDeltaTime;
            }
            else if (panel != open) break;
            if ((_pressed & (1 << i)) != 0) continue;
            if (_panelOpenFor < p.After) break;
            // Pressed as a player presses it, by the pointer at its centre through the interface's hit testing, so a
            // covered or locked button is not pressed; one that cannot be pressed yet is tried again next frame.
            if (p.Button is { IsAlive: true } b && b.ActiveInHierarchy && b.GetComponent<Button>() is { } button
                && _engine.UI.Click(button, out _))
                _pressed |= 1 << i;
            break;
        }
        if (open is null) _openPanel = null;
    }

    // Panels are looked up once per scene: the scene's objects only switch on and off.
    void Scan(Scene scene)
    {
        _scanned = scene;
        for (int i = 0; i < _presses.Count; i++)
        {
            var p = _presses[i];
            var panel = FindByName(scene, p.PanelName);
            _presses[i] = p with { Panel = panel, Button = panel is null ? null : FindBelow(panel.Transform, p.ButtonName) };
        }
    }

    static GameObject? FindByName(Scene scene, string name)
    {
        foreach (var root in scene.RootObjects)
            if (FindBelow(root.Transform, name) is { } go) return go;
        return null;
    }

    static GameObject? FindBelow(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        foreach (var c in t.Children)
            if (FindBelow(c, name) is { } go) return go;
        return null;
    }

    enum PressKind { Answer, Doubling, End }

    readonly record struct PanelPress(string PanelName, string ButtonName, float After, PressKind Kind)
    {
        public GameObject? Panel { get; init; }
        public GameObject? Button { get; init; }
    }
}
