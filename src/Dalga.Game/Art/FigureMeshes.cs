namespace Dalga.Game.Art;

/// <summary>
/// Blocky people, facing +Z. Slots: skin, shirt, trousers, hair, shoes.
/// A standing figure has its feet at the origin (1.75 tall); a sitting one has its seat at the
/// origin, thighs along +Z and feet 0.45 below, so it can be placed on any bench or deck edge.
/// The parts of a figure that moves (torso, head, arm, leg) are the standing figure cut at its joints, each
/// with its pivot at the joint, so an animator turns them as the figure's own limbs:
/// torso at the hip line (<see cref="HipHeight"/> above the feet), head at the neck
/// (<see cref="ShoulderRise"/> above the hips), arms at the shoulders (<see cref="ShoulderOffset"/> from the
/// hips), legs at the hip joints (<see cref="LegSpread"/> to either side).
/// </summary>
public static class FigureMeshes
{
    const int Skin = 0, Shirt = 1, Trousers = 2, Hair = 3, Shoes = 4;
    static readonly Color _w = Palette.White;

    public const float HipHeight = 0.92f;
    public const float ShoulderRise = 0.58f;
    public const float LegSpread = 0.13f;
    public static readonly Vector3 ShoulderOffset = new(0.34f, ShoulderRise - 0.04f, 0);

    /// <summary>The torso from the hip line to the shoulders, pivot at the middle of the hip line.</summary>
    public static Mesh Torso()
    {
        var b = new MeshBuilder(5);
        Chest(b, 0);
        return b.Build("human.torso");
    }

    /// <summary>Neck, head and hair, pivot at the foot of the neck.</summary>
    public static Mesh Head()
    {
        var b = new MeshBuilder(5);
        HeadAt(b, 0);
        return b.Build("human.head");
    }

    /// <summary>A hanging arm, pivot at the shoulder joint.</summary>
    public static Mesh Arm()
    {
        var b = new MeshBuilder(5);
        var top = Vector3.Zero;
        var elbow = top + new Vector3(0, -0.3f, 0);
        var hand = elbow + new Vector3(0, -0.28f, 0.03f);
        b.Frustum(Shirt, top, elbow, 0.075f, 0.065f, 5, _w);
        b.Frustum(Skin, elbow, hand, 0.06f, 0.05f, 5, _w);
        b.Ball(Skin, hand, new Vector3(0.055f), 4, 2, _w);
        return b.Build("human.arm");
    }

    /// <summary>A leg with its shoe, pivot at the hip joint, the sole <see cref="HipHeight"/> below.</summary>
    public static Mesh Leg()
    {
        var b = new MeshBuilder(5);
        bool far = b.Reduced;
        float foot = (far ? 0f : 0.08f) - HipHeight;
        // The top sits inside the torso and never shows; it is kept so that a swung leg shows no gap.
        b.Block(Trousers,
            new Vector3(-0.09f, foot, -0.08f), new Vector3(0.09f, foot, -0.08f), new Vector3(0.09f, foot, 0.08f), new Vector3(-0.09f, foot, 0.08f),
            new Vector3(-0.12f, 0.02f, -0.11f), new Vector3(0.12f, 0.02f, -0.11f), new Vector3(0.12f, 0.02f, 0.11f), new Vector3(-0.12f, 0.02f, 0.11f), _w,
            capBottom: !far, capTop: true);
        if (!far) b.Box(Shoes, new Vector3(-0.1f, -HipHeight, -0.1f), new Vector3(0.1f, 0.09f - HipHeight, 0.16f), _w);
        return b.Build("human.leg");
    }

