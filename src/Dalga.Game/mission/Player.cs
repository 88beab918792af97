using System.Collections;
using System.Globalization;
using Dalga.Game.ads;
using Dalga.Game.state;
using Dalga.Packages.AdNetwork;
using Dalga.Packages.Minimap;

namespace Dalga.Game.mission;

/// <summary>
/// The mission on the player's boat. When the mission scene starts it sets the boat's turning damping,
/// chooses free play, a mission level or neither from saved state, places the boat and switches the
/// level's objects. It then reacts to the tagged volumes the boat drives into (finishes, pickups with
/// their identity panel, second pickups, the submarine and the level-21 finale), turns a finish into
/// money and stars, runs level one's opening, and holds the mission's ad placement, whose reward doubles
/// the level's earnings.
/// </summary>
[Content.UnplacedTag("21SonPanel", "the shipped level 21 ends with the bags handed over at the submarine (\"21CantaBirak\"), which pays once and records the end of the game; the timed finale, which records neither, is kept for scenes that place it")]
public sealed class Player : ScriptedBehaviour
{
    [SceneRef] public GameObject? Canta1, Canta2, Canta22, Canta3, Canta32;
    [SceneRef] public GameObject? İndicators;
    [SceneRef] public GameObject? TouchControls;
    [SceneRef] public GameObject? PauseButton;
    [SceneRef] public GameObject? oyunbittiPanel;
    [SceneRef] public GameObject? Sofor;

    /// <summary>The current interstitial of the mission's placement; null until the first request.</summary>
    public InterstitialAd? interstitial => _ads?.interstitial;

    /// <summary>The current rewarded ad of the mission's placement; null until the first load.</summary>
    public RewardedAd? rewardedAd => _ads?.rewardedAd;

    [SceneRef] public GameObject? Leveller;
    [SceneRef] public GameObject? Baslangic;
    [SceneRef] public GameObject? Level1, Level2, Level3, Level4, Level5, Level6, Level7;
    [SceneRef] public GameObject? Level8, Level9, Level10, Level11, Level12, Level13, Level14;
    [SceneRef] public GameObject? Level15, Level16, Level17, Level18, Level19, Level20, Level21;
    [SceneRef] public GameObject? FreeGame;
    [SceneRef] public AudioSource? Racer, Racer2;
    [SceneRef] public GameObject? Acrobat;
    [SceneRef] public GameObject? Location, Canta, CantaAlindiPanel, CantaAlindiImage, VarisNoktasi, NormalCanvas, Arrows41, Arrows42;
    [SceneRef] public GameObject? KimlikPanel4;
    [SceneRef] public GameObject? Kısım51, Kısım52, Kısım61, Kısım62, Kısım71, Kısım72, Kısım81, Kısım82;
    [SceneRef] public GameObject? Kısım83, Kısım91, Kısım92, Kısım93, Kısım101, Kısım102, Kısım111, Kısım112;
    [SceneRef] public GameObject? Kısım121, Kısım122, Kısım123, Kısım131, Kısım132, Kısım13Panel, Kısım141, Kısım142;
    [SceneRef] public GameObject? Kısım151, Kısım152, Kısım161, Kısım162, Kısım171, Kısım172, Kısım181, Kısım182;
    [SceneRef] public GameObject? Kısım191, Kısım192, Kısım193, Kısım201, Kısım202, Kısım203, Kısım211, Kısım212;
    [SceneRef] public GameObject? Kısım213, Kısım214, Kısım21SON;
    [SceneRef] public GameObject? RacerCAM;
    [SceneRef] public Label? SaatText;
    [SceneRef] public GameObject? Saat;
    [SceneRef] public Label? ScorText;
    [SceneRef] public Label? DolarText;
    [SceneRef] public Button? Yildiz1, Yildiz2, Yildiz3;
    [SceneRef] public GameObject? SagKontrol;
    [SceneRef] public GameObject? Minimap;

