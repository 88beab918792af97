/*
 * Builds five boat meshes procedurally, one public method each, by adding simple solids to a fresh
 * MeshBuilder and finishing with Build under a fixed name. The four surface boats first make hull
 * sections and loft them, then ask HullShape.At for the deck height and half width at a given Z,
 * so cabins, seats and rails stand on that hull. The submarine has no such sections and is stacked
 * along a fixed axis instead. The private helpers add parts to the builder they are handed and
 * return nothing, and no state passes from one mesh to the next. Where the builder is Reduced,
 * some hidden faces and thin posts are left out.
 */
namespace Dalga.Game.Art;

/// <summary>
/// The boats: three player boats, the patrol boat that chases them and the submarine. Bow towards
/// +Z, waterline at y = 0, material slots as in <see cref="BoatSlots"/>.
/// </summary>
public static class BoatMeshes
{
    /// <summary>
    /// Short names for the slot numbers. Each builder here is made with BoatSlots.Count slots, so a
    /// slot used for a part must stay below that count.
    /// </summary>
    const int Hull = BoatSlots.Hull, Deck = BoatSlots.Deck, Trim = BoatSlots.Trim;
    const int Glass = BoatSlots.Glass, Metal = BoatSlots.Metal, Fittings = BoatSlots.Fittings;
    /// <summary>
    /// The vertex colour for parts that carry no tint of their own; lights and a few shaded pieces
    /// pass another Palette colour in its place.
    /// </summary>
    static readonly Color _w = Palette.White;

    /// <summary>A low, fast open speedboat with a wrap-around windscreen and an outboard.</summary>
    public static Mesh Racer()
    {
        var b = new MeshBuilder(BoatSlots.Count);
        // The same section array feeds the loft and the later height lookups. Changing these
        // numbers moves the fittings up or down with the deck, but their literal X and Z positions
        // stay put and may need adjusting by hand.
        var hull = HullShape.Planing(7.6f, 1.25f, 0.72f, 0.98f, 0.42f, sternBeam: 0.9f, widest: 0.36f, stripe: 0.38f);
        HullShape.Loft(b, hull, Hull, Deck, Trim);

        // The station of the windscreen's foot. The dashboard and steering wheel are placed
        // relative to it, so moving this value moves the three together.
        float zs = 0.55f;
        var (s, _) = HullShape.At(hull, zs);
        Windscreen(b, s, zs, 0.78f, 1.08f, 0.46f, 0.42f);
        b.Box(Metal, new Vector3(-0.62f, s, zs - 0.32f), new Vector3(0.62f, s + 0.24f, zs - 0.04f), _w);
        // The ring is made round the origin, tilted by 1.1 radians (about 63 degrees) and only
        // then moved. With the two matrices swapped, the tilt would swing the ring round the
        // origin and away from its place. X = 0.42 lines it up with the starboard seat below.
        b.With(Matrix4x4.CreateRotationX(-1.1f) * Matrix4x4.CreateTranslation(0.42f, s + 0.38f, zs - 0.42f),
            () => b.Torus(Metal, Vector3.Zero, 0.16f, 0.025f, 8, 4, _w));

        // Seats and bench each look up the deck height at their own station, because the height
        // can differ along the hull and the one found for the windscreen need not fit here.
        var (sSeat, _) = HullShape.At(hull, -0.55f);
        foreach (float x in new[] { -0.42f, 0.42f })
            Seat(b, new Vector3(x, sSeat, -0.55f), 0.5f);
        var (sBench, _) = HullShape.At(hull, -2.3f);
        b.Box(Fittings, new Vector3(-0.95f, sBench, -2.55f), new Vector3(0.95f, sBench + 0.28f, -2.0f), _w);
        // The backrest: four foot corners, then four top corners in the same order round the
        // block. The top edge lies 0.12 to 0.18 further aft than the foot, which makes it recline.
        b.Block(Fittings,
            new Vector3(-0.95f, sBench + 0.28f, -2.6f), new Vector3(0.95f, sBench + 0.28f, -2.6f),
            new Vector3(0.95f, sBench + 0.28f, -2.42f), new Vector3(-0.95f, sBench + 0.28f, -2.42f),
            new Vector3(-0.95f, sBench + 0.72f, -2.72f), new Vector3(0.95f, sBench + 0.72f, -2.72f),
            new Vector3(0.95f, sBench + 0.72f, -2.6f), new Vector3(-0.95f, sBench + 0.72f, -2.6f), _w);

        // Section 0 is the stern end of the hull, so the engine is mounted 0.05 behind it and
        // follows if the hull's length changes.
        Outboard(b, new Vector3(0, 0.45f, hull[0].Z - 0.05f), 1f);
        NavigationLights(b, hull, 2.4f);
        BowRail(b, hull, 1.6f, 3.3f);
        return b.Build("boat.racer");
    }

