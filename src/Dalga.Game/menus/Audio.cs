namespace Dalga.Game.menus;

/// <summary>
/// The sound button: pauses and resumes every sound of the application, and shows on its image which of
/// the two is the case. The pause outlives scene loads but not the application. Each press also raises the
/// event of the state it leads to, which the scenes bind to the navigation's <c>AudioKapat</c> and
/// <c>AudioAc</c>, so the saved sound choice follows the button.
/// </summary>
public sealed class Audio : ScriptedBehaviour
{
    [SceneRef] public GameObject? soundControlButton;
    public string audioOffSprite = "";
    public string audioOnSprite = "";

    /// <summary>Raised after a press has paused the sound.</summary>
    public UIEvent OnSoundOff { get; } = new();

    /// <summary>Raised after a press has resumed the sound.</summary>
    public UIEvent OnSoundOn { get; } = new();

    public override void Start() => ShowSprite(AudioListener.Pause ? audioOffSprite : audioOnSprite);

    public void SoundControl()
    {
        if (AudioListener.Pause)
        {
            AudioListener.Pause = false;
            ShowSprite(audioOnSprite);
            OnSoundOn.Invoke();
        }
        else
        {
            AudioListener.Pause = true;
            ShowSprite(audioOffSprite);
            OnSoundOff.Invoke();
        }
    }

    void ShowSprite(string sprite)
    {
        var image = soundControlButton?.GetComponent<Image>();
        if (image is not null) image.Sprite = sprite;
    }
}
