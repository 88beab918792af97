/*
 * Checks the world's data without starting an engine: WorldFile gives the placed nodes, their
 * components and their solids, and the tests measure these with plain geometry. Solid.Distance
 * carries most of the position checks; it is negative inside a solid and positive outside. The
 * island and harbour tests also rebuild the terrain from IslandCatalog and compare it with the
 * placed nodes, going between world and island coordinates through each node's matrix.
 * WaterDistances serves the route test and RimPoint the coastline test.
 */
using Dalga.Engine.Rendering;
using Dalga.Game.Art;

namespace Dalga.Game.Tests.Art;

public class WorldSceneTests
{
    /// <summary>
    /// Parsed once, on first use, and shared by the tests that read World.json, so no test may
    /// change it.
    /// </summary>
    static readonly Lazy<WorldFile> _world = new(() => WorldFile.Load("World.json"));

    /// <summary>Where the boat is put for each mission level, and for free play.</summary>
    public static TheoryData<string, float, float> Starts() => new()
    {
        { "level 1", -312, -120 }, { "levels 2, 5, 14", 0, -37 }, { "level 3", -359, -123 }, { "level 4", -164, -180 },
        { "level 6", 385, -44 }, { "level 7", -187, 163 }, { "level 8", 393, 33 }, { "level 9", -199, -373 },
        { "level 10", -190, 220 }, { "levels 11, 13", 87, 618 }, { "level 12", -204, -405 }, { "level 15", -49, 271 },
        { "level 16", -249, -403 }, { "level 17", 386, -45 }, { "level 18", -600, 139 }, { "level 19", 456, -271 },
        { "levels 20, 21", 607, -351 }, { "free play", -50, 270 },
    };

    /// <summary>
    /// Least distance from a start to the nearest solid and to the edge of the playing area, which
    /// leaves x within ±760 and z within ±660.
    /// </summary>
    const float Clearance = 40f;

    [Theory]
    [MemberData(nameof(Starts))]
    public void Start_positions_are_on_open_water_with_room_around_them(string what, float x, float z)
    {
        var p = new Vector3(x, 0, z);
        foreach (var solid in _world.Value.Solids())
        {
            // Edge marks are not obstacles in this check; the range checks after the loop cover
            // the room to the edge.
            if (solid.Path.StartsWith("/WorldEdge", StringComparison.Ordinal)) continue;
            float d = solid.Distance(p);
            Assert.True(d >= Clearance, $"{what} at ({x}, {z}) is only {d:0.0} from {solid.Path}");
        }
        // And inside the playing area with the same room to the edge walls.
        Assert.InRange(x, -800 + Clearance, 800 - Clearance);
        Assert.InRange(z, -700 + Clearance, 700 - Clearance);
    }