    /// <summary>A family cruiser: high freeboard, a cabin with a raked front, canopy and radar dome.</summary>
    public static Mesh Motorboat()
    {
        var b = new MeshBuilder(BoatSlots.Count);
        var hull = HullShape.Planing(8.6f, 1.5f, 1.05f, 1.38f, 0.5f, sternBeam: 0.92f, widest: 0.4f, stripe: 0.26f, bowRise: 0.5f);
        HullShape.Loft(b, hull, Hull, Deck, Trim);

        // The cabin's aft and forward stations and its height. The foot takes the deck height at
        // both ends, while the roof uses the aft height plus h throughout, so the roof is level
        // even where the deck is not.
        float zA = -1.5f, zF = 1.9f, h = 1.05f;
        var (sA, _) = HullShape.At(hull, zA);
        var (sF, _) = HullShape.At(hull, zF);
        // Corners run aft port, aft starboard, forward starboard, forward port, for the foot (b)
        // and the top (t) alike. The Window calls pick faces by these names, so a changed order
        // would put panes on the wrong faces.
        var b0 = new Vector3(-1.2f, sA, zA); var b1 = new Vector3(1.2f, sA, zA);
        var b2 = new Vector3(1.05f, sF, zF); var b3 = new Vector3(-1.05f, sF, zF);
        var t0 = new Vector3(-1.08f, sA + h, zA); var t1 = new Vector3(1.08f, sA + h, zA);
        var t2 = new Vector3(0.95f, sA + h, zF - 0.95f); var t3 = new Vector3(-0.95f, sA + h, zF - 0.95f);
        // Block hands back a point that the Window calls take as the inside of the cabin, to tell
        // which way is outward.
        var mid = b.Block(Deck, b0, b1, b2, b3, t0, t1, t2, t3, _w);
        // Windows: front screen and a long window down each side.
        Window(b, mid, b3, b2, t2, t3, 0.08f, 0.92f, 0.3f, 0.92f);
        // The horizontal fractions run from a face's first corner to its second: aft to forward on
        // this starboard side, but forward to aft on the port side in the next call. The two sides
        // therefore need mirrored numbers to match exactly.
        Window(b, mid, b1, b2, t2, t1, 0.08f, 0.9f, 0.35f, 0.85f);
        Window(b, mid, b3, b0, t0, t3, 0.1f, 0.92f, 0.35f, 0.85f);
        Window(b, mid, b0, b1, t1, t0, 0.3f, 0.7f, 0.25f, 0.9f);
        // Roof, running aft as a sun canopy on two posts.
        float roofY = sA + h;
        var (sStern, _) = HullShape.At(hull, -3.4f);
        b.Block(Trim,
            new Vector3(-1.15f, roofY, -3.5f), new Vector3(1.15f, roofY, -3.5f), new Vector3(1.0f, roofY, zF - 0.85f), new Vector3(-1.0f, roofY, zF - 0.85f),
            new Vector3(-1.15f, roofY + 0.1f, -3.5f), new Vector3(1.15f, roofY + 0.1f, -3.5f), new Vector3(1.0f, roofY + 0.1f, zF - 0.9f), new Vector3(-1.0f, roofY + 0.1f, zF - 0.9f), _w);
        foreach (float x in new[] { -1.05f, 1.05f })
            b.Frustum(Fittings, new Vector3(x, sStern, -3.35f), new Vector3(x, roofY, -3.35f), 0.05f, 0.05f, 5, _w);
        b.Ball(Fittings, new Vector3(0, roofY + 0.32f, -0.4f), new Vector3(0.32f, 0.24f, 0.32f), 8, 4, _w);
        b.Frustum(Fittings, new Vector3(0.55f, roofY + 0.1f, -0.9f), new Vector3(0.55f, roofY + 1.0f, -0.9f), 0.03f, 0.02f, 4, _w);
        // Aft deck seating and swim platform.
        b.Box(Fittings, new Vector3(-1.1f, sStern, -3.85f), new Vector3(1.1f, sStern + 0.4f, -3.35f), _w);
        // The platform's height is measured from the waterline, not the deck. It reaches 0.55
        // behind the stern and 0.02 into it, so no gap opens between the two.
        b.Box(Fittings, new Vector3(-1.25f, 0.22f, hull[0].Z - 0.55f), new Vector3(1.25f, 0.34f, hull[0].Z + 0.02f), Palette.Shade);
        foreach (float x in new[] { -0.6f, 0.6f })
            b.Frustum(Metal, new Vector3(x, 0.55f, hull[0].Z + 0.05f), new Vector3(x, 0.55f, hull[0].Z - 0.12f), 0.09f, 0.09f, 6, _w);
        NavigationLights(b, hull, 2.9f);
        BowRail(b, hull, 2.0f, 3.8f);
        return b.Build("boat.motorboat");
    }

