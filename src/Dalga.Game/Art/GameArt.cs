using Dalga.Engine.Rendering;

namespace Dalga.Game.Art;

/// <summary>
/// The game's own procedural art. <see cref="RegisterAll"/> makes every mesh known to a mesh library by
/// name; each is generated on first use. Winding and coordinates: see <see cref="MeshBuilder"/>.
/// Everything here is fixed when the type is first used; what is generated lives in the library.
/// </summary>
public static class GameArt
{
    static readonly string[] _boatSlotNames = { "hull", "deck", "trim", "glass", "metal", "fittings" };
    static readonly string[] _islandSlotNames = { "sand", "grass", "rock", "bark", "leaves" };

    /// <summary>
    /// Every mesh with the meaning of its material slots, in submesh order: a scene gives a
    /// renderer of that mesh one material per slot.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[]> Slots = BuildSlots();

    static readonly (string Name, Func<Mesh> Make)[] _generators = BuildGenerators();

    /// <summary>
    /// A low-detail copy must save at least this share of the triangles to be worth a second upload
    /// and a switch the eye might catch.
    /// </summary>
    public const float MinLowDetailSaving = 0.25f;
    public const float MinIslandLowDetailSaving = 0.1f;

    /// <summary>
    /// Registers every mesh in <paramref name="library"/>, taken from <paramref name="cache"/>'s entry when it holds
    /// it and generated otherwise; a name the library knows already is left as it is, so calling it again changes nothing.
    /// </summary>
    public static void RegisterAll(MeshLibrary library, MeshCache? cache = null)
    {
        ArgumentNullException.ThrowIfNull(library);
        foreach (var (name, make) in _generators)
        {
            if (library.Has(name)) continue;
            var n = name;
            var m = make;
            library.Register(n, cache is null ? m : () => cache.TryTake(n) ?? m());
        }
    }

    /// <summary>The generator of a mesh (with its low-detail copy), bypassing the library and the art cache; null for an unknown name.</summary>
    internal static Func<Mesh>? Generator(string name)
    {
        foreach (var g in _generators) if (g.Name == name) return g.Make;
        return null;
    }

    public static IEnumerable<string> MeshNames
    {
        get { foreach (var g in _generators) yield return g.Name; }
    }

    /// <summary>True for the boats whose first three slots are the player's paint.</summary>
    public static bool IsPaintedBoat(string mesh) => mesh.StartsWith("boat.", StringComparison.Ordinal);

    static (string, Func<Mesh>)[] BuildGenerators()
    {
        var list = new List<(string, Func<Mesh>)>
        {
            ("boat.racer", BoatMeshes.Racer),
            ("boat.motorboat", BoatMeshes.Motorboat),
            ("boat.torpedoboat", BoatMeshes.TorpedoBoat),
            ("boat.pursuer", BoatMeshes.Pursuer),
            ("submarine", BoatMeshes.Submarine),
            ("dock", PropMeshes.Dock),
            ("harbour.quay", PropMeshes.Quay),
            ("crate", PropMeshes.Crate),
            ("barrel", PropMeshes.Barrel),
            ("crane", PropMeshes.Crane),
            ("flag", PropMeshes.Flag),
            ("gate.finish", PropMeshes.FinishGate),
            ("bag", PropMeshes.Bag),
            ("parcel", PropMeshes.Parcel),
            ("ring.drop", PropMeshes.DropRing),
            ("buoy.red", PropMeshes.BuoyRed),
            ("buoy.green", PropMeshes.BuoyGreen),
            ("lighthouse", PropMeshes.Lighthouse),
            ("building.house", PropMeshes.House),
            ("building.warehouse", PropMeshes.Warehouse),
            ("tree.palm", NatureMeshes.Palm),
            ("tree.pine", NatureMeshes.Pine),
            ("rock.a", NatureMeshes.RockA),
            ("rock.b", NatureMeshes.RockB),
            ("human.standing", FigureMeshes.Standing),
            ("human.sitting", FigureMeshes.Sitting),
            ("human.torso", FigureMeshes.Torso),
            ("human.head", FigureMeshes.Head),
            ("human.arm", FigureMeshes.Arm),
            ("human.leg", FigureMeshes.Leg),
        };
        for (int i = 0; i < list.Count; i++) list[i] = (list[i].Item1, WithLowDetail(list[i].Item2));
        // An island's ground is already coarse and keeps its shape from afar (the renderer snaps it together
        // further out); its trees, bushes and stones are what its copy thins out. Those are a smaller share
        // of the whole, so a smaller saving is worth the copy.
        foreach (var plan in IslandCatalog.All)
        {
            var p = plan;
            list.Add((p.Mesh, WithLowDetail(() => new IslandTerrain(p).Build(), MinIslandLowDetailSaving)));
        }
        return list.ToArray();
    }

