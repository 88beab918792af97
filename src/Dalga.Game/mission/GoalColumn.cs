using Dalga.Engine.Rendering;
using Dalga.Packages.Minimap;

namespace Dalga.Game.mission;

/// <summary>
/// A tall see-through column of light standing on the nearest goal the minimap shows, in the goal's colour, so
/// the goal can be picked out over the water from afar where its ring or gate is still a speck. It fades out as
/// the boat comes close, where the goal itself is plain to see and a column would only stand in the way, and it
/// is gone while the player cannot steer.
/// </summary>
public sealed class GoalColumn : ScriptedBehaviour
{
    /// <summary>The column; its material is the column's own (on every slot: the renderer draws a see-through object at its least opaque material) and takes the goal's colour.</summary>
    [SceneRef] public MeshRenderer? Column;

    [SceneRef] public GameObject? TouchControls;

    /// <summary>The boat; when empty, the object tagged "Ship".</summary>
    [SceneRef(Optional = true)] public Transform? Boat;

    /// <summary>How opaque the column is from afar.</summary>
    public float Opacity = 0.42f;

    /// <summary>Share of white mixed into the goal's colour.</summary>
    public float Lighten = 0.35f;

    /// <summary>Metres from the goal inside which the column is gone, and over which it fades in beyond that.</summary>
    public float HideWithin = 25f;
    public float FadeOver = 60f;

    MinimapMarker? _goal;

    /// <summary>The goal the column stands on now; null while it is hidden.</summary>
    public MinimapMarker? Goal => _goal;

    public override void Start()
    {
        if (Boat is null) Boat = GoalPointer.FindShip(GameObject.Scene);
    }

    public override void LateUpdate()
    {
        if (Column is null) return;
        var scene = GameObject.Scene;
        MinimapMarker? goal = null;
        float distance = 0f;
        if (TouchControls is { IsAlive: true, ActiveInHierarchy: true } && Boat is { IsAlive: true } boat && boat.GameObject.ActiveInHierarchy)
            goal = MinimapGoals.Nearest(scene, boat.Position, out distance);
        float fade = goal is null ? 0f : Math.Clamp((distance - HideWithin) / MathF.Max(FadeOver, 1e-3f), 0f, 1f);
        _goal = fade > 0f ? goal : null;
        var go = Column.GameObject;
        if (_goal is null)
        {
            if (go.ActiveSelf) go.SetActive(false);
            return;
        }
        var p = _goal.Transform.Position;
        Column.Transform.Position = new Vector3(p.X, 0f, p.Z);
        if (Column.Materials.Length > 0 && Column.Materials[0] is { } m)
        {
            // Lightened, so that the side away from the sun still reads as light rather than a grey smear.
            var c = Color.Lerp(_goal.Color, Color.White, Lighten);
            c.A = Opacity * fade;
            m.Color = c;
        }
        if (!go.ActiveSelf) go.SetActive(true);
    }
}
