namespace Dalga.Game.Art;

/// <summary>
/// Everything that shapes one island mesh. The world scene gives each lobe a collider of the same
/// shape (a sphere for a circle, a capsule along A-B otherwise), so the shore a boat stops at is the
/// beach it sees.
/// </summary>
public sealed record IslandPlan(string Mesh, int Seed, IslandLobe[] Lobes, IslandFlora Flora, float TreeDensity, IslandFlat[] Flats)
{
    public IslandPlan(string mesh, int seed, IslandFlora flora, float treeDensity, params IslandLobe[] lobes)
        : this(mesh, seed, lobes, flora, treeDensity, Array.Empty<IslandFlat>()) { }
}