    /// <summary>True until level one's opening has been started in this load of the scene.</summary>
    public bool start = true;

    public int totalScor, ToplamPara;

    /// <summary>The finished level's score, copied from "Scor".</summary>
    public int saniyePuan;

    /// <summary>Free play starts here; every mission level at its row of <see cref="LevelStarts"/>.</summary>
    internal static readonly Vector3 FreePlayStart = new(-50, 0, 270);

    /// <summary>Start position of mission level n at index n - 1; level one starts a unit higher.</summary>
    internal static readonly Vector3[] LevelStarts =
    {
        new(-312, 1, -120), new(0, 0, -37), new(-359, 0, -123), new(-164, 0, -180), new(0, 0, -37),
        new(385, 0, -44), new(-187, 0, 163), new(393, 0, 33), new(-199, 0, -373), new(-190, 0, 220),
        new(87, 0, 618), new(-204, 0, -405), new(87, 0, 618), new(0, 0, -37), new(-49, 0, 271),
        new(-249, 0, -403), new(386, 0, -45), new(-600, 0, 139), new(456, 0, -271), new(607, 0, -351),
        new(607, 0, -351),
    };

    internal const string ReklamYeri = "Burası Reklam Yeri !!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!";

    AdPlacement? _ads;
    Routine? _opening;

    /// <summary>
    /// Created on first use, since a field initializer could not pass this instance or its reward
    /// handler. The two ad properties above read _ads directly, so looking at them does not create
    /// the placement.
    /// </summary>
    AdPlacement Ads => _ads ??= AdPlacement.ForMission(this, HandleUserEarnedReward);

    // --- Scene start -------------------------------------------------------------------------------

    public override void Start()
    {
        var body = GetComponent<Rigidbody>();
        // Read once per scene load, so a turning value saved later reaches the boat only when the
        // mission starts again.
        if (body is not null) body.AngularDrag = Preferences.GetFloat(SaveKeys.Donus);
        LevelKontrol();
        RequestInterstitial();
        rewardload2();
        // SkorHesapla leaves time at 0.6 and a pickup leaves it at 0.1 until the panel is
        // answered, so a mission started after either must be put back to full pace here.
        if (Time.TimeScale != 1f) Time.TimeScale = 1f;
    }

    /// <summary>
    /// Exactly one of three outcomes: free play, a level the player has reached, or an early return
    /// that leaves the boat and the objects as the scene had them.
    /// </summary>
    void LevelKontrol()
    {
        // The free-play marker is tested first and wins over any chosen level; the return below
        // keeps the level branches from moving the boat again.
        if (Preferences.GetInt(SaveKeys.FreeGames) == 100)
        {
            MoveBoat(FreePlayStart);
            Off(Saat);
            Off(Leveller);
            On(FreeGame);
            On(RacerCAM);
            On(SagKontrol);
            return;
        }
        // A level beyond the saved progress is refused: with "Level" 3, choosing 4 stops here,
        // while 3 or any earlier level goes on.
        if (Preferences.GetInt(SaveKeys.LevelButton) > Preferences.GetInt(SaveKeys.Level)) return;

        On(Saat);
        if (Preferences.GetInt(SaveKeys.LevelButton) == 1)
        {
            Debug.Log("Baslangic Anim açıl");
            MoveBoat(LevelStarts[0]);
            // Level1 itself is not switched on here. The opening plays first with the play camera
            // and minimap off, and Level1Basla brings the level's group in afterwards.
            On(Baslangic);
            Off(RacerCAM);
            Off(Minimap);
        }
        // The table's length sets the range, so a new level needs a row in LevelStarts and an
        // entry in LevelGroup; without the entry On gets null and the boat is placed with no level
        // objects. Level 8, for example, takes index 7 and starts at (393, 0, 33).
        for (int n = 2; n <= LevelStarts.Length; n++)
        {
            if (Preferences.GetInt(SaveKeys.LevelButton) != n) continue;
            MoveBoat(LevelStarts[n - 1]);
            On(Sofor);
            On(RacerCAM);
            Off(Baslangic);
            On(LevelGroup(n));
        }
    }

