namespace Dalga.Game.Art;

/// <summary>Harbour and course props. Each lists its material slots in <see cref="GameArt.Slots"/>.</summary>
public static class PropMeshes
{
    static readonly Color _w = Palette.White;

    /// <summary>A timber pier 4 wide running 20 along +Z from its origin at the shore; deck at y = 1.1.</summary>
    public static Mesh Dock()
    {
        var b = new MeshBuilder(3);
        const float Deck = 1.1f, Half = 2f, Length = 20f;
        const int Boards = 10;
        if (b.Reduced) DistantDeck(b, Deck, Half, Length, Boards);
        else
            for (int i = 0; i < Boards; i++)
            {
                float z0 = i * Length / Boards + 0.04f, z1 = (i + 1) * Length / Boards - 0.04f;
                b.Box(0, new Vector3(-Half, Deck - 0.16f, z0), new Vector3(Half, Deck, z1), BoardTint(i));
            }
        // From afar the bearers' tops, under the deck, never show.
        var bearerFaces = b.Reduced ? BoxFaces.All & ~BoxFaces.Top : BoxFaces.All;
        foreach (float x in new[] { -Half + 0.15f, Half - 0.15f })
            b.Box(1, new Vector3(x - 0.15f, Deck - 0.5f, 0), new Vector3(x + 0.15f, Deck - 0.16f, Length), _w, bearerFaces);
        for (int i = 0; i <= 4; i++)
        {
            float z = 0.3f + i * (Length - 0.6f) / 4f;
            foreach (float x in new[] { -Half + 0.1f, Half - 0.1f })
                b.Prism(1, new Vector3(x, -3f, z), 0.22f, 0.2f, Deck + 0.35f - -3f, 6, _w, capBottom: false);
        }
        foreach (float z in new[] { 6f, 14f, 19.3f })
            foreach (float x in new[] { -Half + 0.35f, Half - 0.35f })
                Bollard(b, 2, new Vector3(x, Deck, z), 0.16f, 0.13f, 0.3f, 0.2f, 0.06f);
        return b.Build("dock");
    }

    static Color BoardTint(int i) => Palette.Jitter(_w, 0.16f, ArtNoise.Unit(i, 1, 77));

    /// <summary>
    /// The boards as one slab, for afar: each board's tint stays on its strip of the top, where the
    /// eye reads it; the narrow gaps between boards are under a pixel there.
    /// </summary>
    static void DistantDeck(MeshBuilder b, float deck, float half, float length, int boards)
    {
        float low = deck - 0.16f, z0 = 0.04f, z1 = length - 0.04f;
        for (int i = 0; i < boards; i++)
        {
            float za = i == 0 ? z0 : i * length / boards, zb = i == boards - 1 ? z1 : (i + 1) * length / boards;
            b.QuadFacing(0, new Vector3(-half, deck, za), new Vector3(half, deck, za), new Vector3(half, deck, zb), new Vector3(-half, deck, zb), Vector3.UnitY, BoardTint(i));
        }
        var mean = BoardTint(0);
        for (int i = 1; i < boards; i++) mean = Color.Lerp(mean, BoardTint(i), 1f / (i + 1));
        b.Box(0, new Vector3(-half, low, z0), new Vector3(half, deck, z1), mean, BoxFaces.All & ~BoxFaces.Top);
    }

    /// <summary>
    /// A mooring bollard: a post with a wider head. From afar it is one tapering post out to the
    /// head's width, the overhang being under a pixel.
    /// </summary>
    static void Bollard(MeshBuilder b, int sub, Vector3 foot, float rFoot, float rNeck, float neck, float rHead, float head)
    {
        if (b.Reduced)
        {
            b.Prism(sub, foot, rFoot, rHead, neck + head, 6, _w, capBottom: false, facetRadius: rHead);
            return;
        }
        b.Prism(sub, foot, rFoot, rNeck, neck, 6, _w, capBottom: false);
        b.Prism(sub, foot + new Vector3(0, neck, 0), rHead, rHead, head, 6, _w);
    }