    public static Mesh Standing()
    {
        var b = new MeshBuilder(5);
        // From afar the shoes are a pixel under the trousers: the legs reach the ground instead, and
        // their ends, on the ground and under the shirt, never show.
        bool far = b.Reduced;
        float foot = far ? 0f : 0.08f;
        foreach (float s in new[] { -1f, 1f })
        {
            float x = s * 0.13f;
            b.Block(Trousers,
                new Vector3(x - 0.09f, foot, -0.08f), new Vector3(x + 0.09f, foot, -0.08f), new Vector3(x + 0.09f, foot, 0.08f), new Vector3(x - 0.09f, foot, 0.08f),
                new Vector3(x - 0.12f, 0.92f, -0.11f), new Vector3(x + 0.12f, 0.92f, -0.11f), new Vector3(x + 0.12f, 0.92f, 0.11f), new Vector3(x - 0.12f, 0.92f, 0.11f), _w,
                capBottom: !far, capTop: !far);
            if (!far) b.Box(Shoes, new Vector3(x - 0.1f, 0, -0.1f), new Vector3(x + 0.1f, 0.09f, 0.16f), _w);
        }
        Upper(b, 0.92f, armsForward: false);
        return b.Build("human.standing");
    }

    public static Mesh Sitting()
    {
        var b = new MeshBuilder(5);
        // From afar the shoes go and the shins reach down to where the soles were; the shin's top,
        // inside the thigh, never shows.
        bool far = b.Reduced;
        foreach (float s in new[] { -1f, 1f })
        {
            float x = s * 0.13f;
            b.Box(Trousers, new Vector3(x - 0.11f, 0, -0.05f), new Vector3(x + 0.11f, 0.2f, 0.45f), _w);
            b.Box(Trousers, new Vector3(x - 0.09f, far ? -0.48f : -0.4f, 0.33f), new Vector3(x + 0.09f, 0.02f, 0.5f), _w,
                far ? BoxFaces.All & ~BoxFaces.Top : BoxFaces.All);
            if (!far) b.Box(Shoes, new Vector3(x - 0.1f, -0.48f, 0.3f), new Vector3(x + 0.1f, -0.39f, 0.58f), _w);
        }
        Upper(b, 0.1f, armsForward: true);
        return b.Build("human.sitting");
    }

    /// <summary>Torso, arms and head from the hip line up.</summary>
    static void Upper(MeshBuilder b, float hip, bool armsForward)
    {
        float shoulder = hip + ShoulderRise;
        Chest(b, hip);
        foreach (float s in new[] { -1f, 1f })
        {
            var top = new Vector3(s * 0.34f, shoulder - 0.04f, 0);
            var elbow = armsForward ? top + new Vector3(s * 0.02f, -0.28f, 0.12f) : top + new Vector3(s * 0.04f, -0.3f, 0);
            var hand = armsForward ? elbow + new Vector3(-s * 0.04f, -0.05f, 0.28f) : elbow + new Vector3(s * 0.01f, -0.28f, 0.03f);
            b.Frustum(Shirt, top, elbow, 0.075f, 0.065f, 5, _w);
            b.Frustum(Skin, elbow, hand, 0.06f, 0.05f, 5, _w);
            b.Ball(Skin, hand, new Vector3(0.055f), 4, 2, _w);
        }
        HeadAt(b, shoulder);
    }

    static void Chest(MeshBuilder b, float hip)
    {
        float shoulder = hip + ShoulderRise;
        b.Block(Shirt,
            new Vector3(-0.23f, hip, -0.12f), new Vector3(0.23f, hip, -0.12f), new Vector3(0.23f, hip, 0.12f), new Vector3(-0.23f, hip, 0.12f),
            new Vector3(-0.27f, shoulder, -0.13f), new Vector3(0.27f, shoulder, -0.13f), new Vector3(0.27f, shoulder, 0.13f), new Vector3(-0.27f, shoulder, 0.13f), _w);
    }

    static void HeadAt(MeshBuilder b, float shoulder)
    {
        b.Prism(Skin, new Vector3(0, shoulder, 0), 0.07f, 0.07f, 0.08f, 5, _w, capBottom: false);
        var head = new Vector3(0, shoulder + 0.2f, 0);
        b.Ball(Skin, head, new Vector3(0.13f, 0.15f, 0.14f), 7, 4, _w);
        b.Box(Skin, head + new Vector3(-0.02f, -0.03f, 0.12f), head + new Vector3(0.02f, 0.02f, 0.17f), Palette.Shade);
        b.Ball(Hair, head + new Vector3(0, 0.07f, -0.03f), new Vector3(0.145f, 0.1f, 0.145f), 7, 3, _w);
    }
}
