namespace Dalga.Game.Dev;

/// <summary>
/// Plays the mission's part in level one's opening for the preview scene, which has no mission: shows the
/// acrobat while the opening runs and hands over to the follow camera and the level after 30 seconds.
/// </summary>
public sealed class OpeningRehearsal : ScriptedBehaviour
{
    [SceneRef] public GameObject? Baslangic;
    [SceneRef] public GameObject? RacerCAM;
    [SceneRef] public GameObject? Level1;
    /// <summary>The boat's own driver, which the mission scene's level group switches on with the level.</summary>
    [SceneRef] public GameObject? Sofor;
    [SceneRef] public GameObject? Acrobat;

    public float Length = 30f;

    public override void Start() => StartRoutine(HandOver());

    public override void Update()
    {
        if (Baslangic is { ActiveSelf: true }) Acrobat?.SetActive(true);
    }

    System.Collections.IEnumerator HandOver()
    {
        yield return new WaitForSeconds(Length);
        RacerCAM?.SetActive(true);
        Baslangic?.SetActive(false);
        Level1?.SetActive(true);
        Sofor?.SetActive(true);
    }
}