    /// <summary>A stone quay 40 along X and 12 deep, sea face towards +Z, top at y = 1.6.</summary>
    public static Mesh Quay()
    {
        var b = new MeshBuilder(3);
        const float Top = 1.6f, Hx = 20f, Hz = 6f;
        // Slabs on top, each a slightly different grey.
        for (int ix = 0; ix < 10; ix++)
            for (int iz = 0; iz < 3; iz++)
            {
                float x0 = -Hx + ix * 4f, z0 = -Hz + iz * 4f;
                var tint = Palette.Jitter(_w, 0.1f, ArtNoise.Unit(ix, iz, 5));
                b.Quad(0, new Vector3(x0, Top, z0), new Vector3(x0, Top, z0 + 4f), new Vector3(x0 + 4f, Top, z0 + 4f), new Vector3(x0 + 4f, Top, z0), tint);
            }
        // Walls: sea face in courses of blocks, the rest plain.
        for (int ix = 0; ix < 10; ix++)
            for (int iy = 0; iy < 2; iy++)
            {
                float x0 = -Hx + ix * 4f + (iy % 2) * 2f, x1 = MathF.Min(Hx, x0 + 4f);
                float y0 = -3f + iy * 2.3f, y1 = y0 + 2.3f;
                var tint = Palette.Jitter(Palette.Shade, 0.12f, ArtNoise.Unit(ix, iy, 6));
                b.QuadFacing(0, new Vector3(x0, y0, Hz), new Vector3(x1, y0, Hz), new Vector3(x1, y1, Hz), new Vector3(x0, y1, Hz), Vector3.UnitZ, tint);
                if (iy % 2 == 1 && ix == 0)
                    b.QuadFacing(0, new Vector3(-Hx, y0, Hz), new Vector3(-Hx + 2f, y0, Hz), new Vector3(-Hx + 2f, y1, Hz), new Vector3(-Hx, y1, Hz), Vector3.UnitZ, tint);
            }
        b.QuadFacing(0, new Vector3(-Hx, -3f, -Hz), new Vector3(Hx, -3f, -Hz), new Vector3(Hx, Top, -Hz), new Vector3(-Hx, Top, -Hz), -Vector3.UnitZ, Palette.Shade);
        b.QuadFacing(0, new Vector3(Hx, -3f, -Hz), new Vector3(Hx, -3f, Hz), new Vector3(Hx, Top, Hz), new Vector3(Hx, Top, -Hz), Vector3.UnitX, Palette.Shade);
        b.QuadFacing(0, new Vector3(-Hx, -3f, -Hz), new Vector3(-Hx, -3f, Hz), new Vector3(-Hx, Top, Hz), new Vector3(-Hx, Top, -Hz), -Vector3.UnitX, Palette.Shade);
        // Kerb, fenders and bollards along the sea edge.
        b.Box(1, new Vector3(-Hx, Top, Hz - 0.4f), new Vector3(Hx, Top + 0.18f, Hz), _w, b.Reduced ? BoxFaces.All & ~BoxFaces.Bottom : BoxFaces.All);
        // From afar a fender's back, against the wall, and its foot in the water never show.
        var fenderFaces = b.Reduced ? BoxFaces.All & ~(BoxFaces.Back | BoxFaces.Bottom) : BoxFaces.All;
        for (int i = 0; i < 8; i++)
        {
            float x = -Hx + 2.5f + i * 5f;
            b.Box(1, new Vector3(x - 0.3f, -0.6f, Hz), new Vector3(x + 0.3f, 1.2f, Hz + 0.35f), _w, fenderFaces);
            Bollard(b, 2, new Vector3(x + 2.5f, Top, Hz - 1.1f), 0.22f, 0.18f, 0.45f, 0.28f, 0.08f);
        }
        return b.Build("harbour.quay");
    }

    /// <summary>A wooden crate 1.2 on a side, standing on its origin. Slots: boards, bands.</summary>
    public static Mesh Crate()
    {
        var b = new MeshBuilder(2);
        b.Box(0, new Vector3(-0.6f, 0, -0.6f), new Vector3(0.6f, 1.2f, 0.6f), _w);
        b.Box(1, new Vector3(-0.63f, 0.12f, -0.63f), new Vector3(0.63f, 0.26f, 0.63f), _w);
        b.Box(1, new Vector3(-0.63f, 0.94f, -0.63f), new Vector3(0.63f, 1.08f, 0.63f), _w);
        return b.Build("crate");
    }

