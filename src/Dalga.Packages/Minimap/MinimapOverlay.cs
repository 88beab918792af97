using Dalga.Engine.Navigation;
using Dalga.Engine.Rendering;
using Dalga.Packages.Ships;

namespace Dalga.Packages.Minimap;

/// <summary>
/// A north-up map of the whole play area in a corner of the screen: the land, the driven boat as an arrow
/// along its heading, and every marker whose object is active and not hidden. It lives on a UI object and
/// builds itself from child images, so the ordinary UI renderer draws it; the object's own image, if any,
/// is the water behind the map.
/// </summary>
public sealed class MinimapOverlay : ScriptedBehaviour
{
    /// <summary>The boat shown; when empty, the vehicle the ship package marks as driven.</summary>
    [SceneRef(Optional = true)] public Transform? Target;

    /// <summary>The world rectangle shown (x, z). Left at zero, the map covers the scene's land with a margin.</summary>
    public Vector2 WorldMin;
    public Vector2 WorldMax;

    public Color LandColor = new(0.55f, 0.72f, 0.36f, 1f);
    public Color ShoreColor = new(0.93f, 0.86f, 0.62f, 0.95f);
    public Color BoatColor = new(1f, 1f, 1f, 1f);
    /// <summary>Beyond the edge of the open water: the veil over it and the line along the edge.</summary>
    public Color EdgeVeilColor = new(0.02f, 0.06f, 0.14f, 0.55f);
    public Color EdgeLineColor = new(1f, 0.8f, 0.2f, 0.95f);
    public float BoatSize = 18f;

    /// <summary>
    /// When more than 0, the map shows this many world units across round the boat instead of the whole area,
    /// so that it helps to steer, and follows the boat: once the boat is more than a tenth of that from the
    /// map's middle, the map is centred on it again and its land redrawn.
    /// </summary>
    public float FollowSpan;

    /// <summary>Pixels of the land picture along its longer side.</summary>
    public int Resolution = 256;

    /// <summary>Goal markers swell by this share at the top of each pulse.</summary>
    public float GoalPulse = 0.45f;

    readonly List<Image> _markerImages = new();
    readonly List<MinimapMarker?> _shown = new();
    Image? _land;
    Image? _boat;
    RuntimeSprite? _landSprite;
    byte[]? _pixels;
    Vector2 _min, _max;
    NavGrid? _grid;
    WaterBounds? _edge;
    bool _edgeLooked;
    string? _landName;
    bool _built;

    /// <summary>World rectangle the map shows now.</summary>
    public Vector2 ShownMin => _min;
    public Vector2 ShownMax => _max;

    /// <summary>The land picture, once the map has been drawn.</summary>
    public RuntimeSprite? LandSprite => _landSprite;

    /// <summary>The arrow image of the driven boat.</summary>
    public Image? BoatImage => _boat;

    /// <summary>How many markers the map shows now.</summary>
    public int ShownMarkerCount { get; private set; }

    /// <summary>The image that shows a marker now, or null when the marker is not on the map.</summary>
    public Image? ImageFor(MinimapMarker marker)
    {
        for (int i = 0; i < ShownMarkerCount; i++) if (_shown[i] == marker) return _markerImages[i];
        return null;
    }

    /// <summary>Hides a marker item: it no longer shows on any map.</summary>
    public static void HideItem(MinimapMarker? item)
    {
        if (item is not null) item.Hidden = true;
    }

    /// <summary>Hides the marker item that an object carries; an object without one gets a log line.</summary>
    public static void HideItem(GameObject? carrier)
    {
        if (carrier is null) return;
        var marker = carrier.GetComponent<MinimapMarker>();
        if (marker is null) { Debug.Log($"Minimap: {carrier.Path} carries no marker to hide."); return; }
        marker.Hidden = true;
    }

    public static void ShowItem(MinimapMarker? item)
    {
        if (item is not null) item.Hidden = false;
    }

    public override void Start() => Build();

    /// <summary>Paints the boat arrows every minimap shares, so the first one to start need not; safe from any thread.</summary>
    public static void PaintAhead() => MinimapSprites.PaintAhead();