    /// <summary>The group of mission level n (1 to 21), or null for any other number.</summary>
    internal GameObject? LevelGroup(int n) => n switch
    {
        1 => Level1, 2 => Level2, 3 => Level3, 4 => Level4, 5 => Level5, 6 => Level6, 7 => Level7,
        8 => Level8, 9 => Level9, 10 => Level10, 11 => Level11, 12 => Level12, 13 => Level13, 14 => Level14,
        15 => Level15, 16 => Level16, 17 => Level17, 18 => Level18, 19 => Level19, 20 => Level20, 21 => Level21,
        _ => null,
    };

    // A placed boat did not travel there: nothing should draw it sliding from where the scene had it.
    void MoveBoat(Vector3 position)
    {
        if (GetComponent<Rigidbody>() is { } body) body.Teleport(position);
        else Transform.Position = position;
    }

    // --- Level one's opening -----------------------------------------------------------------------

    public override void Update()
    {
        if (Preferences.GetInt(SaveKeys.Level) != 1)
        {
            if (Preferences.GetInt(SaveKeys.LevelButton) != 1) return;
            if (Preferences.GetInt(SaveKeys.FreeGames) == 100) return;
        }
        if (Baslangic is { ActiveSelf: true })
        {
            Off(TouchControls);
            Off(Saat);
            On(Acrobat);
        }
        if (oyunbittiPanel is { ActiveSelf: true }) Off(Saat);
        else if (Level1 is { ActiveSelf: true }) On(Saat);
        if (start)
        {
            _opening = StartRoutine(Level1Basla());
            start = false;
        }
    }

    IEnumerator Level1Basla()
    {
        yield return new WaitForSeconds(30f);
        _opening = null;
        OpeningEnds();
    }

    void OpeningEnds()
    {
        Debug.Log("Oyunda 30s geçti");
        On(RacerCAM);
        Off(Baslangic);
        On(TouchControls);
        On(Level1);
        On(Minimap);
    }

    /// <summary>
    /// Ends level one's opening at once, exactly as its 30 seconds would have ended it. Only a player who has
    /// seen it before may skip it: the first viewing (level one not yet finished) plays through.
    /// </summary>
    public void SkipOpening()
    {
        if (!OpeningSkippable) return;
        StopRoutine(_opening);
        _opening = null;
        OpeningEnds();
    }

    /// <summary>Whether the opening is running and has been seen before, so that it may be skipped.</summary>
    public bool OpeningSkippable => _opening is not null && Baslangic is { ActiveSelf: true } && Preferences.GetInt(SaveKeys.Level) >= 2;

    // --- Trigger volumes ---------------------------------------------------------------------------