    /// <summary>A long, narrow, low boat with a wheelhouse, a mast and torpedo tubes along its sides.</summary>
    public static Mesh TorpedoBoat()
    {
        var b = new MeshBuilder(BoatSlots.Count);
        // Narrower for its length than the other surface boats: a half width of 1.15 on a length
        // of 9. The tubes further down are kept inside the deck edge for that reason.
        var hull = HullShape.Planing(9.0f, 1.15f, 0.78f, 1.08f, 0.46f, sternBeam: 0.8f, widest: 0.45f, stripe: 0.34f, bowRise: 0.5f);
        HullShape.Loft(b, hull, Hull, Deck, Trim);

        float zA = -0.7f, zF = 1.0f, h = 1.05f;
        var (sA, _) = HullShape.At(hull, zA);
        var (sF, _) = HullShape.At(hull, zF);
        var b0 = new Vector3(-0.72f, sA, zA); var b1 = new Vector3(0.72f, sA, zA);
        var b2 = new Vector3(0.72f, sF, zF); var b3 = new Vector3(-0.72f, sF, zF);
        var t0 = new Vector3(-0.62f, sA + h, zA + 0.05f); var t1 = new Vector3(0.62f, sA + h, zA + 0.05f);
        var t2 = new Vector3(0.62f, sA + h, zF - 0.45f); var t3 = new Vector3(-0.62f, sA + h, zF - 0.45f);
        var mid = b.Block(Deck, b0, b1, b2, b3, t0, t1, t2, t3, _w);
        Window(b, mid, b3, b2, t2, t3, 0.08f, 0.92f, 0.5f, 0.9f);
        // Counted aft to forward here and forward to aft in the next call, so the fractions are
        // mirrored: 1 - 0.92 = 0.08 and 1 - 0.45 = 0.55. Both panes then cover the same forward
        // stretch of the wheelhouse.
        Window(b, mid, b1, b2, t2, t1, 0.45f, 0.92f, 0.5f, 0.88f);
        Window(b, mid, b3, b0, t0, t3, 0.08f, 0.55f, 0.5f, 0.88f);
        float roofY = sA + h;
        b.Box(Trim, new Vector3(-0.7f, roofY, zA - 0.05f), new Vector3(0.7f, roofY + 0.08f, zF - 0.4f), _w);
        // Mast with a yard and a pennant.
        float mastTop = roofY + 2.1f;
        b.Frustum(Metal, new Vector3(0, roofY + 0.08f, -0.2f), new Vector3(0, mastTop, -0.25f), 0.06f, 0.035f, 5, _w);
        b.Box(Metal, new Vector3(-0.55f, mastTop - 0.55f, -0.27f), new Vector3(0.55f, mastTop - 0.49f, -0.21f), _w);
        // The pennant is a flat triangle without thickness, so it is drawn from both sides to show
        // from port and starboard.
        b.TwoSidedTri(Trim, new Vector3(0, mastTop - 0.05f, -0.27f), new Vector3(0, mastTop - 0.35f, -0.27f), new Vector3(0, mastTop - 0.2f, -0.95f), _w);
        // Funnel.
        var (sFun, _) = HullShape.At(hull, -1.35f);
        // The funnel is two stacked prisms that meet at radius 0.28, 0.85 above the deck. Neither
        // has a cap at that joint, as it would lie hidden inside.
        b.Prism(Trim, new Vector3(0, sFun, -1.35f), 0.34f, 0.28f, 0.85f, 8, _w, capTop: false, facetRadius: 0.34f);
        b.Prism(Metal, new Vector3(0, sFun + 0.85f, -1.35f), 0.28f, 0.29f, 0.14f, 8, _w, capBottom: false, facetRadius: 0.34f);
        // Torpedo tubes, splayed a little outboard.
        foreach (float side in new[] { -1f, 1f })
            foreach (float zc in new[] { -2.7f, -2.05f })
            {
                var (sT, beamT) = HullShape.At(hull, zc);
                // Keeps the tube's centre at least 0.25 inside the deck edge: a half width of 0.7
                // gives 0.45, while 1.0 is held to 0.55.
                float x = side * MathF.Min(0.55f, beamT - 0.25f);
                // The last term is zero for the aft pair and 0.65 * 0.4 = 0.26 for the forward
                // pair, which shifts those tubes towards the bow. The back end moves 0.05 inboard
                // and the front 0.12 outboard, a splay of about 5 degrees over the length of 1.9.
                var back = new Vector3(x - side * 0.05f, sT + 0.3f, zc - 0.95f + (zc + 2.7f) * 0.4f);
                var front = new Vector3(x + side * 0.12f, sT + 0.3f, zc + 0.95f + (zc + 2.7f) * 0.4f);
                // The front end needs no cap, because the wider muzzle ring starts at the same
                // point and covers it.
                b.Frustum(Metal, back, front, 0.16f, 0.16f, 8, _w, capTo: false, facetRadius: 0.19f);
                // From afar the muzzle's back, a sliver of ring round the tube, and the saddle's underside never show.
                b.Frustum(Trim, front, front + Vector3.Normalize(front - back) * 0.06f, 0.19f, 0.19f, 8, _w, capFrom: !b.Reduced, facetRadius: 0.19f);
                // The saddle is 0.16 high and the tube's lowest side is at 0.3 - 0.16 = 0.14, so
                // the two overlap by 0.02 and no gap shows.
                b.Box(Metal, new Vector3(x - 0.12f, sT, zc - 0.2f), new Vector3(x + 0.12f, sT + 0.16f, zc + 0.2f), _w, b.Reduced ? BoxFaces.All & ~BoxFaces.Bottom : BoxFaces.All);
            }
        // Small bow gun.
        var (sGun, _) = HullShape.At(hull, 2.7f);
        b.Prism(Metal, new Vector3(0, sGun, 2.7f), 0.3f, 0.26f, 0.22f, 8, _w);
        b.Frustum(Metal, new Vector3(0, sGun + 0.15f, 2.75f), new Vector3(0, sGun + 0.22f, 3.55f), 0.05f, 0.04f, 5, _w);
        // Depth charge rack at the stern.
        var (sRack, _) = HullShape.At(hull, -3.8f);
        foreach (float x in new[] { -0.45f, 0.45f })
            b.Frustum(Metal, new Vector3(x, sRack + 0.18f, -4.15f), new Vector3(x, sRack + 0.18f, -3.5f), 0.17f, 0.17f, 7, _w);
        NavigationLights(b, hull, 2.2f);
        return b.Build("boat.torpedoboat");
    }

