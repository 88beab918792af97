namespace Dalga.Game.Art;

/// <summary>
/// The island shapes of the archipelago, each in its own plane (the world scene places and turns
/// them), plus three generic sizes for scenes that want an island of their own.
/// </summary>
public static class IslandCatalog
{
    /// <summary>Ground height of the harbour town terrace.</summary>
    public const float TownHeight = 1.45f;

    static IslandLobe L(float x, float z, float r, float h) => new(x, z, r, h);
    static IslandLobe S(float ax, float az, float bx, float bz, float r, float h) => new(new Vector2(ax, az), new Vector2(bx, bz), r, h);

    public static readonly IReadOnlyList<IslandPlan> All = new[]
    {
        new IslandPlan("island.small", 11, IslandFlora.Palms, 0.9f, L(0, 0, 24, 5), L(12, 8, 14, 3)),
        new IslandPlan("island.medium", 12, IslandFlora.Mixed, 0.7f, L(0, 0, 45, 14), L(30, -20, 26, 7)),
        new IslandPlan("island.large", 13, IslandFlora.Mixed, 0.5f, S(-30, -20, 30, 25, 70, 26), L(70, -30, 35, 9)),

        // The home harbour: a town terrace on the north shore, a hill behind it, lobes east and west.
        new IslandPlan("island.harbour", 21,
            new[] { L(0, 0, 100, 24), S(90, -30, 170, -60, 50, 13), L(-70, -40, 55, 10) },
            IslandFlora.Mixed, 0.45f,
            // A hand's breadth under the quay top (1.6), so the two never fight over the same plane.
            new[] { new IslandFlat(new Vector2(20, 76), 28, TownHeight), new IslandFlat(new Vector2(-2, 92), 12, TownHeight), new IslandFlat(new Vector2(44, 88), 12, TownHeight) }),
        // A rocky islet with the lighthouse yard on its crown.
        new IslandPlan("island.lighthouse", 22,
            new[] { L(0, 0, 26, 7), L(14, -10, 14, 4) },
            IslandFlora.Bare, 0f,
            new[] { new IslandFlat(new Vector2(0, 0), 7, 6.5f) }),
        new IslandPlan("island.palmbay", 23, IslandFlora.Palms, 0.42f, L(0, 0, 95, 28), S(-40, 60, 40, 110, 50, 15), L(90, -30, 45, 12)),
        new IslandPlan("island.pinewood", 24, IslandFlora.Pines, 0.5f, S(-40, -60, 30, 70, 60, 34), L(60, -30, 40, 12)),
        new IslandPlan("island.twin", 25, IslandFlora.Palms, 0.7f, L(0, 0, 40, 14), L(55, 25, 30, 10)),
        new IslandPlan("island.north", 26, IslandFlora.Mixed, 0.6f, L(0, 0, 55, 18), L(50, -20, 30, 8)),
        new IslandPlan("island.northeast", 27, IslandFlora.Pines, 0.5f, L(0, 0, 70, 24), S(40, -60, 90, -100, 35, 10)),
        new IslandPlan("island.east", 28, IslandFlora.Mixed, 0.6f, L(0, 0, 55, 20), L(-30, 60, 30, 8)),
        new IslandPlan("island.reef", 29, IslandFlora.Palms, 1.2f, L(0, 0, 28, 6), L(20, 18, 16, 3)),
        new IslandPlan("island.southeast", 30, IslandFlora.Palms, 0.6f, L(0, 0, 60, 16), L(60, 30, 35, 9)),
        new IslandPlan("island.south", 31, IslandFlora.Mixed, 0.6f, L(0, 0, 50, 14)),
        new IslandPlan("island.southwest", 32, IslandFlora.Pines, 0.55f, L(0, 0, 55, 20), L(-50, -40, 40, 12)),
        new IslandPlan("island.cove", 33, IslandFlora.Palms, 0.6f, L(0, 0, 50, 14), S(40, -10, 110, -40, 30, 8)),
        new IslandPlan("island.west", 34, IslandFlora.Pines, 0.5f, L(0, 0, 60, 26), L(40, 45, 30, 9)),
        new IslandPlan("island.farwest", 35, IslandFlora.Mixed, 0.55f, L(0, 0, 55, 20), L(-35, -40, 28, 7)),
    };

    public static IslandPlan? Get(string mesh)
    {
        foreach (var p in All)
            if (p.Mesh == mesh) return p;
        return null;
    }
}