    /// <summary>An oil drum 1.2 tall. Slots: paint, hoops.</summary>
    public static Mesh Barrel()
    {
        var b = new MeshBuilder(2);
        // Drum and hoops keep the same facets so the hoops stay round the drum; from afar a hoop's
        // rims are slivers of a few centimetres.
        b.Prism(0, Vector3.Zero, 0.4f, 0.4f, 1.2f, 8, _w, facetRadius: 0.4f);
        foreach (float y in new[] { 0.3f, 0.85f })
            b.Prism(1, new Vector3(0, y, 0), 0.43f, 0.43f, 0.07f, 8, _w, capBottom: !b.Reduced, capTop: !b.Reduced, facetRadius: 0.4f);
        return b.Build("barrel");
    }

    /// <summary>A portal crane for the quay, boom reaching 14 out over the water along +Z. Slots: paint, dark steel, glass.</summary>
    public static Mesh Crane()
    {
        var b = new MeshBuilder(3);
        const float LegH = 8f, Gauge = 3f;
        foreach (float x in new[] { -Gauge, Gauge })
            foreach (float z in new[] { -Gauge, Gauge })
            {
                // From afar faces that always sit on or in another part are left out: a leg's ends in
                // its bogie and under the platform, a bogie's underside, a brace's ends in the legs,
                // the faces where the cab's boxes meet.
                bool far = b.Reduced;
                b.Block(0,
                    new Vector3(x - 0.35f, 0, z - 0.35f), new Vector3(x + 0.35f, 0, z - 0.35f), new Vector3(x + 0.35f, 0, z + 0.35f), new Vector3(x - 0.35f, 0, z + 0.35f),
                    new Vector3(x * 0.8f - 0.3f, LegH, z * 0.8f - 0.3f), new Vector3(x * 0.8f + 0.3f, LegH, z * 0.8f - 0.3f), new Vector3(x * 0.8f + 0.3f, LegH, z * 0.8f + 0.3f), new Vector3(x * 0.8f - 0.3f, LegH, z * 0.8f + 0.3f), _w,
                    capBottom: !far, capTop: !far);
                b.Box(1, new Vector3(x - 0.5f, 0, z - 0.6f), new Vector3(x + 0.5f, 0.5f, z + 0.6f), _w, far ? BoxFaces.All & ~BoxFaces.Bottom : BoxFaces.All);
            }
        var open = b.Reduced ? BoxFaces.All & ~(BoxFaces.Left | BoxFaces.Right) : BoxFaces.All;
        foreach (float z in new[] { -Gauge, Gauge })
            b.Box(0, new Vector3(-Gauge, LegH * 0.45f, z * 0.9f - 0.15f), new Vector3(Gauge, LegH * 0.45f + 0.35f, z * 0.9f + 0.15f), _w, open);
        b.Box(0, new Vector3(-2.8f, LegH, -2.8f), new Vector3(2.8f, LegH + 0.6f, 2.8f), _w);
        // Turntable, cab and machinery house.
        b.Prism(1, new Vector3(0, LegH + 0.6f, 0), 2f, 2f, 0.4f, 10, _w, capBottom: !b.Reduced);
        b.Box(0, new Vector3(-1.8f, LegH + 1f, -3.2f), new Vector3(1.8f, LegH + 3.6f, 1.2f), _w);
        b.Box(1, new Vector3(-1.6f, LegH + 1f, -4.6f), new Vector3(1.6f, LegH + 2.6f, -3.2f), _w, b.Reduced ? BoxFaces.All & ~BoxFaces.Front : BoxFaces.All);
        b.Box(0, new Vector3(0.5f, LegH + 1.2f, 1.2f), new Vector3(1.9f, LegH + 2.9f, 2.6f), _w, b.Reduced ? BoxFaces.All & ~BoxFaces.Back : BoxFaces.All);
        b.QuadFacing(2, new Vector3(0.6f, LegH + 1.9f, 2.62f), new Vector3(1.8f, LegH + 1.9f, 2.62f), new Vector3(1.8f, LegH + 2.7f, 2.62f), new Vector3(0.6f, LegH + 2.7f, 2.62f), Vector3.UnitZ, _w);
        b.QuadFacing(2, new Vector3(1.92f, LegH + 1.9f, 1.4f), new Vector3(1.92f, LegH + 1.9f, 2.4f), new Vector3(1.92f, LegH + 2.7f, 2.4f), new Vector3(1.92f, LegH + 2.7f, 1.4f), Vector3.UnitX, _w);
        // Boom, raised a little, and the hook on its cable.
        var root = new Vector3(-0.4f, LegH + 2.4f, 0.8f);
        var tip = new Vector3(-0.4f, LegH + 7.5f, 14.5f);
        b.Frustum(0, root, tip, 0.55f, 0.3f, 4, _w, turnDegrees: 45f);
        b.Frustum(1, new Vector3(-0.4f, LegH + 3.6f, -1f), new Vector3(-0.4f, LegH + 6.5f, 0.2f), 0.12f, 0.1f, 4, _w);
        b.Frustum(1, new Vector3(-0.4f, LegH + 6.5f, 0.2f), tip, 0.05f, 0.05f, 4, _w);
        var hook = tip - new Vector3(0, 7f, 0);
        b.Frustum(1, tip, hook, 0.04f, 0.04f, 4, _w);
        b.BoxAt(1, hook - new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.6f, 0.6f), _w);
        return b.Build("crane");
    }

    /// <summary>A flagpole 7 tall with a flag flying towards +X. Slots: pole, cloth.</summary>
    public static Mesh Flag()
    {
        var b = new MeshBuilder(2);
        b.Prism(0, Vector3.Zero, 0.3f, 0.3f, 0.3f, 6, _w);
        b.Prism(0, new Vector3(0, 0.3f, 0), 0.08f, 0.05f, 6.8f, 6, _w);
        b.Ball(0, new Vector3(0, 7.15f, 0), new Vector3(0.12f), 5, 3, _w);
        const int Strips = 4;
        for (int i = 0; i < Strips; i++)
        {
            float x0 = 0.05f + i * 0.6f, x1 = x0 + 0.6f;
            float z0 = MathF.Sin(i * 1.3f) * 0.18f, z1 = MathF.Sin((i + 1) * 1.3f) * 0.18f;
            float d0 = i * 0.04f, d1 = (i + 1) * 0.04f;
            b.TwoSided(1, new Vector3(x0, 5.4f - d0, z0), new Vector3(x1, 5.4f - d1, z1), new Vector3(x1, 7f - d1, z1), new Vector3(x0, 7f - d0, z0), Palette.Jitter(_w, 0.15f, i % 2));
        }
        return b.Build("flag");
    }

    /// <summary>
    /// A finish gate across +Z: two floating pylons 14 apart and a chequered banner.
    /// Slots: pylons, banner (white, chequer baked in), floats.
    /// </summary>
    public static Mesh FinishGate()
    {
        var b = new MeshBuilder(3);
        const float Half = 7f, Height = 6.5f;
        foreach (float x in new[] { -Half, Half })
        {
            b.Prism(2, new Vector3(x, -0.5f, 0), 1.1f, 1.0f, 1.0f, 10, _w);
            b.Prism(0, new Vector3(x, 0.5f, 0), 0.45f, 0.35f, Height, 8, _w);
            b.Ball(0, new Vector3(x, Height + 0.6f, 0), new Vector3(0.5f), 8, 4, Palette.Amber);
        }
        const int Cols = 10, Rows = 2;
        float y0 = Height - 1.6f, y1 = Height;
        for (int c = 0; c < Cols; c++)
            for (int r = 0; r < Rows; r++)
            {
                float x0 = -Half + 0.35f + c * (2 * Half - 0.7f) / Cols, x1 = -Half + 0.35f + (c + 1) * (2 * Half - 0.7f) / Cols;
                float ya = y0 + r * (y1 - y0) / Rows, yb = y0 + (r + 1) * (y1 - y0) / Rows;
                var tint = (c + r) % 2 == 0 ? Palette.Black : _w;
                b.TwoSided(1, new Vector3(x0, ya, 0), new Vector3(x1, ya, 0), new Vector3(x1, yb, 0), new Vector3(x0, yb, 0), tint);
            }
        return b.Build("gate.finish");
    }

    /// <summary>A duffel bag 0.9 long lying along X. Slots: fabric, straps.</summary>
    public static Mesh Bag()
    {
        var b = new MeshBuilder(2);
        // Body and straps keep the same facets so that the straps stay round the body.
        b.Frustum(0, new Vector3(-0.45f, 0.26f, 0), new Vector3(0.45f, 0.26f, 0), 0.26f, 0.26f, 8, _w, turnDegrees: 22.5f, facetRadius: 0.28f);
        foreach (float x in new[] { -0.22f, 0.22f })
            b.Frustum(1, new Vector3(x - 0.04f, 0.26f, 0), new Vector3(x + 0.04f, 0.26f, 0), 0.28f, 0.28f, 8, _w, turnDegrees: 22.5f, facetRadius: 0.28f);
        b.Box(1, new Vector3(-0.25f, 0.52f, -0.04f), new Vector3(-0.19f, 0.68f, 0.04f), _w);
        b.Box(1, new Vector3(0.19f, 0.52f, -0.04f), new Vector3(0.25f, 0.68f, 0.04f), _w);
        b.Box(1, new Vector3(-0.25f, 0.66f, -0.04f), new Vector3(0.25f, 0.72f, 0.04f), _w);
        return b.Build("bag");
    }

    /// <summary>A taped cardboard parcel. Slots: cardboard, tape.</summary>
    public static Mesh Parcel()
    {
        var b = new MeshBuilder(2);
        b.Box(0, new Vector3(-0.35f, 0, -0.25f), new Vector3(0.35f, 0.45f, 0.25f), _w);
        b.Box(1, new Vector3(-0.36f, 0.445f, -0.06f), new Vector3(0.36f, 0.46f, 0.06f), _w);
        b.Box(1, new Vector3(-0.36f, 0.1f, -0.26f), new Vector3(0.36f, 0.44f, -0.245f), _w);
        b.Box(1, new Vector3(-0.36f, 0.1f, 0.245f), new Vector3(0.36f, 0.44f, 0.26f), _w);
        return b.Build("parcel");
    }

    /// <summary>A drop point: a ring 10 across floating on the water with four marker floats. Slots: ring, floats.</summary>
    public static Mesh DropRing()
    {
        var b = new MeshBuilder(2);
        b.Torus(0, new Vector3(0, 0.25f, 0), 5f, 0.32f, 24, 5, _w);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f + MathF.PI / 4f;
            var p = new Vector3(MathF.Cos(a) * 5f, 0.2f, MathF.Sin(a) * 5f);
            b.Prism(1, p, 0.45f, 0.15f, 1.4f, 6, _w);
        }
        return b.Build("ring.drop");
    }

    /// <summary>A red lateral mark: a can on a float, about 3 tall. Slots: paint, float and cage, lamp.</summary>
    public static Mesh BuoyRed() => Buoy("buoy.red", can: true);

    /// <summary>A green lateral mark: a cone on a float. Slots as the red buoy.</summary>
    public static Mesh BuoyGreen() => Buoy("buoy.green", can: false);

    static Mesh Buoy(string name, bool can)
    {
        var b = new MeshBuilder(3);
        b.Prism(1, new Vector3(0, -0.6f, 0), 0.95f, 1.0f, 0.9f, 10, _w);
        // The band round the body keeps the body's facets so that it stays round it; from afar its
        // rims are slivers.
        float body = can ? 0.58f : 0.7f;
        if (can) b.Prism(0, new Vector3(0, 0.3f, 0), 0.58f, 0.58f, 1.7f, 8, _w, facetRadius: body);
        else b.Prism(0, new Vector3(0, 0.3f, 0), 0.7f, 0.08f, 2.0f, 8, _w, facetRadius: body);
        float top = can ? 2.0f : 2.1f;
        b.Prism(0, new Vector3(0, 0.75f, 0), can ? 0.6f : 0.55f, can ? 0.6f : 0.5f, 0.18f, 8, Palette.Shade,
            capBottom: !b.Reduced, capTop: !b.Reduced, facetRadius: body);
        b.Frustum(1, new Vector3(0, top - 0.2f, 0), new Vector3(0, top + 0.5f, 0), 0.05f, 0.05f, 4, _w);
        b.Prism(2, new Vector3(0, top + 0.5f, 0), 0.16f, 0.14f, 0.28f, 6, _w);
        b.Prism(1, new Vector3(0, top + 0.78f, 0), 0.2f, 0.04f, 0.12f, 6, _w);
        return b.Build(name);
    }

    /// <summary>
    /// A lighthouse 20 tall standing on its origin: a tapered tower in bands, gallery, lantern and cap.
    /// Slots: white, red, glass, dark.
    /// </summary>
    public static Mesh Lighthouse()
    {
        var b = new MeshBuilder(4);
        // From afar faces that always sit on or under another part are left out: the plinth's foot in
        // the ground, the tower's ends on the plinth and under the gallery, the lantern's on the gallery
        // and in the glass.
        bool far = b.Reduced;
        b.Prism(3, new Vector3(0, -1f, 0), 3.4f, 3.2f, 1.6f, 10, Palette.Shade, capBottom: !far);
        const float TowerH = 14f;
        const int Bands = 5;
        for (int i = 0; i < Bands; i++)
        {
            float y0 = 0.6f + i * TowerH / Bands, y1 = 0.6f + (i + 1) * TowerH / Bands;
            float r0 = 2.3f - 0.8f * i / Bands, r1 = 2.3f - 0.8f * (i + 1) / Bands;
            b.Prism(i % 2 == 0 ? 0 : 1, new Vector3(0, y0, 0), r0, r1, y1 - y0, 8, _w, capBottom: i == 0 && !far, capTop: i == Bands - 1 && !far,
                turnDegrees: 22.5f, facetRadius: 2.3f);
        }
        float g = 0.6f + TowerH;
        b.Prism(3, new Vector3(0, g, 0), 2.2f, 2.2f, 0.3f, 10, _w);
        // Half the railing's posts from afar: still a railing, at half the cost.
        for (int i = 0; i < 10; i += far ? 2 : 1)
        {
            float a = i * MathF.PI / 5f;
            var p = new Vector3(MathF.Cos(a) * 2.05f, g + 0.3f, MathF.Sin(a) * 2.05f);
            b.Frustum(3, p, p + new Vector3(0, 0.8f, 0), 0.04f, 0.04f, 4, _w, capFrom: false);
        }
        b.Prism(3, new Vector3(0, g + 1.05f, 0), 2.1f, 2.1f, 0.08f, 10, _w);
        b.Prism(0, new Vector3(0, g + 0.3f, 0), 1.2f, 1.2f, 0.4f, 8, _w, capBottom: !far, capTop: !far);
        b.Prism(2, new Vector3(0, g + 0.7f, 0), 1.1f, 1.1f, 1.7f, 8, Palette.Amber, capBottom: false, capTop: false);
        b.Prism(1, new Vector3(0, g + 2.4f, 0), 1.45f, 0.2f, 1.2f, 8, _w);
        b.Ball(3, new Vector3(0, g + 3.75f, 0), new Vector3(0.22f), 6, 3, _w);
        // Door and two small windows up the tower, facing +Z.
        b.QuadFacing(3, new Vector3(-0.55f, 0.6f, 2.32f), new Vector3(0.55f, 0.6f, 2.32f), new Vector3(0.55f, 2.6f, 2.32f), new Vector3(-0.55f, 2.6f, 2.32f), Vector3.UnitZ, _w);
        foreach (float y in new[] { 6.2f, 10.4f })
        {
            float r = 2.3f - 0.8f * (y - 0.6f) / TowerH + 0.03f;
            b.QuadFacing(3, new Vector3(-0.3f, y, r), new Vector3(0.3f, y, r), new Vector3(0.3f, y + 0.8f, r - 0.04f), new Vector3(-0.3f, y + 0.8f, r - 0.04f), Vector3.UnitZ, _w);
        }
        return b.Build("lighthouse");
    }

    /// <summary>
    /// A whitewashed house 6 by 5 with a tiled gable roof, door facing +Z.
    /// Slots: walls, roof, trim (door, shutters), glass.
    /// </summary>
    public static Mesh House()
    {
        var b = new MeshBuilder(4);
        const float Hx = 3f, Hz = 2.5f, Wall = 3.2f, Ridge = 5f;
        // From afar faces in the ground, in the roof or against a wall are left out.
        var notBottom = b.Reduced ? BoxFaces.All & ~BoxFaces.Bottom : BoxFaces.All;
        b.Box(0, new Vector3(-Hx, -0.5f, -Hz), new Vector3(Hx, Wall, Hz), _w, notBottom);
        foreach (float x in new[] { -Hx, Hx })
            b.TriFacing(0, new Vector3(x, Wall, -Hz), new Vector3(x, Wall, Hz), new Vector3(x, Ridge, 0), new Vector3(MathF.Sign(x), 0, 0), _w);
        foreach (float side in new[] { -1f, 1f })
        {
            var eave = new Vector3(0, Wall - 0.35f, side * (Hz + 0.6f));
            var top = new Vector3(0, Ridge + 0.05f, 0);
            b.Block(1,
                new Vector3(-Hx - 0.4f, eave.Y, eave.Z), new Vector3(Hx + 0.4f, eave.Y, eave.Z), new Vector3(Hx + 0.4f, top.Y, 0), new Vector3(-Hx - 0.4f, top.Y, 0),
                new Vector3(-Hx - 0.4f, eave.Y + 0.15f, eave.Z), new Vector3(Hx + 0.4f, eave.Y + 0.15f, eave.Z), new Vector3(Hx + 0.4f, top.Y + 0.15f, 0), new Vector3(-Hx - 0.4f, top.Y + 0.15f, 0), _w);
        }
        b.Box(0, new Vector3(1.4f, 3.6f, -1.2f), new Vector3(2.1f, 5.6f, -0.5f), Palette.Shade, notBottom);
        // Door with a step, and windows with open shutters.
        b.QuadFacing(2, new Vector3(-0.55f, 0, Hz + 0.02f), new Vector3(0.55f, 0, Hz + 0.02f), new Vector3(0.55f, 2.2f, Hz + 0.02f), new Vector3(-0.55f, 2.2f, Hz + 0.02f), Vector3.UnitZ, _w);
        b.Box(0, new Vector3(-0.8f, -0.5f, Hz), new Vector3(0.8f, 0.15f, Hz + 0.5f), Palette.Shade, b.Reduced ? notBottom & ~BoxFaces.Back : notBottom);
        foreach (float x in new[] { -1.9f, 1.9f })
            FrontWindow(b, new Vector3(x, 1.7f, Hz), 0.5f, 0.6f, Vector3.UnitZ, Vector3.UnitX);
        foreach (float z in new[] { -1.1f, 1.1f })
            FrontWindow(b, new Vector3(Hx, 1.7f, z), 0.45f, 0.6f, Vector3.UnitX, -Vector3.UnitZ);
        FrontWindow(b, new Vector3(0, 1.7f, -Hz), 0.5f, 0.6f, -Vector3.UnitZ, -Vector3.UnitX);
        return b.Build("building.house");
    }

    /// <summary>
    /// A harbour warehouse 16 wide and 10 deep, big door facing +Z. Slots: walls, roof, trim (doors, ribs), glass.
    /// </summary>
    public static Mesh Warehouse()
    {
        var b = new MeshBuilder(4);
        const float Hx = 8f, Hz = 5f, Wall = 6f, Ridge = 8.2f;
        b.Box(0, new Vector3(-Hx, -0.5f, -Hz), new Vector3(Hx, Wall, Hz), _w);
        foreach (float z in new[] { -Hz, Hz })
            b.TriFacing(0, new Vector3(-Hx, Wall, z), new Vector3(Hx, Wall, z), new Vector3(0, Ridge, z), new Vector3(0, 0, MathF.Sign(z)), _w);
        foreach (float side in new[] { -1f, 1f })
            b.Block(1,
                new Vector3(side * (Hx + 0.5f), Wall - 0.2f, -Hz - 0.4f), new Vector3(side * (Hx + 0.5f), Wall - 0.2f, Hz + 0.4f), new Vector3(0, Ridge, Hz + 0.4f), new Vector3(0, Ridge, -Hz - 0.4f),
                new Vector3(side * (Hx + 0.5f), Wall - 0.05f, -Hz - 0.4f), new Vector3(side * (Hx + 0.5f), Wall - 0.05f, Hz + 0.4f), new Vector3(0, Ridge + 0.15f, Hz + 0.4f), new Vector3(0, Ridge + 0.15f, -Hz - 0.4f), _w);
        // Sliding doors and a band of high windows down each long side.
        b.QuadFacing(2, new Vector3(-3.5f, 0, Hz + 0.03f), new Vector3(3.5f, 0, Hz + 0.03f), new Vector3(3.5f, 4.6f, Hz + 0.03f), new Vector3(-3.5f, 4.6f, Hz + 0.03f), Vector3.UnitZ, _w);
        b.Box(2, new Vector3(-3.7f, 4.6f, Hz), new Vector3(3.7f, 4.9f, Hz + 0.2f), Palette.Shade);
        foreach (float x in new[] { -1.2f, 1.2f })
            b.Box(2, new Vector3(x - 0.08f, 0, Hz + 0.03f), new Vector3(x + 0.08f, 4.6f, Hz + 0.1f), Palette.Shade);
        b.QuadFacing(2, new Vector3(-Hx + 1f, 0, -Hz - 0.03f), new Vector3(-Hx + 2.4f, 0, -Hz - 0.03f), new Vector3(-Hx + 2.4f, 2.3f, -Hz - 0.03f), new Vector3(-Hx + 1f, 2.3f, -Hz - 0.03f), -Vector3.UnitZ, _w);
        foreach (float side in new[] { -1f, 1f })
        {
            for (int i = 0; i < 4; i++)
            {
                float z0 = -Hz + 0.8f + i * 2.4f;
                b.QuadFacing(3, new Vector3(side * (Hx + 0.03f), 4.2f, z0), new Vector3(side * (Hx + 0.03f), 4.2f, z0 + 1.6f),
                    new Vector3(side * (Hx + 0.03f), 5.2f, z0 + 1.6f), new Vector3(side * (Hx + 0.03f), 5.2f, z0), new Vector3(side, 0, 0), _w);
            }
            b.Box(2, new Vector3(side * Hx - 0.1f, 0, -Hz), new Vector3(side * Hx + 0.1f, 0.6f, Hz), Palette.Shade);
        }
        return b.Build("building.warehouse");
    }

    static void FrontWindow(MeshBuilder b, Vector3 centre, float halfW, float halfH, Vector3 normal, Vector3 along)
    {
        var up = Vector3.UnitY;
        var lift = normal * 0.03f;
        var c = centre + lift;
        b.QuadFacing(3, c - along * halfW - up * halfH, c + along * halfW - up * halfH, c + along * halfW + up * halfH, c - along * halfW + up * halfH, normal, _w);
        foreach (float s in new[] { -1f, 1f })
        {
            var inner = c + along * (s * (halfW + 0.02f));
            var outer = c + along * (s * (halfW + 0.5f)) + normal * 0.02f;
            b.QuadFacing(2, inner - up * halfH, outer - up * halfH, outer + up * halfH, inner + up * halfH, normal, _w);
        }
        var sillLo = c - along * (halfW + 0.1f) - up * (halfH + 0.12f);
        var sillHi = c + along * (halfW + 0.1f) - up * halfH + normal * 0.15f;
        if (!b.Reduced)
        {
            b.Box(0, sillLo, sillHi, Palette.Shade);
            return;
        }
        // From afar the sill is its front and top: its ends and underside are a pixel or less.
        var w = along * (2f * (halfW + 0.1f));
        var frontLo = sillLo + normal * 0.15f;
        var h = up * 0.12f;
        b.QuadFacing(0, frontLo, frontLo + w, frontLo + w + h, frontLo + h, normal, Palette.Shade);
        var topBack = sillLo + h;
        b.QuadFacing(0, topBack, topBack + w, topBack + w + normal * 0.15f, topBack + normal * 0.15f, up, Palette.Shade);
    }
}