    /// <summary>A wide, dark patrol boat with a forward-leaning wheelhouse, a radar arch and a light bar.</summary>
    public static Mesh Pursuer()
    {
        var b = new MeshBuilder(BoatSlots.Count);
        var hull = HullShape.Planing(9.2f, 1.7f, 1.1f, 1.5f, 0.55f, sternBeam: 0.95f, widest: 0.42f, stripe: 0.36f, bowRise: 0.6f);
        HullShape.Loft(b, hull, Hull, Deck, Trim);

        float zA = -1.2f, zF = 1.45f, h = 1.25f;
        var (sA, _) = HullShape.At(hull, zA);
        var (sF, _) = HullShape.At(hull, zF);
        var b0 = new Vector3(-1.3f, sA, zA); var b1 = new Vector3(1.3f, sA, zA);
        var b2 = new Vector3(1.2f, sF, zF); var b3 = new Vector3(-1.2f, sF, zF);
        // The top leans forward past the base: an aggressive, angular face.
        var t0 = new Vector3(-1.08f, sA + h, zA + 0.2f); var t1 = new Vector3(1.08f, sA + h, zA + 0.2f);
        // The roof's front edge lies at 1.45 + 0.3 = 1.75, ahead of the foot at 1.45, where the
        // other two cabins slope back.
        var t2 = new Vector3(1.0f, sA + h, zF + 0.3f); var t3 = new Vector3(-1.0f, sA + h, zF + 0.3f);
        var mid = b.Block(Deck, b0, b1, b2, b3, t0, t1, t2, t3, _w);
        Window(b, mid, b3, b2, t2, t3, 0.05f, 0.95f, 0.42f, 0.92f);
        Window(b, mid, b1, b2, t2, t1, 0.1f, 0.95f, 0.45f, 0.9f);
        Window(b, mid, b3, b0, t0, t3, 0.05f, 0.9f, 0.45f, 0.9f);
        float roofY = sA + h;
        b.Block(Trim,
            new Vector3(-1.12f, roofY, zA + 0.1f), new Vector3(1.12f, roofY, zA + 0.1f), new Vector3(1.05f, roofY, zF + 0.45f), new Vector3(-1.05f, roofY, zF + 0.45f),
            new Vector3(-1.05f, roofY + 0.12f, zA + 0.2f), new Vector3(1.05f, roofY + 0.12f, zA + 0.2f), new Vector3(0.98f, roofY + 0.12f, zF + 0.3f), new Vector3(-0.98f, roofY + 0.12f, zF + 0.3f), _w);
        // Light bar: red to port, blue to starboard, white in the middle.
        float barY = roofY + 0.12f;
        // Seen from afar only the outside of the bar as a whole can show.
        var onRoof = b.Reduced ? BoxFaces.All & ~BoxFaces.Bottom : BoxFaces.All;
        b.Box(Fittings, new Vector3(-0.8f, barY, 0.2f), new Vector3(-0.15f, barY + 0.16f, 0.45f), Palette.Red, onRoof);
        // The middle lamp is 0.12 high between neighbours of 0.16, so they cover its ends
        // completely and those faces can go when reduced. The neighbours keep their inner faces,
        // since the upper 0.04 of them stays in view.
        b.Box(Fittings, new Vector3(-0.15f, barY, 0.2f), new Vector3(0.15f, barY + 0.12f, 0.45f), Palette.Shade, b.Reduced ? onRoof & ~(BoxFaces.Left | BoxFaces.Right) : onRoof);
        b.Box(Fittings, new Vector3(0.15f, barY, 0.2f), new Vector3(0.8f, barY + 0.16f, 0.45f), Palette.Blue, onRoof);
        // Searchlight.
        b.Prism(Metal, new Vector3(0, barY, 1.1f), 0.08f, 0.08f, 0.18f, 5, _w);
        // The lamp widens towards the bow. Its axis is 0.3 above the roof and the post ends at
        // 0.18, inside the lamp, so the two join.
        b.Frustum(Fittings, new Vector3(0, barY + 0.3f, 0.95f), new Vector3(0, barY + 0.3f, 1.3f), 0.16f, 0.2f, 8, Palette.Amber);
        // Radar arch over the aft deck.
        var (sArch, beamArch) = HullShape.At(hull, -2.4f);
        float archTop = sArch + 2.0f;
        foreach (float side in new[] { -1f, 1f })
        {
            // The legs lean inward by 0.3 from foot to top. Their outer top edge ends at beamArch
            // - 0.46, just inside the beam's end at beamArch - 0.45; widening the legs or
            // shortening the beam would expose the tops that are left open when reduced.
            float xb = side * (beamArch - 0.25f), xt = side * (beamArch - 0.55f);
            // The legs stand on the deck and end under the arch's beam: their ends never show.
            b.Block(Metal,
                new Vector3(xb - 0.09f, sArch, -2.7f), new Vector3(xb + 0.09f, sArch, -2.7f), new Vector3(xb + 0.09f, sArch, -2.4f), new Vector3(xb - 0.09f, sArch, -2.4f),
                new Vector3(xt - 0.09f, archTop, -2.35f), new Vector3(xt + 0.09f, archTop, -2.35f), new Vector3(xt + 0.09f, archTop, -2.05f), new Vector3(xt - 0.09f, archTop, -2.05f), _w,
                capBottom: !b.Reduced, capTop: !b.Reduced);
        }
        b.Box(Metal, new Vector3(-beamArch + 0.45f, archTop, -2.4f), new Vector3(beamArch - 0.45f, archTop + 0.18f, -2.0f), _w);
        b.Box(Fittings, new Vector3(-0.65f, archTop + 0.3f, -2.28f), new Vector3(0.65f, archTop + 0.38f, -2.12f), Palette.Shade);
        b.Frustum(Metal, new Vector3(0, archTop + 0.18f, -2.2f), new Vector3(0, archTop + 0.3f, -2.2f), 0.05f, 0.05f, 4, _w);
        foreach (float x in new[] { -0.7f, 0.7f })
            b.Frustum(Metal, new Vector3(x, archTop + 0.18f, -2.25f), new Vector3(x * 1.05f, archTop + 1.5f, -2.4f), 0.03f, 0.015f, 4, _w);
        // Black bow fender and twin outboards.
        var (sBow, _) = HullShape.At(hull, hull[^2].Z);
        // The fender follows the slope between the last two hull sections, so the hull must have
        // at least two, and it sticks out 0.12 past the bow.
        b.Frustum(Metal, new Vector3(0, sBow - 0.1f, hull[^2].Z), new Vector3(0, hull[^1].Sheer - 0.05f, hull[^1].Z + 0.12f), 0.16f, 0.12f, 6, _w);
        foreach (float x in new[] { -0.55f, 0.55f })
            Outboard(b, new Vector3(x, 0.5f, hull[0].Z - 0.05f), 1.15f);
        NavigationLights(b, hull, 2.8f);
        return b.Build("boat.pursuer");
    }

