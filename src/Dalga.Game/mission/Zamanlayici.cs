using System.Globalization;
using Dalga.Game.state;

namespace Dalga.Game.mission;

/// <summary>
/// The countdown of a mission level, on the object of its time bar. It picks the level's time limit when
/// the scene starts, then each frame shortens the bar by the scaled frame time, shows the whole seconds
/// left and keeps "Scor" at 15 for each of them. When the time is up it shows the failed panel and hides
/// the minimap, one frame after the bar ran empty.
/// </summary>
public sealed class Zamanlayici : ScriptedBehaviour
{
    /// <summary>Seconds of each mission level, level 1 first.</summary>
    internal static readonly int[] LevelSeconds =
    {
        45, 65, 90, 75, 100, 85, 90, 105, 115, 115, 95, 130, 130, 105, 105, 90, 105, 100, 200, 210, 220,
    };

    /// <summary>Seconds of free play while neither saved level key names a level.</summary>
    internal const int FreePlaySeconds = 60;

    internal const int PointsPerSecond = 15;

    public Image? ZamanBari;
    public int maxZaman;
    public float timeLeft;
    [SceneRef] public Label? ZamanText;
    [SceneRef] public GameObject? OyunBitmediPanel;
    [SceneRef] public GameObject? Minimap;

    // The bar's share when the object carries no image: kept within 0..1 as an image keeps its fill.
    float _fill = 1f;
    int _shown = int.MinValue;
    string _shownText = "";
    // The seconds' texts, made when the level starts: a new string every second would be the frame's only garbage.
    string[] _secondTexts = Array.Empty<string>();

    public override void Start()
    {
        ZamanBari = GetComponent<Image>();
        LevelZaman();
        _secondTexts = new string[Math.Max(0, maxZaman) + 1];
        for (int i = 0; i < _secondTexts.Length; i++) _secondTexts[i] = i.ToString(CultureInfo.InvariantCulture);
    }

    public override void Update() => Zamanlama();

    void LevelZaman()
    {
        if (Preferences.GetInt(SaveKeys.FreeGames) == 100) maxZaman = FreePlaySeconds;
        for (int n = 1; n <= LevelSeconds.Length; n++)
        {
            if (Preferences.GetInt(SaveKeys.LevelButton) == n || Preferences.GetInt(SaveKeys.Level) == n)
            {
                maxZaman = LevelSeconds[n - 1];
                timeLeft = maxZaman;
                return;
            }
        }
        timeLeft = maxZaman;
    }

    void Zamanlama()
    {
        if (timeLeft > 0f)
        {
            timeLeft -= Time.DeltaTime;
            SetFill(timeLeft / maxZaman);
        }
        else
        {
            OyunBitmediPanel?.SetActive(true);
            Minimap?.SetActive(false);
        }

        float product = Fill * maxZaman;
        int seconds = (int)Math.Round((double)product, MidpointRounding.ToEven);
        if (seconds != _shown)
        {
            _shown = seconds;
            _shownText = (uint)seconds < (uint)_secondTexts.Length ? _secondTexts[seconds] : seconds.ToString(CultureInfo.InvariantCulture);
        }
        if (ZamanText is not null && !ReferenceEquals(ZamanText.Text, _shownText)) ZamanText.Text = _shownText;
        Preferences.SetInt(SaveKeys.Scor, PointsPerSecond * seconds);
    }

    float Fill => ZamanBari is not null ? ZamanBari.FillAmount : _fill;

    void SetFill(float value)
    {
        if (ZamanBari is not null) ZamanBari.FillAmount = value;
        else _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
