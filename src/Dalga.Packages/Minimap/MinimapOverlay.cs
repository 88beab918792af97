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
public sealed class MinimapOverlay : MonoBehaviour
{
    /// <summary>The boat shown; when empty, the vehicle the ship package marks as driven.</summary>
    [SceneRef] public Transform? target;

    /// <summary>The world rectangle shown (x, z). Left at zero, the map covers the scene's land with a margin.</summary>
    public Vector2 worldMin;
    public Vector2 worldMax;

    public Color landColor = new(0.55f, 0.72f, 0.36f, 1f);
    public Color shoreColor = new(0.93f, 0.86f, 0.62f, 0.95f);
    public Color boatColor = new(1f, 1f, 1f, 1f);
    public float boatSize = 18f;

    /// <summary>Pixels of the land picture along its longer side.</summary>
    public int resolution = 256;

    /// <summary>Goal markers swell by this share at the top of each pulse.</summary>
    public float goalPulse = 0.45f;

    readonly List<Image> _markerImages = new();
    readonly List<MinimapMarker?> _shown = new();
    Image? _land;
    Image? _boat;
    RuntimeSprite? _landSprite;
    byte[]? _pixels;
    Vector2 _min, _max;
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
        if (item is not null) item.hidden = true;
    }

    /// <summary>Hides the marker item that an object carries; an object without one gets a log line.</summary>
    public static void HideItem(GameObject? carrier)
    {
        if (carrier is null) return;
        var marker = carrier.GetComponent<MinimapMarker>();
        if (marker is null) { Debug.Log($"Minimap: {carrier.path} carries no marker to hide."); return; }
        marker.hidden = true;
    }

    public static void ShowItem(MinimapMarker? item)
    {
        if (item is not null) item.hidden = false;
    }

    public override void Start() => Build();

    /// <summary>Draws the land again, for a scene whose land changed while it runs.</summary>
    public void RedrawLand()
    {
        if (!_built) { Build(); return; }
        var nav = NavigationSystem.For(gameObject.scene!.engine);
        nav.Rebake();
        PaintLand(nav.GetGrid(gameObject.scene));
    }

    void Build()
    {
        if (_built) return;
        _built = true;
        var scene = gameObject.scene!;
        var grid = NavigationSystem.For(scene.engine).GetGrid(scene);
        ChooseArea(grid);

        _land = NewImage("Land");
        Stretch(_land);
        _land.raycastTarget = false;
        PaintLand(grid);

        _boat = NewImage("Boat");
        _boat.sprite = MinimapSprites.Arrow(0);
        _boat.color = boatColor;
        _boat.raycastTarget = false;
        _boat.gameObject.SetActive(false);
    }

    void ChooseArea(NavGrid? grid)
    {
        if (worldMax.X > worldMin.X && worldMax.Y > worldMin.Y)
        {
            _min = worldMin; _max = worldMax;
            return;
        }
        if (grid is not null)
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
        var rt = gameObject.GetComponent<RectTransform>();
        float aspect = rt is not null && rt.sizeDelta.Y > 0 && rt.anchorMin == rt.anchorMax ? rt.sizeDelta.X / rt.sizeDelta.Y : 1f;
        var size = _max - _min;
        var centre = (_min + _max) * 0.5f;
        if (size.X / size.Y < aspect) size.X = size.Y * aspect; else size.Y = size.X / aspect;
        _min = centre - size * 0.5f;
        _max = centre + size * 0.5f;
    }

    void PaintLand(NavGrid? grid)
    {
        var size = _max - _min;
        int w = Math.Max(8, resolution), h = Math.Max(8, resolution);
        if (size.X > size.Y) h = Math.Max(8, (int)MathF.Round(resolution * size.Y / size.X));
        else w = Math.Max(8, (int)MathF.Round(resolution * size.X / size.Y));
        if (_pixels is null || _pixels.Length != w * h * 4) _pixels = new byte[w * h * 4];
        MinimapSprites.PaintLand(_pixels, w, h, grid, _min, _max, landColor, shoreColor);
        _landSprite = SpriteLibrary.Register(SceneSpriteName.For(this, "minimap.land"), w, h, _pixels);
        _land!.sprite = _landSprite.Name;
    }

    Image NewImage(string childName)
    {
        var go = gameObject.scene!.CreateObject(childName, transform);
        var rt = go.AddComponent<RectTransform>();
        rt.pivot = new Vector2(0.5f, 0.5f);
        return go.AddComponent<Image>();
    }

    static void Stretch(Image image) => image.gameObject.GetComponent<RectTransform>()!.Stretch();

    public override void LateUpdate()
    {
        if (!_built) Build();
        var markers = MinimapMarkers.Of(gameObject.scene)?.List;
        int shown = 0;
        float pulse = 0.5f + 0.5f * MathF.Sin(Time.unscaledTime * MathF.PI * 2.4f);
        if (markers is not null)
        {
            for (int m = 0; m < markers.Count; m++)
            {
                var marker = markers[m];
                if (!marker.IsShown) continue;
                var p = marker.transform.position;
                var uv = ToMap(p);
                bool inside = uv.X >= 0 && uv.X <= 1 && uv.Y >= 0 && uv.Y <= 1;
                if (!inside)
                {
                    if (!marker.isGoal) continue;
                    // A goal off the map waits at its edge, pointing the way.
                    uv = Vector2.Clamp(uv, new Vector2(0.03f), new Vector2(0.97f));
                }
                var img = MarkerImage(shown);
                _shown[shown] = marker;
                shown++;
                if (img.sprite != marker.icon) img.sprite = marker.icon;
                float s = marker.size;
                var c = marker.color;
                if (marker.isGoal)
                {
                    s *= 1f + goalPulse * pulse;
                    c = Color.Lerp(c, Color.white, 0.35f * pulse);
                    c.a = 1f;
                }
                img.color = c;
                Place(img, uv, s);
                if (!img.gameObject.activeSelf) img.gameObject.SetActive(true);
            }
        }
        for (int i = shown; i < _markerImages.Count; i++)
        {
            _shown[i] = null;
            if (_markerImages[i].gameObject.activeSelf) _markerImages[i].gameObject.SetActive(false);
        }
        ShownMarkerCount = shown;

        var boat = target is { IsAlive: true } ? target : ActiveVehicle.Of(gameObject.scene)?.transform;
        if (boat is { IsAlive: true } && boat.gameObject.activeInHierarchy)
        {
            var f = boat.forward;
            float heading = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
            var sprite = MinimapSprites.Arrow(heading);
            if (_boat!.sprite != sprite) _boat.sprite = sprite;
            _boat.color = boatColor;
            Place(_boat, Vector2.Clamp(ToMap(boat.position), Vector2.Zero, Vector2.One), boatSize);
            if (!_boat.gameObject.activeSelf) _boat.gameObject.SetActive(true);
        }
        else if (_boat!.gameObject.activeSelf) _boat.gameObject.SetActive(false);
    }

    /// <summary>A world point as a fraction of the map, from the top left (x right, y down).</summary>
    public Vector2 ToMap(Vector3 world)
    {
        var size = _max - _min;
        return new Vector2((world.X - _min.X) / size.X, 1f - (world.Z - _min.Y) / size.Y);
    }

    static void Place(Image img, Vector2 uv, float size)
    {
        var rt = img.gameObject.GetComponent<RectTransform>()!;
        rt.anchorMin = uv;
        rt.anchorMax = uv;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(size, size);
    }

    Image MarkerImage(int index)
    {
        while (_markerImages.Count <= index)
        {
            var img = NewImage("Marker");
            img.raycastTarget = false;
            img.preserveAspect = true;
            _markerImages.Add(img);
            _shown.Add(null);
            // The boat stays on top of every marker.
            _boat?.transform.SetAsLastSibling();
        }
        return _markerImages[index];
    }
}