    /// <summary>A surfaced submarine, 16 long, riding low with its sail and casing above water.</summary>
    public static Mesh Submarine()
    {
        var b = new MeshBuilder(BoatSlots.Count);
        // The hull's centre line lies below the waterline. With the largest radius of 1.45 the
        // hull's top comes to 0.90 and its bottom to -2.0.
        const float AxisY = -0.55f;
        // Radius along the hull, stern to bow.
        (float Z, float R)[] profile =
        {
            (-8.2f, 0.18f), (-7.4f, 0.55f), (-6.2f, 0.95f), (-4.5f, 1.3f), (-2.0f, 1.45f), (3.5f, 1.45f),
            (5.6f, 1.33f), (6.9f, 1.05f), (7.7f, 0.62f), (8.1f, 0.2f),
        };
        // Each pair of neighbouring stations becomes one frustum, so ten stations give nine. Only
        // the first gets a stern cap and only the last (i = 8, as 8 + 2 = 10) a bow cap; the
        // joints between stay open. Sides, turn and facet radius are the same for each piece, so
        // that their rings meet corner to corner.
        for (int i = 0; i + 1 < profile.Length; i++)
            b.Frustum(Hull, new Vector3(0, AxisY, profile[i].Z), new Vector3(0, AxisY, profile[i + 1].Z), profile[i].R, profile[i + 1].R, 12, _w,
                capFrom: i == 0, capTo: i + 2 == profile.Length, turnDegrees: 15f, facetRadius: 1.45f);
        // Flat casing along the top.
        float casingY = AxisY + 1.38f;
        // From afar faces that always sit on or in another part are left out: the casing's underside
        // in the hull, the sail's and the hatch's feet on the casing, the inner side of the ports.
        bool far = b.Reduced;
        // The casing's foot is at 0.83 - 0.1 = 0.73, below the hull's top of 0.90 amidships, so
        // the casing grows out of the hull there without a gap.
        b.Block(Deck,
            new Vector3(-0.55f, casingY - 0.1f, -5.2f), new Vector3(0.55f, casingY - 0.1f, -5.2f), new Vector3(0.55f, casingY - 0.1f, 5.6f), new Vector3(-0.55f, casingY - 0.1f, 5.6f),
            new Vector3(-0.5f, casingY + 0.16f, -5.0f), new Vector3(0.5f, casingY + 0.16f, -5.0f), new Vector3(0.5f, casingY + 0.16f, 5.3f), new Vector3(-0.5f, casingY + 0.16f, 5.3f), _w,
            capBottom: !far);
        // The casing's top, at 0.99. The sail, planes, masts, ports and hatch are all measured up
        // from it.
        float deckY = casingY + 0.16f;
        // Sail with a painted band, planes and masts.
        b.Block(Deck,
            new Vector3(-0.5f, deckY, -1.0f), new Vector3(0.5f, deckY, -1.0f), new Vector3(0.42f, deckY, 2.4f), new Vector3(-0.42f, deckY, 2.4f),
            new Vector3(-0.42f, deckY + 1.9f, -0.7f), new Vector3(0.42f, deckY + 1.9f, -0.7f), new Vector3(0.36f, deckY + 1.9f, 1.9f), new Vector3(-0.36f, deckY + 1.9f, 1.9f), _w,
            capBottom: !far);
        // The band has to be slightly wider than the tapering sail to show on its sides. At 1.5 of
        // the sail's 1.9 height the aft half width is 0.5 - 0.08 * 1.5 / 1.9, about 0.437, against
        // 0.44 for the band; check this again if the sail's shape changes.
        b.Block(Trim,
            new Vector3(-0.44f, deckY + 1.5f, -0.76f), new Vector3(0.44f, deckY + 1.5f, -0.76f), new Vector3(0.38f, deckY + 1.5f, 2.0f), new Vector3(-0.38f, deckY + 1.5f, 2.0f),
            new Vector3(-0.43f, deckY + 1.72f, -0.73f), new Vector3(0.43f, deckY + 1.72f, -0.73f), new Vector3(0.37f, deckY + 1.72f, 1.95f), new Vector3(-0.37f, deckY + 1.72f, 1.95f), _w);
        // One box passes right through the sail and forms the planes on both sides.
        b.Box(Metal, new Vector3(-1.5f, deckY + 1.1f, 0.9f), new Vector3(1.5f, deckY + 1.18f, 1.5f), _w);
        b.Frustum(Metal, new Vector3(0, deckY + 1.9f, 0.2f), new Vector3(0, deckY + 3.0f, 0.2f), 0.07f, 0.06f, 6, _w);
        b.Box(Metal, new Vector3(-0.05f, deckY + 2.9f, 0.15f), new Vector3(0.05f, deckY + 3.05f, 0.45f), _w);
        b.Frustum(Metal, new Vector3(0, deckY + 1.9f, -0.3f), new Vector3(0, deckY + 2.6f, -0.3f), 0.09f, 0.09f, 6, _w);
        foreach (float side in new[] { -1f, 1f })
            for (int i = 0; i < 3; i++)
            {
                float z = -0.2f + i * 0.75f;
                // Follows the narrowing of the sail's foot, from 0.5 at z = -1 to 0.42 at z = 2.4,
                // plus 0.02 to stand clear. The ports at z = -0.2 and 1.3 come out at about 0.50
                // and 0.47 from the centre.
                float x = side * (0.5f - 0.08f * (z + 1f) / 3.4f * 1.0f + 0.02f);
                var c = new Vector3(x, deckY + 1.2f, z);
                Vector3 p0 = c + new Vector3(0, -0.12f, -0.12f), p1 = c + new Vector3(0, -0.12f, 0.12f), p2 = c + new Vector3(0, 0.12f, 0.12f), p3 = c + new Vector3(0, 0.12f, -0.12f);
                if (far) b.QuadFacing(Glass, p0, p1, p2, p3, new Vector3(side, 0, 0), _w);
                else b.TwoSided(Glass, p0, p1, p2, p3, _w);
            }
        // Hatch on the casing.
        b.Prism(Trim, new Vector3(0, deckY, -3.2f), 0.38f, 0.34f, 0.14f, 10, _w, capBottom: !far);
        // Cruciform tail and propeller.
        b.Box(Deck, new Vector3(-0.06f, AxisY - 1.5f, -7.8f), new Vector3(0.06f, AxisY + 1.5f, -6.6f), _w);
        // Crosses the upright box on the hull's axis. Each box reaches 1.5 both ways, beyond the
        // hull's radius at this point, so two boxes make four fins.
        b.Box(Deck, new Vector3(-1.5f, AxisY - 0.06f, -7.8f), new Vector3(1.5f, AxisY + 0.06f, -6.6f), _w);
        for (int i = 0; i < 5; i++)
        {
            // Spaces five blades 72 degrees apart, with a constant offset of 0.3 radians so that
            // none points straight along X.
            float a = i * 2f * MathF.PI / 5f + 0.3f;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            // At right angles to the blade within the propeller's disc, so it gives the blade its
            // width. The small Z offsets on two of the corners below take the blade out of one
            // flat plane.
            var side = new Vector3(-dir.Y, dir.X, 0);
            var hub = new Vector3(0, AxisY, -8.35f);
            b.TwoSided(Metal, hub + side * 0.1f, hub + dir * 0.75f + side * 0.18f + new Vector3(0, 0, 0.1f), hub + dir * 0.8f - side * 0.1f, hub - side * 0.1f + new Vector3(0, 0, 0.05f), _w);
        }
        return b.Build("submarine");
    }