    /// <summary>Draws the land again, for a scene whose land changed while it runs.</summary>
    public void RedrawLand()
    {
        if (!_built) { Build(); return; }
        var nav = NavigationSystem.For(GameObject.Scene!.Engine);
        nav.Rebake();
        _grid = nav.GetGrid(GameObject.Scene);
        PaintLand(_grid);
    }

    void Build()
    {
        if (_built) return;
        _built = true;
        var scene = GameObject.Scene!;
        var grid = NavigationSystem.For(scene.Engine).GetGrid(scene);
        _grid = grid;
        ChooseArea(grid);

        _land = NewImage("Land");
        Stretch(_land);
        _land.RaycastTarget = false;
        PaintLand(grid);

        MinimapSprites.RegisterArrows(scene.Engine.Sprites);
        _boat = NewImage("Boat");
        _boat.Sprite = MinimapSprites.Arrow(0);
        _boat.Color = BoatColor;
        _boat.RaycastTarget = false;
        _boat.GameObject.SetActive(false);
    }

    void ChooseArea(NavGrid? grid)
    {
        if (FollowSpan > 0)
        {
            var boat = ShownBoat();
            var c = boat is null ? Vector2.Zero : new Vector2(boat.Position.X, boat.Position.Z);
            _min = c - new Vector2(FollowSpan * 0.5f);
            _max = c + new Vector2(FollowSpan * 0.5f);
        }
        else if (WorldMax.X > WorldMin.X && WorldMax.Y > WorldMin.Y)
        {
            _min = WorldMin; _max = WorldMax;
            return;
        }
        else if (grid is not null)
        {
            _min = new Vector2(grid.OriginX, grid.OriginZ);
            _max = new Vector2(grid.MaxX, grid.MaxZ);
        }
        else
        {
            _min = new Vector2(-500, -500);
            _max = new Vector2(500, 500);
        }
        // Widen the shorter side to the map's own shape, so islands keep their proportions.
        var rt = GameObject.GetComponent<RectTransform>();
        float aspect = rt is not null && rt.SizeDelta.Y > 0 && rt.AnchorMin == rt.AnchorMax ? rt.SizeDelta.X / rt.SizeDelta.Y : 1f;
        var size = _max - _min;
        var centre = (_min + _max) * 0.5f;
        if (size.X / size.Y < aspect) size.X = size.Y * aspect; else size.Y = size.X / aspect;
        _min = centre - size * 0.5f;
        _max = centre + size * 0.5f;
    }

    void PaintLand(NavGrid? grid)
    {
        var size = _max - _min;
        int w = Math.Max(8, Resolution), h = Math.Max(8, Resolution);
        if (size.X > size.Y) h = Math.Max(8, (int)MathF.Round(Resolution * size.Y / size.X));
        else w = Math.Max(8, (int)MathF.Round(Resolution * size.X / size.Y));
        if (_pixels is null || _pixels.Length != w * h * 4) _pixels = new byte[w * h * 4];
        MinimapSprites.PaintLand(_pixels, w, h, grid, _min, _max, LandColor, ShoreColor);
        if (!_edgeLooked) { _edge = FindEdge(); _edgeLooked = true; }
        var edge = _edge;
        if (edge is not null)
            MinimapSprites.PaintEdge(_pixels, w, h, _min, _max, edge.Min, edge.Max, EdgeVeilColor, EdgeLineColor);
        _landName ??= SceneSpriteName.For(this, "minimap.land");
        _landSprite = GameObject.Scene!.Engine.Sprites.Register(_landName, w, h, _pixels);
        _land!.Sprite = _landSprite.Name;
    }

    WaterBounds? FindEdge()
    {
        var found = GameObject.Scene!.FindComponents<WaterBounds>(includeInactive: false);
        return found.Count > 0 ? found[0] : null;
    }