    /// <summary>The generator, made to hang its low-detail copy on the mesh it makes, on the same thread.</summary>
    static Func<Mesh> WithLowDetail(Func<Mesh> make, float minSaving = MinLowDetailSaving) => () =>
    {
        var mesh = make();
        mesh.LowDetail = LowDetail(mesh, make, minSaving);
        return mesh;
    };

    /// <summary>
    /// Runs <paramref name="make"/> again in reduced detail; null when that would not save at least
    /// <see cref="MinLowDetailSaving"/> of the triangles of <paramref name="full"/>.
    /// </summary>
    internal static Mesh? LowDetail(Mesh full, Func<Mesh> make, float minSaving = MinLowDetailSaving)
    {
        Mesh low;
        using (MeshBuilder.ReducedDetail()) low = make();
        int fullTris = TriangleCount(full), lowTris = TriangleCount(low);
        return lowTris <= fullTris * (1f - minSaving) ? low : null;
    }

    internal static int TriangleCount(Mesh mesh)
    {
        int n = 0;
        foreach (var s in mesh.Submeshes) n += s.Length / 3;
        return n;
    }

    static Dictionary<string, string[]> BuildSlots()
    {
        var d = new Dictionary<string, string[]>(StringComparer.Ordinal)
        {
            ["boat.racer"] = _boatSlotNames,
            ["boat.motorboat"] = _boatSlotNames,
            ["boat.torpedoboat"] = _boatSlotNames,
            ["boat.pursuer"] = _boatSlotNames,
            ["submarine"] = _boatSlotNames,
            ["dock"] = new[] { "planks", "timber", "metal" },
            ["harbour.quay"] = new[] { "stone", "dark", "metal" },
            ["crate"] = new[] { "boards", "bands" },
            ["barrel"] = new[] { "paint", "hoops" },
            ["crane"] = new[] { "paint", "steel", "glass" },
            ["flag"] = new[] { "pole", "cloth" },
            ["gate.finish"] = new[] { "pylons", "banner", "floats" },
            ["bag"] = new[] { "fabric", "straps" },
            ["parcel"] = new[] { "cardboard", "tape" },
            ["ring.drop"] = new[] { "ring", "floats" },
            ["buoy.red"] = new[] { "paint", "float", "lamp" },
            ["buoy.green"] = new[] { "paint", "float", "lamp" },
            ["lighthouse"] = new[] { "white", "red", "glass", "dark" },
            ["building.house"] = new[] { "walls", "roof", "trim", "glass" },
            ["building.warehouse"] = new[] { "walls", "roof", "trim", "glass" },
            ["tree.palm"] = new[] { "bark", "leaves" },
            ["tree.pine"] = new[] { "bark", "needles" },
            ["rock.a"] = new[] { "rock" },
            ["rock.b"] = new[] { "rock" },
            ["human.standing"] = new[] { "skin", "shirt", "trousers", "hair", "shoes" },
            ["human.sitting"] = new[] { "skin", "shirt", "trousers", "hair", "shoes" },
            ["human.torso"] = new[] { "skin", "shirt", "trousers", "hair", "shoes" },
            ["human.head"] = new[] { "skin", "shirt", "trousers", "hair", "shoes" },
            ["human.arm"] = new[] { "skin", "shirt", "trousers", "hair", "shoes" },
            ["human.leg"] = new[] { "skin", "shirt", "trousers", "hair", "shoes" },
        };
        foreach (var plan in IslandCatalog.All) d[plan.Mesh] = _islandSlotNames;
        return d;
    }
}
