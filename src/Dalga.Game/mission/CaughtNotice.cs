namespace Dalga.Game.mission;

/// <summary>
/// Sits beside a chaser and rewords the failed panel when the chaser catches the boat ("Ship"), so the player
/// reads that the boat was caught rather than that the time ran out. Once the countdown has run out the panel
/// keeps its time-up wording: the level was lost before the catch.
/// It goes before <see cref="Takip"/> on the chaser's object: the catch hides the level objects, the chaser
/// among them, and a component hidden in the middle of a trigger report hears no more of it.
/// </summary>
public sealed class CaughtNotice : ScriptedBehaviour
{
    /// <summary>The mission countdown, which tells a catch from a timeout.</summary>
    [SceneRef] public Zamanlayici? Countdown;

    [SceneRef] public Label? Title;
    [SceneRef] public Label? Message;

    public string TitleText = "CAUGHT";
    public string MessageText = "The patrol boat caught you.\nTry the level again.";

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Ship")) return;
        if (Countdown is not null && Countdown.timeLeft <= 0f) return;
        if (Title is not null) Title.Text = TitleText;
        if (Message is not null) Message.Text = MessageText;
    }
}