    public override void OnTriggerEnter(Collider other)
    {
        // An object carries one tag, so at most one case matches; re-entering a volume runs it again.
        switch (other.GameObject.Tag)
        {
            // Within a finish, YildizHesapla may stand anywhere because it reads "Scor" itself,
            // but ParaHesapla placed before SkorHesapla would add the previous level's "Para" to
            // the total.
            case "Son1":
                ShowResult(); Off(Saat); Off(Level1); Off(Minimap);
                SkorHesapla(); StartRoutine(Sayac()); ParaHesapla(); YildizHesapla(50, 150);
                DestroySounds(); RaiseLevel(1);
                break;
            case "Son2":
                ShowResult(); Debug.Log("reklam cıkar");
                YildizHesapla(50, 200); Off(Saat); Off(Minimap);
                SkorHesapla(); StartRoutine(Sayac()); ParaHesapla();
                DestroySounds();
                if (RaiseLevel(2)) Debug.Log("Level prefs atadı");
                break;
            case "Son3":
                ShowResult(); Off(Saat); SkorHesapla(); Off(Minimap);
                StartRoutine(Sayac()); ParaHesapla(); YildizHesapla(50, 200);
                DestroySounds(); RaiseLevel(3);
                break;
            // Level 4's finish. It has its own case because it also puts away VarisNoktasi and
            // NormalCanvas, which the later deliveries do not touch.
            case "CantaBirak":
                Off(CantaAlindiImage); Off(VarisNoktasi); Off(NormalCanvas);
                ShowResult(); reklamgoster(); Off(Saat); Off(Minimap);
                SkorHesapla(); StartRoutine(Sayac()); ParaHesapla(); YildizHesapla(50, 200);
                DestroySounds(); RaiseLevel(4);
                break;
            // Takes the same steps as Deliver would with level 5, limits 100 and 250 and Kısım52,
            // only in another order.
            case "5CantaBirak":
                YildizHesapla(100, 250); Off(CantaAlindiImage);
                ShowResult(); reklamgoster(); Off(Minimap); Off(Kısım52);
                Off(Saat); SkorHesapla(); StartRoutine(Sayac()); ParaHesapla();
                DestroySounds(); RaiseLevel(5);
                break;
            // The two numbers are the scores for the second and third star: here 100 lights two
            // and 300 lights three.
            case "6CantaBirak": Deliver(6, 100, 300, Kısım62); break;
            case "7CantaBirak": Deliver(7, 100, 250, Kısım72); break;
            case "8CantaBirak": Deliver(8, 60, 200, Kısım83); break;
            case "9CantaBirak": Deliver(9, 60, 200, Kısım93); break;
            case "10CantaBirak": Deliver(10, 60, 200, Kısım102); break;
            case "11CantaBirak": Deliver(11, 60, 200, Kısım112); break;
            case "12CantaBirak": Deliver(12, 60, 200, Kısım123); break;
            case "13CantaBirak": Deliver(13, 60, 200, Kısım132); break;
            case "14CantaBirak": Deliver(14, 60, 250, Kısım142); break;
            case "15CantaBirak": Deliver(15, 100, 250, Kısım152); break;
            // From level 16 on the whole level group is switched off as the last part, not a
            // single section of it.
            case "16CantaBirak": Deliver(16, 60, 250, Level16); break;
            case "17CantaBirak": Deliver(17, 60, 250, Level17); break;
            case "18CantaBirak": Deliver(18, 60, 250, Level18); break;
            case "19CantaBirak": Deliver(19, 60, 250, Level19); break;
            case "20CantaBirak": Deliver(20, 60, 250, Level20); break;
            case "21CantaBirak": Deliver(21, 60, 300, Level21); break;

            // All first pickups share one panel, and the tag is not remembered. KimlikPanelEvet
            // therefore works out the level from the saved numbers, and time stays slow until one
            // of the panel's answers sets it back to 1.
            case "Canta":
            case "5Canta": case "6Canta": case "7Canta": case "8Canta": case "9Canta": case "10Canta":
            case "11Canta": case "12Canta": case "13Canta": case "14Canta": case "15Canta": case "16Canta":
            case "17Canta": case "18Canta": case "19Canta": case "20Canta": case "21Canta":
                // The game goes on at a tenth of its pace behind the identity panel.
                Time.TimeScale = 0.1f;
                On(KimlikPanel4);
                break;

            // A second pickup needs no confirmation: the sections change at once and time keeps
            // its pace. The last argument is the bag object to show.
            case "82Canta": SecondPickup(Kısım81, Kısım82, Kısım83, Canta22); break;
            case "92Canta": SecondPickup(Kısım91, Kısım92, Kısım93, Canta32); break;
            case "122Canta": SecondPickup(Kısım121, Kısım122, Kısım123, Canta3); break;
            case "192Canta": SecondPickup(Kısım191, Kısım192, Kısım193, Canta32); break;
            case "202Canta": SecondPickup(Kısım201, Kısım202, Kısım203, Canta3); break;
            case "212Canta": SecondPickup(Kısım211, Kısım212, Kısım213, Canta3); break;

            // Moves level 21 to its fourth section, Kısım214, by clearing the three before it.
            case "SubmarineGiris":
                Off(Kısım211); Off(Kısım212); Off(Kısım213);
                HideMarker(Kısım213);
                On(Kısım214);
                break;

            case "21SonPanel":
                Off(Kısım211); Off(Kısım212); Off(Kısım213); Off(Kısım214);
                On(Kısım21SON);
                Off(Level21); Off(RacerCAM); Off(Minimap);
                // Writes "Para" and shows the score at once, without the Sayac count. The total is
                // not touched yet; Timer adds it after the closing scene.
                SkorHesapla();
                Off(Saat); Off(TouchControls); Off(PauseButton); Off(oyunbittiPanel);
                StartRoutine(Timer());
                break;
        }

        // The level-21 finale: the result panel comes up after the closing scene has played.
        IEnumerator Timer()
        {
            // The stars and the money are settled only after this wait. ParaHesapla uses the
            // "Para" stored before it, while YildizHesapla reads "Scor" afresh.
            yield return new WaitForSeconds(11f);
            Debug.Log("Oyunda 5s geçti");
            YildizHesapla(60, 200);
            Off(CantaAlindiImage);
            On(oyunbittiPanel);
            reklamgoster();
            ParaHesapla();
        }
    }

