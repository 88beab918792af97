using Dalga.Engine.Content;
using Dalga.Packages.Minimap;

namespace Dalga.Game.mission;

/// <summary>
/// The one line at the top of the screen that says what to do now and where. It sits on a goal's minimap
/// marker object, so the line changes the moment the mission switches to the next section: when its object
/// comes on, it writes its text and shows the marker's own icon in the marker's colour beside it, so the line
/// and the minimap name the same goal. When its goal goes and nothing takes over, the line goes too.
/// </summary>
public sealed class ObjectiveLine : ScriptedBehaviour
{
    /// <summary>What to do and where, in a few words.</summary>
    public string Text = "";

    /// <summary>The line's box on the HUD; shown with the first objective.</summary>
    [SceneRef] public GameObject? Box;

    /// <summary>The line's text.</summary>
    [SceneRef] public Label? Line;

    /// <summary>The icon beside the text.</summary>
    [SceneRef] public Image? Icon;

    /// <summary>The goal's marker; the one on this object when not given.</summary>
    [SceneRef(Optional = true)] public MinimapMarker? Marker;

    /// <summary>Icon and colour for a goal with no marker of its own.</summary>
    [AssetName(AssetKind.Sprite)] public string Sprite = "";
    public Color Tint = Color.White;

    public override void OnEnable()
    {
        if (Box is { IsAlive: true } box && !box.ActiveSelf) box.SetActive(true);
        if (Line is not null) Line.Text = Text;
        if (Icon is null) return;
        var marker = Marker ?? GetComponent<MinimapMarker>();
        string sprite = marker?.Icon ?? Sprite;
        Icon.Sprite = sprite;
        Icon.Color = marker?.Color ?? Tint;
        Icon.Enabled = sprite.Length > 0;
    }

    // A goal that goes with nothing after it (the last ring of a course) takes its line with it, rather than
    // leaving an instruction that can no longer be followed; a next goal coming on writes its own.
    public override void OnDisable()
    {
        if (Line is not null && Line.Text == Text && Box is { IsAlive: true, ActiveSelf: true } box) box.SetActive(false);
    }
}
