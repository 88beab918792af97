namespace Dalga.Game.mission;

/// <summary>
/// Sits beside a chaser and rewords the failed panel when the chaser catches the boat ("Ship"), so the player
/// reads that the boat was caught rather than that the time ran out. A failed panel already on screen keeps
/// its own reason: the level was lost before the catch.
/// </summary>
public sealed class CaughtNotice : ScriptedBehaviour
{
    /// <summary>The failed panel whose wording changes.</summary>
    [SceneRef] public GameObject? Panel;

    [SceneRef] public Label? Title;
    [SceneRef] public Label? Message;

    public string TitleText = "CAUGHT";
    public string MessageText = "The patrol boat caught you.\nTry the level again.";

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Ship")) return;
        if (Panel is { IsAlive: true, ActiveSelf: true }) return;
        if (Title is not null) Title.Text = TitleText;
        if (Message is not null) Message.Text = MessageText;
    }
}