    /// <summary>
    /// Builds a front pane and two side panes running 0.55 aft, from the deck height s and the
    /// station z of the front foot. The rear top corners reach 0.85 of the height and lean by 0.6
    /// of the rake. For the racer the front top edge lands at s + 0.46 and z = 0.13, the rear top
    /// corners at s + 0.391 and z = -0.252.
    /// </summary>
    static void Windscreen(MeshBuilder b, float s, float z, float halfFront, float halfSide, float height, float rake)
    {
        var bl = new Vector3(-halfFront, s, z); var br = new Vector3(halfFront, s, z);
        var tl = new Vector3(-halfFront + 0.06f, s + height, z - rake); var tr = new Vector3(halfFront - 0.06f, s + height, z - rake);
        var sl = new Vector3(-halfSide, s, z - 0.55f); var sr = new Vector3(halfSide, s, z - 0.55f);
        var stl = new Vector3(-halfSide + 0.1f, s + height * 0.85f, z - 0.55f - rake * 0.6f);
        var str = new Vector3(halfSide - 0.1f, s + height * 0.85f, z - 0.55f - rake * 0.6f);
        // The panes have no thickness and can be seen from the cockpit as well as from outside, so
        // they are two-sided. Neighbouring panes and the trim along the top share the same corner
        // points, which keeps the edges closed.
        b.TwoSided(Glass, bl, br, tr, tl, _w);
        b.TwoSided(Glass, br, sr, str, tr, _w);
        b.TwoSided(Glass, sl, bl, tl, stl, _w);
        b.Frustum(Trim, tl, tr, 0.03f, 0.03f, 4, _w);
        b.Frustum(Trim, tr, str, 0.03f, 0.03f, 4, _w);
        b.Frustum(Trim, stl, tl, 0.03f, 0.03f, 4, _w);
    }