    /// <summary>The finish of a delivery level from 6 to 21: the bag image and the level's last part go first.</summary>
    void Deliver(int level, int min, int orta, GameObject? lastPart)
    {
        YildizHesapla(min, orta);
        Off(CantaAlindiImage); Off(lastPart);
        ShowResult(); reklamgoster(); Off(Saat);
        SkorHesapla(); StartRoutine(Sayac()); ParaHesapla();
        Off(Minimap);
        DestroySounds(); RaiseLevel(level);
    }

    /// <summary>
    /// Opens the third section, which TakeBag kept off at the first pickup. Switching the first
    /// section off again does no harm if it is already hidden.
    /// </summary>
    void SecondPickup(GameObject? first, GameObject? second, GameObject? third, GameObject? bag)
    {
        On(CantaAlindiImage);
        Off(first);
        Off(second);
        HideMarker(second);
        On(third);
        On(bag);
    }

    void ShowResult() => On(oyunbittiPanel);

    /// <summary>
    /// Destroys the two audio sources themselves rather than pausing them, and nothing in this
    /// class creates them again.
    /// </summary>
    void DestroySounds()
    {
        Destroy(Racer);
        Destroy(Racer2);
    }

    /// <summary>Unlocks the level after <paramref name="level"/>; true when "Level" was written.</summary>
    static bool RaiseLevel(int level)
    {
        // Keeps progress from falling when an old level is replayed: with "Level" 5, finishing 3
        // changes nothing, while with "Level" 3 it writes 4.
        if (Preferences.GetInt(SaveKeys.Level) > level) return false;
        Preferences.SetInt(SaveKeys.Level, level + 1);
        return true;
    }

    // --- Identity panel ----------------------------------------------------------------------------

    public void KimlikPanelEvet()
    {
        // The range matches the cases in Confirm; levels 1 to 3 end at a plain finish and have no
        // bag to confirm.
        for (int n = 4; n <= 21; n++)
        {
            if (Preferences.GetInt(SaveKeys.Level) == n || Preferences.GetInt(SaveKeys.LevelButton) == n) Confirm(n);
        }
    }

    /// <summary>
    /// Refusing changes no section, so the bag stays where it is and driving into its volume again
    /// brings the panel back.
    /// </summary>
    public void KimlikPanelHayır()
    {
        Off(KimlikPanel4);
        Time.TimeScale = 1f;
    }