    Image NewImage(string childName)
    {
        var go = GameObject.Scene!.CreateObject(childName, Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.Pivot = new Vector2(0.5f, 0.5f);
        return go.AddComponent<Image>();
    }

    static void Stretch(Image image) => image.GameObject.GetComponent<RectTransform>()!.Stretch();

    Transform? ShownBoat()
    {
        var boat = Target is { IsAlive: true } ? Target : ActiveVehicle.Of(GameObject.Scene)?.Transform;
        return boat is { IsAlive: true } && boat.GameObject.ActiveInHierarchy ? boat : null;
    }

    // Keeps a following map centred on the boat, redrawing the land only when it moves on.
    void Follow(Transform? boat)
    {
        if (FollowSpan <= 0 || boat is null) return;
        var at = new Vector2(boat.Position.X, boat.Position.Z);
        var centre = (_min + _max) * 0.5f;
        if (Vector2.Distance(at, centre) <= FollowSpan * 0.1f) return;
        var half = (_max - _min) * 0.5f;
        _min = at - half;
        _max = at + half;
        PaintLand(_grid);
    }

    public override void LateUpdate()
    {
        if (!_built) Build();
        Follow(ShownBoat());
        var markers = MinimapMarkers.Of(GameObject.Scene)?.List;
        int shown = 0;
        float pulse = 0.5f + 0.5f * MathF.Sin(Time.UnscaledTime * MathF.PI * 2.4f);
        if (markers is not null)
        {
            for (int m = 0; m < markers.Count; m++)
            {
                var marker = markers[m];
                if (!marker.IsShown) continue;
                var p = marker.Transform.Position;
                var uv = ToMap(p);
                bool inside = uv.X >= 0 && uv.X <= 1 && uv.Y >= 0 && uv.Y <= 1;
                if (!inside)
                {
                    if (!marker.IsGoal) continue;
                    // A goal off the map waits at its edge, pointing the way.
                    uv = Vector2.Clamp(uv, new Vector2(0.03f), new Vector2(0.97f));
                }
                var img = MarkerImage(shown);
                _shown[shown] = marker;
                shown++;
                if (img.Sprite != marker.Icon) img.Sprite = marker.Icon;
                float s = marker.Size;
                var c = marker.Color;
                if (marker.IsGoal)
                {
                    s *= 1f + GoalPulse * pulse;
                    c = Color.Lerp(c, Color.White, 0.35f * pulse);
                    c.A = 1f;
                }
                img.Color = c;
                Place(img, uv, s);
                if (!img.GameObject.ActiveSelf) img.GameObject.SetActive(true);
            }
        }
        for (int i = shown; i < _markerImages.Count; i++)
        {
            _shown[i] = null;
            if (_markerImages[i].GameObject.ActiveSelf) _markerImages[i].GameObject.SetActive(false);
        }
        ShownMarkerCount = shown;

        var boat = ShownBoat();
        if (boat is not null)
        {
            var f = boat.Forward;
            float heading = MathF.Atan2(f.X, f.Z) * FloatMath.Rad2Deg;
            var sprite = MinimapSprites.Arrow(heading);
            if (_boat!.Sprite != sprite) _boat.Sprite = sprite;
            _boat.Color = BoatColor;
            Place(_boat, Vector2.Clamp(ToMap(boat.Position), Vector2.Zero, Vector2.One), BoatSize);
            if (!_boat.GameObject.ActiveSelf) _boat.GameObject.SetActive(true);
        }
        else if (_boat!.GameObject.ActiveSelf) _boat.GameObject.SetActive(false);
    }

    /// <summary>A world point as a fraction of the map, from the top left (x right, y down).</summary>
    public Vector2 ToMap(Vector3 world)
    {
        var size = _max - _min;
        return new Vector2((world.X - _min.X) / size.X, 1f - (world.Z - _min.Y) / size.Y);
    }

    static void Place(Image img, Vector2 uv, float size)
    {
        var rt = img.GameObject.GetComponent<RectTransform>()!;
        rt.AnchorMin = uv;
        rt.AnchorMax = uv;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(size, size);
    }

    Image MarkerImage(int index)
    {
        while (_markerImages.Count <= index)
        {
            var img = NewImage("Marker");
            img.RaycastTarget = false;
            img.PreserveAspect = true;
            _markerImages.Add(img);
            _shown.Add(null);
            // The boat stays on top of every marker.
            _boat?.Transform.SetAsLastSibling();
        }
        return _markerImages[index];
    }
}
