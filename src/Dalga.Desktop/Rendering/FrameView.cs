namespace Dalga.Desktop.Rendering;

/// <summary>
/// What this frame is seen through: the camera and the sun the scene walk found, and the matrices, frustum and
/// detail distances worked out from them. Filled once per frame and read by every part of the renderer.
/// </summary>
internal sealed class FrameView
{
    public Camera? Camera { get; private set; }

    /// <summary>The passes this run leaves out, to see what each costs (nothing unless asked for).</summary>
    public RenderPass Skipped { get; set; }

    public bool Draws(RenderPass pass) => (Skipped & pass) == 0;
    public Vector3 CameraPosition { get; private set; }
    public Quaternion CameraRotation { get; private set; }
    public Light? Sun { get; private set; }

    public long Frame { get; private set; }
    public float Time { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Aspect { get; private set; } = 16f / 9f;
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }
    public Frustum Frustum { get; private set; }
    public DetailLevels Levels { get; private set; } = DetailLevels.Reference;

    /// <summary>The camera's vertical field of view, clamped to what the projection accepts.</summary>
    public float FieldOfView => Math.Clamp(Camera!.FieldOfView, 5f, 150f);

    public void BeginFrame(long frame, float time)
    {
        Frame = frame;
        Time = time;
        Camera = null;
        Sun = null;
    }

    public void LookThrough(Camera camera, Vector3 position, Quaternion rotation)
    {
        Camera = camera;
        CameraPosition = position;
        CameraRotation = rotation;
    }

    public void LightBy(Light sun) => Sun = sun;

    public void SetUp(int width, int height)
    {
        var cam = Camera!;
        Width = width;
        Height = height;
        Aspect = width / (float)height;
        float near = Math.Clamp(cam.NearClipPlane, 0.01f, 10f);
        float far = MathF.Max(cam.FarClipPlane, near + 1f);
        View = ViewMath.View(CameraPosition, CameraRotation);
        Projection = ViewMath.Perspective(FieldOfView, Aspect, near, far);
        ViewProjection = View * Projection;
        Frustum = Frustum.FromViewProjection(ViewProjection);
        Levels = DetailLevels.For(height, cam.FieldOfView);
    }
}