    /// <summary>
    /// The point given is the middle of the seat's underside, so its Y must be the deck height
    /// there. The back reaches 0.85 above it and leans aft.
    /// </summary>
    static void Seat(MeshBuilder b, Vector3 at, float width)
    {
        float hw = width / 2f;
        // From afar the seat's underside on the deck and the back's foot on the seat never show.
        b.Box(Fittings, at + new Vector3(-hw, 0, -0.25f), at + new Vector3(hw, 0.32f, 0.25f), _w, b.Reduced ? BoxFaces.All & ~BoxFaces.Bottom : BoxFaces.All);
        b.Block(Fittings,
            at + new Vector3(-hw, 0.32f, -0.28f), at + new Vector3(hw, 0.32f, -0.28f), at + new Vector3(hw, 0.32f, -0.1f), at + new Vector3(-hw, 0.32f, -0.1f),
            at + new Vector3(-hw + 0.04f, 0.85f, -0.42f), at + new Vector3(hw - 0.04f, 0.85f, -0.42f), at + new Vector3(hw - 0.04f, 0.85f, -0.28f), at + new Vector3(-hw + 0.04f, 0.85f, -0.28f), _w,
            capBottom: !b.Reduced);
    }

    /// <summary>
    /// Offsets are multiplied by the size, while the mount point is taken as given. X and Z follow
    /// the mount, but the leg's lower end does not take its height from it.
    /// </summary>
    static void Outboard(MeshBuilder b, Vector3 mount, float size)
    {
        float k = size;
        var top = mount + new Vector3(0, 0.05f * k, -0.35f * k);
        b.Block(Metal,
            top + new Vector3(-0.26f, 0, -0.28f) * k, top + new Vector3(0.26f, 0, -0.28f) * k, top + new Vector3(0.26f, 0, 0.28f) * k, top + new Vector3(-0.26f, 0, 0.28f) * k,
            top + new Vector3(-0.22f, 0.62f, -0.34f) * k, top + new Vector3(0.22f, 0.62f, -0.34f) * k, top + new Vector3(0.22f, 0.62f, 0.2f) * k, top + new Vector3(-0.22f, 0.62f, 0.2f) * k, _w);
        b.Box(Trim, top + new Vector3(-0.23f, 0.5f, -0.33f) * k, top + new Vector3(0.23f, 0.58f, 0.21f) * k, _w);
        var legTop = top + new Vector3(0, 0, 0.05f * k);
        // An absolute height, not one measured from the mount, so the leg reaches below the
        // waterline however high the engine hangs: -0.55 at size 1 and about -0.63 at size 1.15.
        var legBottom = new Vector3(legTop.X, -0.55f * k, legTop.Z);
        b.Frustum(Metal, legTop, legBottom, 0.11f * k, 0.08f * k, 6, _w);
        b.Frustum(Metal, legBottom + new Vector3(0, 0.05f, 0.2f * k), legBottom + new Vector3(0, 0.05f, -0.25f * k), 0.09f * k, 0.05f * k, 6, _w);
    }

