namespace Dalga.Game.mission;

/// <summary>
/// The "Skip" button of level one's opening: shown only while the opening may be skipped (a replay), so a
/// first-time player sees the whole opening and nobody is offered a button that does nothing.
/// </summary>
public sealed class OpeningSkip : ScriptedBehaviour
{
    /// <summary>The mission, which knows whether its opening is running and was seen before.</summary>
    [SceneRef] public Player? Mission;

    /// <summary>The button and its text.</summary>
    [SceneRef] public GameObject? Button;

    public override void LateUpdate()
    {
        if (Mission is null || Button is null) return;
        bool show = Mission.OpeningSkippable;
        if (Button.ActiveSelf != show) Button.SetActive(show);
    }
}