    /// <summary>
    /// Open water joins every start to every other, and the islands never force a long detour:
    /// the way round by water is at most half as long again as the straight line (plus a little
    /// to round a headland). Routes between them are what the levels are made of.
    /// </summary>
    [Fact]
    public void Water_routes_between_starts_are_short()
    {
        // BoatRoom is the gap a cell's centre must keep from land to count as water. A smaller
        // cell finds narrower channels, but the number of distance checks grows with its square.
        const float CellSize = 8f, BoatRoom = 6f;
        var land = _world.Value.Solids();
        // 1600 by 1400 units in cells of 8 gives a grid of 200 by 175.
        int nx = (int)(1600 / CellSize), nz = (int)(1400 / CellSize);
        var free = new bool[nx, nz];
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                var p = new Vector3(-800 + (i + 0.5f) * CellSize, 0, -700 + (j + 0.5f) * CellSize);
                // Only the centre of the cell is tested. Here the edge marks do count as
                // obstacles, since the solids are not filtered.
                free[i, j] = land.All(s => s.Distance(p) > BoatRoom);
            }
        var starts = Starts().Select(r => (Name: (string)r[0], X: (float)r[1], Z: (float)r[2])).ToArray();
        (int, int) Cell(float x, float z) => ((int)((x + 800) / CellSize), (int)((z + 700) / CellSize));
        foreach (var from in starts)
        {
            // One search from a start gives its distance to every cell, so the inner loop only
            // looks results up.
            var dist = WaterDistances(free, Cell(from.X, from.Z), CellSize);
            foreach (var to in starts)
            {
                var (ti, tj) = Cell(to.X, to.Z);
                float straight = MathF.Sqrt((to.X - from.X) * (to.X - from.X) + (to.Z - from.Z) * (to.Z - from.Z));
                // A cell that was never reached still holds infinity, so this has to come before
                // the length check to give the clearer message.
                Assert.True(float.IsFinite(dist[ti, tj]), $"no way by water from {from.Name} to {to.Name}");
                // Starts 400 apart in a straight line may be at most 400 * 1.5 + 60 = 660 apart by
                // water. The fixed 60 matters for close pairs, where rounding to cells and one
                // headland weigh most.
                Assert.True(dist[ti, tj] <= straight * 1.5f + 60f, $"{from.Name} to {to.Name}: {dist[ti, tj]:0} by water for {straight:0} straight");
            }
        }
    }

    /// <summary>
    /// Dijkstra's shortest paths over the free cells, with steps to all eight neighbours. The
    /// result holds the length of the way from start in world units, or infinity where no way
    /// exists. The start must lie inside the grid; whether its own cell is free is not asked.
    /// </summary>
    static float[,] WaterDistances(bool[,] free, (int I, int J) start, float cell)
    {
        int nx = free.GetLength(0), nz = free.GetLength(1);
        var dist = new float[nx, nz];
        for (int i = 0; i < nx; i++) for (int j = 0; j < nz; j++) dist[i, j] = float.PositiveInfinity;
        var queue = new PriorityQueue<(int, int), float>();
        dist[start.I, start.J] = 0;
        queue.Enqueue(start, 0);
        while (queue.TryDequeue(out var c, out var d))
        {
            var (ci, cj) = c;
            // The queue cannot lower a priority, so a cell is queued again when a shorter way
            // turns up. The older, longer entry comes out later and is dropped here.
            if (d > dist[ci, cj]) continue;
            for (int di = -1; di <= 1; di++)
                for (int dj = -1; dj <= 1; dj++)
                {
                    int ni = ci + di, nj = cj + dj;
                    if ((di == 0 && dj == 0) || ni < 0 || nj < 0 || ni >= nx || nj >= nz || !free[ni, nj]) continue;
                    // A straight step costs 8 and a diagonal one about 11.3, so ways at other
                    // angles come out somewhat longer than they really are; the slack in the
                    // caller's limit has to cover that.
                    float nd = d + cell * (di != 0 && dj != 0 ? 1.4142f : 1f);
                    if (nd < dist[ni, nj]) { dist[ni, nj] = nd; queue.Enqueue((ni, nj), nd); }
                }
        }
        return dist;
    }

    /// <summary>
    /// The open water ends at a soft edge (no wall: the sea turns a boat back past it), marked along its
    /// whole length by buoys that stand in open water, no more than 100 apart, so a player sees it coming.
    /// </summary>
    [Fact]
    public void The_open_water_ends_at_a_soft_edge_marked_by_buoys()
    {
        var world = _world.Value;
        // Assert.Single both demands exactly one WaterBounds in the world and hands it back.
        var (_, bounds) = Assert.Single(world.Components("WaterBounds"));
        Assert.Equal(new[] { -800f, -700f }, bounds.GetProperty("Min").EnumerateArray().Select(e => e.GetSingle()));
        Assert.Equal(new[] { 800f, 700f }, bounds.GetProperty("Max").EnumerateArray().Select(e => e.GetSingle()));

        var solids = world.Solids();
        var marks = solids.OfType<WorldFile.SphereSolid>().Where(s => s.Path.StartsWith("/WorldEdge/", StringComparison.Ordinal)).ToList();
        // A box under /WorldEdge would act as a wall, and the edge is meant to be soft; the marks
        // are spheres.
        Assert.DoesNotContain(solids, s => s is WorldFile.BoxSolid && s.Path.StartsWith("/WorldEdge", StringComparison.Ordinal));
        var land = solids.Where(s => !s.Path.StartsWith("/WorldEdge", StringComparison.Ordinal)).ToList();
        foreach (var m in marks)
        {
            var c = m.Centre;
            // On an edge means one coordinate lies at the limit while the other stays within its
            // own range, so a mark on the extended line beyond a corner fails. The half unit
            // allows for rounding in the file.
            bool onEdge = MathF.Abs(MathF.Abs(c.X) - 800) < 0.5f && MathF.Abs(c.Z) <= 700.5f
                          || MathF.Abs(MathF.Abs(c.Z) - 700) < 0.5f && MathF.Abs(c.X) <= 800.5f;
            Assert.True(onEdge, $"{m.Path} at {c} is not on the edge");
            Assert.All(land, s => Assert.True(s.Distance(c) > 10, $"{m.Path} stands on {s.Path}"));
        }
        // Walk the edge: never more than 100 from a mark.
        for (float t = 0; t < 6000; t += 10)
        {
            var p = t < 1600 ? new Vector3(-800 + t, 0, 700)
                : t < 3000 ? new Vector3(800, 0, 700 - (t - 1600))
                : t < 4600 ? new Vector3(800 - (t - 3000), 0, -700)
                : new Vector3(-800, 0, -700 + (t - 4600));
            // With marks 100 apart the worst point lies halfway, 50 from both neighbours; the
            // extra half is for rounding. The distance is three-dimensional, so a mark's height
            // counts too.
            Assert.Contains(marks, m => Vector3.Distance(m.Centre, p) <= 50.5f);
        }
    }

    /// <summary>
    /// The shore colliders of each island follow its beach: dry land never pokes out of them (a
    /// boat would drive into the hill), and their rims lie at the waterline, not far out at sea.
    /// </summary>
    [Fact]
    public void Island_colliders_hug_the_coastline()
    {
        var world = _world.Value;
        var solids = world.Solids();
        // Islands are recognised by their mesh name. Those under /Horizon are left out of the
        // collider checks.
        var islands = world.Components("MeshRenderer")
            .Where(r => r.Component.GetProperty("Mesh").GetString()!.StartsWith("island.", StringComparison.Ordinal)
                        && !r.Node.Path.StartsWith("/Horizon", StringComparison.Ordinal))
            .ToList();
        // Guards against a filter that matches nothing, which would let the loop below pass
        // without checking anything.
        Assert.True(islands.Count >= 10, "the archipelago has its islands");
        foreach (var (node, renderer) in islands)
        {
            var meshName = renderer.GetProperty("Mesh").GetString()!;
            var plan = IslandCatalog.Get(meshName);
            Assert.NotNull(plan);
            var terrain = new IslandTerrain(plan!);
            // The slash after the path keeps out an island whose name merely begins with this
            // one's.
            var own = solids.Where(s => s.Path.StartsWith(node.Path + "/", StringComparison.Ordinal)).ToList();
            // Each lobe of the plan has one collider, so a lobe added to the catalogue needs a
            // collider in the scene as well.
            Assert.Equal(plan!.Lobes.Length, own.Count);

            float maxRadius = plan.Lobes.Max(l => l.Radius);
            // The coast wobbles in proportion to a lobe's radius while the colliders are smooth,
            // so land may stick out by that share of the largest radius plus 2.
            float tolerance = 2f + maxRadius * IslandTerrain.CoastWobble;
            // Sample the land the mesh is built from (boulders on the beach may stand a little proud).
            var (emin, emax) = terrain.Extent();
            // Extent returns two-dimensional corners, so their Y is the island's local Z. Samples
            // lie 2 apart.
            for (float x = emin.X; x <= emax.X; x += 2f)
                for (float z = emin.Y; z <= emax.Y; z += 2f)
                {
                    // Ground lower than 0.5 is wet or just beach and may lie outside the
                    // colliders.
                    if (terrain.Height(x, z) < 0.5f) continue;
                    var wp = Vector3.Transform(new Vector3(x, 0, z), node.World);
                    // The nearest collider decides, since a point of land needs only one of them
                    // to cover it.
                    float outside = own.Min(s => s.Distance(wp));
                    Assert.True(outside <= tolerance, $"{node.Path}: land at {wp} is {outside:0.0} outside its colliders");
                }

            // The terrain works in the island's own coordinates, so rim points found in the world
            // are taken back through the inverse.
            Matrix4x4.Invert(node.World, out var toLocal);
            foreach (var s in own)
                for (int k = 0; k < 64; k++)
                {
                    // Walk round each collider's waterline and skip what lies inside another lobe.
                    var rim = RimPoint(s, k / 64f);
                    // Where lobes overlap, part of a rim runs across dry land and is no shore.
                    // Only points more than 1 deep in another lobe are skipped, so those near the
                    // joins are still checked.
                    if (own.Any(o => o != s && o.Distance(rim) < -1f)) continue;
                    var local = Vector3.Transform(rim, toLocal);
                    float h = terrain.Height(local.X, local.Z);
                    Assert.True(h > -2.5f && h < 2.5f, $"{s.Path}: the collider's rim at {rim} is at land height {h:0.0}, not at the shore");
                }
        }
    }

    /// <summary>
    /// The point on a collider's outline at the waterline, in the direction given by t, where 0 to
    /// 1 is one full turn. For example t = 0.25 looks along +Z.
    /// </summary>
    static Vector3 RimPoint(WorldFile.Solid s, float t)
    {
        float a = t * 2 * MathF.PI;
        var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        switch (s)
        {
            // Uses the full radius at height 0, which is the true outline when the sphere's centre
            // lies at the waterline.
            case WorldFile.SphereSolid sp: return new Vector3(sp.Centre.X, 0, sp.Centre.Z) + dir * sp.Radius;
            case WorldFile.CapsuleSolid cp:
            {
                // Points on the stadium outline: march out from the spine until the surface.
                var mid = ((cp.A + cp.B) / 2) with { Y = 0 };
                // The outline is at most half the spine plus one radius from the middle, so this
                // upper end, twice that, surely starts outside.
                float lo = 0, hi = Vector3.Distance(cp.A, cp.B) + cp.Radius * 2;
                for (int i = 0; i < 30; i++)
                {
                    float m = (lo + hi) / 2;
                    // Keeps lo inside the capsule and hi outside it. Thirty halvings shrink the
                    // gap between them to far less than any tolerance used here.
                    if (cp.Distance(mid + dir * m) < 0) lo = m; else hi = m;
                }
                return mid + dir * lo;
            }
            // Another shape would need its own outline, so it stops the test rather than passing
            // unchecked.
            default: throw new InvalidOperationException("islands use spheres and capsules");
        }
    }

    [Fact]
    public void Every_renderer_names_a_known_mesh_and_a_defined_material_per_slot()
    {
        var world = _world.Value;
        foreach (var (node, r) in world.Components("MeshRenderer"))
        {
            var mesh = r.GetProperty("Mesh").GetString()!;
            Assert.Contains(mesh, GameArt.MeshNames);
            var mats = r.GetProperty("Materials").EnumerateArray().Select(e => e.GetString()!).ToArray();
            // Materials are matched to mesh slots by position, so the counts must agree exactly,
            // with neither a slot left bare nor a material left over.
            Assert.True(GameArt.Slots[mesh].Length == mats.Length, $"{node.Path}: {mesh} has {GameArt.Slots[mesh].Length} slots, given {mats.Length} materials");
            foreach (var m in mats) Assert.True(world.Materials.ContainsKey(m), $"{node.Path}: material {m} is not defined");
        }
        Assert.Single(world.Components("Light"));
        foreach (var f in new[] { "World/islands.json", "World/harbour.json", "World/rocks.json", "World/buoys.json", "World/horizon.json" })
            Assert.Contains(f, world.Files);
    }

    [Fact]
    public void Harbour_props_stand_on_the_quay_terrace_and_not_in_the_water()
    {
        var world = _world.Value;
        var harbourIsland = world.Nodes.Single(n => n.Path == "/Islands/HarbourIsland");
        // The props are placed in world space but the terrace is known in the island's space, so
        // each prop is carried back before the terrain is asked.
        Matrix4x4.Invert(harbourIsland.World, out var toLocal);
        var terrain = new IslandTerrain(IslandCatalog.Get("island.harbour")!);
        var onLand = world.Nodes.Where(n => n.Path.StartsWith("/Harbour/Town/", StringComparison.Ordinal));
        foreach (var n in onLand)
        {
            var p = n.World.Translation;
            var local = Vector3.Transform(p, toLocal);
            Assert.True(terrain.OnFlat(local.X, local.Z), $"{n.Path} at {p} is off the terrace");
            // The terrain's local height is compared directly with the prop's world height, which
            // relies on the island standing at height 0 without vertical scaling.
            Assert.InRange(terrain.Height(local.X, local.Z), p.Y - 0.1f, p.Y + 0.1f);
        }
    }

    [Fact]
    public void Showcase_includes_the_world_and_paints_all_four_boats()
    {
        var show = WorldFile.Load("Showcase.json");
        Assert.Contains("World.json", show.Files);
        var boats = show.Components("MeshRenderer").Where(r => r.Node.Path.StartsWith("/Boats/", StringComparison.Ordinal))
            .Select(r => r.Component.GetProperty("Mesh").GetString()).ToHashSet();
        // Comparing sets finds a missing boat as well as an unexpected mesh under /Boats, while
        // several renderers sharing one mesh count once.
        Assert.Equal(new HashSet<string?> { "boat.racer", "boat.motorboat", "boat.torpedoboat", "boat.pursuer" }, boats);
        foreach (var (node, r) in show.Components("MeshRenderer"))
            foreach (var m in r.GetProperty("Materials").EnumerateArray())
                Assert.True(show.Materials.ContainsKey(m.GetString()!), $"{node.Path}: material {m} is not defined");
        Assert.Single(show.Components("ShowcaseOrbit"));
        Assert.Contains(show.Components("Label"), t => t.Component.GetProperty("Text").GetString() == "Dalga");
    }
}