    static void NavigationLights(MeshBuilder b, HullSection[] hull, float z)
    {
        var (s, beam) = HullShape.At(hull, z);
        // The half width less 0.12, with lamps 0.07 to each side of that, leaves 0.05 of deck
        // outside them. With the bow towards +Z, port is -X and gets the red lamp.
        float x = beam - 0.12f;
        b.Box(Fittings, new Vector3(-x - 0.07f, s, z - 0.1f), new Vector3(-x + 0.07f, s + 0.12f, z + 0.1f), Palette.Red);
        b.Box(Fittings, new Vector3(x - 0.07f, s, z - 0.1f), new Vector3(x + 0.07f, s + 0.12f, z + 0.1f), Palette.Green);
    }

    static void BowRail(MeshBuilder b, HullSection[] hull, float zFrom, float zTo)
    {
        // The number of gaps, not of uprights: the loop runs from 0 to 4 and visits five points on
        // each side. For the racer, from 1.6 to 3.3, these are 1.6, 2.025, 2.45, 2.875 and 3.3.
        const int Posts = 4;
        const float RailHeight = 0.45f;
        // From afar the rail is a line along the bow on its end posts; the posts between are hairlines.
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3? prev = null;
            for (int i = 0; i <= Posts; i++)
            {
                float z = zFrom + (zTo - zFrom) * i / Posts;
                var (s, beam) = HullShape.At(hull, z);
                // Near the bow the half width less 0.1 can shrink to nothing or go negative; the
                // floor of 0.05 keeps each rail on its own side of the centre line.
                float x = side * MathF.Max(0.05f, beam - 0.1f);
                var foot = new Vector3(x, s, z);
                var head = foot + new Vector3(0, RailHeight, 0);
                if (!b.Reduced || i == 0 || i == Posts)
                    b.Frustum(Fittings, foot, head, 0.025f, 0.025f, 4, _w, capFrom: false);
                // The first point has no predecessor, so five points give four lengths of rail.
                // These are drawn when reduced too, so the rail keeps its curve without the middle
                // posts. Starting again from null on each side stops a rail being drawn across
                // from one side to the other.
                if (prev is { } p) b.Frustum(Fittings, p, head, 0.025f, 0.025f, 4, _w);
                prev = head;
            }
        }
    }

    /// <summary>
    /// A pane on one face of a block, from its corners p00-p10-p11-p01 (round the face) and the
    /// fractions of the face it covers, turned away from the block's inside; lifted a hair off the face so it never flickers into it.
    /// </summary>
    static void Window(MeshBuilder b, Vector3 inside, Vector3 p00, Vector3 p10, Vector3 p11, Vector3 p01, float u0, float u1, float v0, float v1)
    {
        // Blends along the lower edge and the upper edge by u, then between the two by v, so the
        // pane follows a face that tapers or leans. Here u = 0, v = 0 is p00 and u = 1, v = 1 is
        // p11.
        Vector3 At(float u, float v) => Vector3.Lerp(Vector3.Lerp(p00, p10, u), Vector3.Lerp(p01, p11, u), v);
        var a = At(u0, v0); var c = At(u1, v0); var d = At(u1, v1); var e = At(u0, v1);
        var centre = (p00 + p10 + p11 + p01) / 4f;
        var n = Vector3.Normalize(Vector3.Cross(p10 - p00, p01 - p00));
        // Lets callers list a face's corners in either direction. The front screens already give a
        // normal towards +Z, while the side faces come out pointing inward and are turned here.
        // The inside point must really lie behind the face, and the edges from p00 must not be
        // zero or parallel, or there is no normal to use.
        if (Vector3.Dot(n, centre - inside) < 0) n = -n;
        var lift = n * 0.015f;
        b.QuadFacing(Glass, a + lift, c + lift, d + lift, e + lift, n, _w);
    }
}
