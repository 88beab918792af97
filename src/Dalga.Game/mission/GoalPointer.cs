using System.Globalization;
using Dalga.Engine.Rendering;
using Dalga.Packages.Minimap;

namespace Dalga.Game.mission;

/// <summary>
/// A needle at the top of the screen that points from the boat to the nearest goal the minimap shows, turned
/// to the view the player sees (straight up is ahead, left is a turn to port), with the distance under it.
/// The north-up map is hard to read at speed; the needle answers "which way" at a glance. It follows the
/// goals the map shows, so a section that hides its marker and shows the next one turns the needle at once,
/// and it stands aside whenever the player cannot steer: the opening, the result and failed panels, the
/// pause panel and an advertisement.
/// </summary>
public sealed class GoalPointer : ScriptedBehaviour
{
    /// <summary>What is shown and hidden; a child of this object, so the needle keeps watching while hidden.</summary>
    [SceneRef] public GameObject? Panel;

    /// <summary>The needle, drawn pointing up when unturned; without a sprite of its own it wears the game's needle.</summary>
    [SceneRef] public Image? Arrow;

    [SceneRef] public Label? DistanceText;

    /// <summary>The steering controls: no steering, no needle.</summary>
    [SceneRef] public GameObject? TouchControls;

    [SceneRef(Optional = true)] public GameObject? PausePanel;

    /// <summary>The boat; when empty, the object tagged "Ship".</summary>
    [SceneRef(Optional = true)] public Transform? Boat;

    /// <summary>The view the needle is turned to; when empty or off, the camera that renders the scene.</summary>
    [SceneRef(Optional = true)] public Camera? View;

    /// <summary>Distances are shown to this many metres, so the text changes calmly at speed.</summary>
    public const int Step = 10;

    // One text per step, all made when the scene starts so that driving never allocates one; far beyond the play
    // area they are made as met.
    const int CachedSteps = 500;
    readonly string?[] _texts = new string?[CachedSteps + 1];
    int _shownStep = -1;
    MinimapMarker? _goal;

    /// <summary>The goal pointed at now; null while the needle is hidden.</summary>
    public MinimapMarker? Goal => _goal;

    /// <summary>Turn of the needle in degrees, clockwise from straight ahead (-180..180).</summary>
    public float Angle { get; private set; }

    /// <summary>Metres from the boat to <see cref="Goal"/> over the water.</summary>
    public float Distance { get; private set; }

    public override void Start()
    {
        for (int i = 0; i <= CachedSteps; i++) _texts[i] ??= Format(i);
        if (Boat is null) Boat = FindShip(GameObject.Scene);
        if (Arrow is not null && Arrow.Sprite.Length == 0 && GameObject.Scene is { } scene)
        {
            NeedleSprite.Register(scene.Engine.Sprites);
            Arrow.Sprite = NeedleSprite.Name;
        }
    }

    public override void OnEnable()
    {
        if (GameObject.Scene is { } scene) AfterCameras.For(scene.Engine).Add(this);
    }

    public override void OnDisable()
    {
        if (GameObject.Scene is { } scene) AfterCameras.For(scene.Engine).Remove(this);
    }

    /// <summary>
    /// Aims the needle at what the view shows now, or hides it. The frame calls it after every late update, once the
    /// camera has followed the boat.
    /// </summary>
    public void Refresh()
    {
        var goal = Aim();
        if (goal is null)
        {
            _goal = null;
            SetShown(false);
            return;
        }
        if (!ReferenceEquals(goal, _goal) && Arrow is not null)
        {
            var c = goal.Color;
            c.A = 1f;
            Arrow.Color = c;
        }
        _goal = goal;
        if (Arrow is not null) Arrow.Rotation = Angle;
        ShowDistance(Distance);
        SetShown(true);
    }

    // The goal to point at, with Angle and Distance set for it, or null when the needle should not show.
    MinimapMarker? Aim()
    {
        var scene = GameObject.Scene;
        if (scene is null || Panel is null) return null;
        if (TouchControls is not { IsAlive: true, ActiveInHierarchy: true }) return null;
        if (PausePanel is { IsAlive: true, ActiveInHierarchy: true }) return null;
        // An advertisement on screen stops the whole frame, the needle with it; pause stops only the clock.
        if (Time.TimeScale <= 0f) return null;
        if (Boat is not { IsAlive: true } boat || !boat.GameObject.ActiveInHierarchy) return null;

        var from = boat.Position;
        var goal = MinimapGoals.Nearest(scene, from, out float distance);
        if (goal is null) return null;
        Distance = distance;

        var p = goal.Transform.Position;
        var look = LookDirection(scene, boat);
        Angle = distance < 1e-3f ? 0f : TurnTo(look, new Vector3(p.X - from.X, 0f, p.Z - from.Z));
        return goal;
    }

    Vector3 LookDirection(Scene scene, Transform boat)
    {
        var cam = View is { IsAlive: true, Enabled: true } v && v.GameObject.ActiveInHierarchy ? v : Camera.Rendering(scene);
        var f = cam is not null ? cam.Transform.Forward : boat.Forward;
        // A camera looking straight down has no heading; the boat's bow gives it.
        if (f.X * f.X + f.Z * f.Z < 1e-6f) f = boat.Forward;
        return f;
    }

    /// <summary>
    /// Degrees to turn from looking along <paramref name="look"/> to face <paramref name="toward"/>, both seen
    /// from above: positive is clockwise (to starboard), in -180..180.
    /// </summary>
    public static float TurnTo(Vector3 look, Vector3 toward)
    {
        float from = MathF.Atan2(look.X, look.Z);
        float to = MathF.Atan2(toward.X, toward.Z);
        float d = (to - from) * (180f / MathF.PI);
        d %= 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>The text for a distance: rounded to <see cref="Step"/> metres, as "240 m".</summary>
    public static string Format(int step) => (step * Step).ToString(CultureInfo.InvariantCulture) + " m";

    void ShowDistance(float metres)
    {
        int step = (int)MathF.Round(metres / Step, MidpointRounding.AwayFromZero);
        if (step == _shownStep || DistanceText is null) return;
        _shownStep = step;
        string text;
        if (step <= CachedSteps) text = _texts[step] ??= Format(step);
        else text = Format(step);
        DistanceText.Text = text;
    }

    void SetShown(bool shown)
    {
        if (Panel is { IsAlive: true } panel && panel.ActiveSelf != shown) panel.SetActive(shown);
    }

    /// <summary>The object tagged "Ship" in <paramref name="scene"/>, the player's boat; null when there is none.</summary>
    public static Transform? FindShip(Scene? scene)
    {
        var roots = scene?.RootObjects;
        if (roots is null) return null;
        for (int i = 0; i < roots.Count; i++)
            if (FindShip(roots[i].Transform) is { } t) return t;
        return null;
    }

    static Transform? FindShip(Transform t)
    {
        if (t.GameObject.CompareTag("Ship")) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindShip(t.GetChild(i)) is { } found) return found;
        return null;
    }
}