    void Confirm(int level)
    {
        switch (level)
        {
            case 4:
                // Level 4 is not built from numbered sections, so it swaps its own arrows, bag and
                // destination, and its minimap marker hangs directly under Level4.
                Off(Arrows41); On(Arrows42); Off(Canta); On(CantaAlindiImage); Off(Location);
                On(CantaAlindiPanel); On(Canta1); On(VarisNoktasi); HideMarker(Level4);
                break;
            case 5: TakeBag(Kısım51, Kısım52, null, Canta1); break;
            case 6: TakeBag(Kısım61, Kısım62, null, Canta3); break;
            case 7: TakeBag(Kısım71, Kısım72, null, Canta3); break;
            case 8: TakeBag(Kısım81, Kısım82, Kısım83, Canta2); break;
            case 9: TakeBag(Kısım91, Kısım92, Kısım93, Canta3); break;
            case 10: TakeBag(Kısım101, Kısım102, null, Canta1); break;
            case 11: TakeBag(Kısım111, Kısım112, null, Canta2); break;
            case 12: TakeBag(Kısım121, Kısım122, Kısım123, Canta2); break;
            case 13:
                // Level 13 shows a panel of its own in addition to the usual section swap.
                On(Kısım13Panel); Off(Kısım131); HideMarker(Kısım131); On(Kısım132);
                On(CantaAlindiImage); On(Canta1);
                break;
            case 14: TakeBag(Kısım141, Kısım142, null, Canta2); break;
            case 15: TakeBag(Kısım151, Kısım152, null, Canta1); break;
            case 16: TakeBag(Kısım161, Kısım162, null, Canta2); break;
            case 17: TakeBag(Kısım171, Kısım172, null, Canta1); break;
            case 18: TakeBag(Kısım181, Kısım182, null, Canta2); break;
            case 19: TakeBag(Kısım191, Kısım192, Kısım193, Canta3); break;
            case 20: TakeBag(Kısım201, Kısım202, Kısım203, Canta2); break;
            case 21: TakeBag(Kısım211, Kısım212, null, Canta1); break;
            // Returns before the two lines below, so an unlisted level neither restores the pace
            // nor closes the panel.
            default: return;
        }
        Time.TimeScale = 1f;
        Off(KimlikPanel4);
    }

    /// <summary>A confirmed pickup: section 1 and its marker go, section 2 and the bag come; a third section waits hidden.</summary>
    void TakeBag(GameObject? first, GameObject? second, GameObject? third, GameObject? bag)
    {
        On(CantaAlindiImage);
        Off(first);
        HideMarker(first);
        On(second);
        // Only levels with a second pickup pass a third section; SecondPickup shows it later.
        if (third is not null) Off(third);
        On(bag);
    }

    // --- Results -----------------------------------------------------------------------------------

    internal void SkorHesapla()
    {
        // Slows the scene behind the result panel; this class returns to full pace only through
        // Start or an answer on the identity panel.
        Time.TimeScale = 0.6f;
        saniyePuan = Preferences.GetInt(SaveKeys.Scor);
        Show(ScorText, saniyePuan);
        // "Para" holds the last level's earnings alone, so it is overwritten, not added to.
        Preferences.SetInt(SaveKeys.Para, saniyePuan);
    }

    /// <summary>
    /// Counts the score label up from 0 in steps of 5. The bound is one past the score so that the
    /// score itself can be shown: 20 gives 0, 5, 10, 15, 20 and stops at 25. The sum is done in
    /// long because adding 1 to the largest int would wrap negative and end the count before it
    /// began.
    /// </summary>
    internal IEnumerator Sayac()
    {
        var wait = new WaitForSeconds(0.001f);
        long counter = 0;
        while (counter < (long)saniyePuan + 1)
        {
            Show(ScorText, (int)counter);
            yield return wait;
            counter += 5;
        }
    }

