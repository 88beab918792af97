using Dalga.Engine.Rendering;

namespace Dalga.Game.shop;

/// <summary>
/// Dresses a boat the player drives (or looks at in the menu) in the player's saved paint: every part that has
/// been painted in the shop is drawn with the shared paint material of that part, given the saved colour;
/// parts never painted keep the boat's own materials, so a boat keeps its looks until the player paints it.
/// Sits on the object of the boat's mesh renderer. Follows the saved paint while the scene runs, so a boat
/// already shown takes a colour painted later, and touches the renderer only when a saved text changes.
/// </summary>
public sealed class BoatPaint : ScriptedBehaviour
{
    readonly string?[] _seen = new string?[PlayerPaint.PartCount];
    MeshRenderer? _renderer;
    Material[] _own = Array.Empty<Material>();

    public override void Awake()
    {
        _renderer = GameObject.GetComponent<MeshRenderer>();
        _own = _renderer?.Materials ?? Array.Empty<Material>();
        Refresh();
    }

    public override void Update() => Refresh();

    void Refresh()
    {
        for (int part = 0; part < PlayerPaint.PartCount; part++)
        {
            string saved = PlayerPaint.Saved(part);
            if (string.Equals(saved, _seen[part], StringComparison.Ordinal)) continue;
            _seen[part] = saved;
            Apply(part, saved);
        }
    }

    void Apply(int part, string saved)
    {
        if (saved.Length == 0)
        {
            // Painting undone before it was ever kept: the boat's own material again.
            if (part < _own.Length) Use(part, _own[part]);
            return;
        }
        if (!PlayerPaint.Parse(saved, out var color))
        {
            Debug.Log(PlayerPaint.NotAColour(part, saved));
            return;
        }
        var engine = GameObject.Scene?.Engine;
        if (engine is null) return;
        var paint = engine.Materials.Get(PlayerPaint.MaterialName(part)) ?? engine.Materials.Define(PlayerPaint.MaterialName(part), color);
        // The shop writes the picker's colour to the material and saves it rounded to whole steps; that rounding
        // is no change of paint, and taking it over would make the material and the picker disagree.
        if (!PlayerPaint.SamePaint(paint.Color, color)) paint.Color = color;
        Use(part, paint);
    }

    void Use(int part, Material material)
    {
        // A boat without this part (a mesh with fewer slots) has nothing to paint.
        if (_renderer is null || part >= _renderer.Materials.Length || ReferenceEquals(_renderer.Materials[part], material)) return;
        // The renderer's list came from its scene file; a copy keeps any list it shares with others as it was.
        var materials = (Material[])_renderer.Materials.Clone();
        materials[part] = material;
        _renderer.Materials = materials;
    }
}
