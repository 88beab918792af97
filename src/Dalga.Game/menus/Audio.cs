namespace Dalga.Game.menus;

/// <summary>
/// The sound button: pauses and resumes every sound of the application, and shows on its image which of
/// the two is the case. The pause outlives scene loads but not the application.
/// </summary>
public sealed class Audio : ScriptedBehaviour
{
    [SceneRef] public GameObject? soundControlButton;
    public string audioOffSprite = "";
    public string audioOnSprite = "";

    public override void Start() => ShowSprite(AudioListener.Pause ? audioOffSprite : audioOnSprite);

    public void SoundControl()
    {
        if (AudioListener.Pause)
        {
            AudioListener.Pause = false;
            ShowSprite(audioOnSprite);
        }
        else
        {
            AudioListener.Pause = true;
            ShowSprite(audioOffSprite);
        }
    }

    void ShowSprite(string sprite)
    {
        var image = soundControlButton?.GetComponent<Image>();
        if (image is not null) image.Sprite = sprite;
    }
}