    /// <summary>
    /// Adds "Para" to the running total on every call, so it must run once per finish. With "Para"
    /// 150 and a total of 1000 it stores and shows 1150.
    /// </summary>
    internal void ParaHesapla()
    {
        int total = SaturatingAdd(Preferences.GetInt(SaveKeys.Para), Preferences.GetInt(SaveKeys.ToplamPara));
        Preferences.SetInt(SaveKeys.ToplamPara, total);
        Show(DolarText, total);
    }

    /// <summary>
    /// Reaching the finish always earns the first star. With limits 60 and 250, a score of 59 gives
    /// one star, 60 to 249 two, and 250 or more three. The third also requires the second, whatever
    /// the limits are.
    /// </summary>
    internal void YildizHesapla(int min, int orta)
    {
        int score = Preferences.GetInt(SaveKeys.Scor);
        bool second = score >= min;
        bool third = second && score >= orta;
        if (Yildiz1 is not null) Yildiz1.Interactable = true;
        if (Yildiz2 is not null) Yildiz2.Interactable = second;
        if (Yildiz3 is not null) Yildiz3.Interactable = third;
    }

    /// <summary>
    /// Only asks the placement to show the ad; the money is paid in HandleUserEarnedReward, which
    /// was handed over when the placement was created.
    /// </summary>
    public void X2ButtonADS()
    {
        Debug.Log(ReklamYeri);
        izlebasla();
    }

    /// <summary>The doubling: the level's score is added to the total once more and shown as twice the earnings.</summary>
    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        int score = Preferences.GetInt(SaveKeys.Scor);
        // Adds the score once, not twice, because ParaHesapla has already added it at the finish.
        // A score of 150 that brought the total to 1150 now makes it 1300, with "Para" and the
        // score label at 300.
        int total = SaturatingAdd(Preferences.GetInt(SaveKeys.ToplamPara), score);
        Preferences.SetInt(SaveKeys.ToplamPara, total);
        Show(DolarText, total);
        int doubled = SaturatingAdd(score, score);
        Preferences.SetInt(SaveKeys.Para, doubled);
        Show(ScorText, doubled);
    }

    // A total at the end of the range stays there instead of wrapping round to a negative amount of money.
    internal static int SaturatingAdd(int a, int b)
    {
        // Two ints always fit in a long, so the true sum is known before it is clamped: 2147483647
        // plus 1 stays 2147483647.
        long sum = (long)a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }

    // --- Ads ---------------------------------------------------------------------------------------

    public void RequestInterstitial() => Ads.RequestInterstitial();
    public void reklamgoster() => Ads.reklamgoster();
    public void rewardload2() => Ads.rewardload2();
    public void izlebasla() => Ads.izlebasla();

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Ads.HandleRewardedAdLoaded(sender, args);
    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) => Ads.HandleRewardedAdFailedToLoad(sender, args);
    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Ads.HandleRewardedAdOpening(sender, args);
    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) => Ads.HandleRewardedAdFailedToShow(sender, args);
    public void HandleRewardedAdClosed(object? sender, EventArgs args) => Ads.HandleRewardedAdClosed(sender, args);

    // --- Helpers -----------------------------------------------------------------------------------

    static void On(GameObject? go) => go?.SetActive(true);
    /// <summary>
    /// On and Off skip a null reference, which is why the mission steps can pass optional sections
    /// without checking them.
    /// </summary>
    static void Off(GameObject? go) => go?.SetActive(false);

    static void Show(Label? label, int value)
    {
        // The invariant culture keeps the digits and sign the same whatever the device's language
        // settings.
        if (label is not null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Hides the minimap marker that a section carries on its direct child "Hedef".</summary>
    static void HideMarker(GameObject? section)
    {
        if (section is null) return;
        var hedef = section.Transform.Find("Hedef");
        if (hedef is null)
        {
            // Logs instead of throwing, because callers still have sections and bags to switch on
            // after this call.
            Debug.Log($"Minimap: {section.Path} has no child Hedef whose marker could be hidden.");
            return;
        }
        MinimapOverlay.HideItem(hedef.GameObject);
    }
}
