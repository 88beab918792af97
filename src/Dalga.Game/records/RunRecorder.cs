using Dalga.Game.mission;
using Dalga.Game.state;

namespace Dalga.Game.records;

/// <summary>
/// Records the run on the player's boat: its pose after every physics step from the step the player takes
/// the helm (the countdown shown and the controls live) until the finish. A finish is weighed against the
/// level's best result; the best result is kept beside the store, and the run itself is kept as the level's
/// ghost when no better run is kept. A failed run is dropped. Nothing here changes the level or its keys.
/// </summary>
public sealed class RunRecorder : ScriptedBehaviour
{
    /// <summary>The player's boat.</summary>
    [SceneRef] public GameObject? Boat;

    /// <summary>The mission countdown; the run is on while it shows (free play has its own).</summary>
    [SceneRef] public GameObject? Clock;
    [SceneRef] public GameObject? FreeClock;
    [SceneRef] public GameObject? TouchControls;
    [SceneRef] public GameObject? ResultPanel;
    [SceneRef] public GameObject? FailedPanel;
    [SceneRef] public GameObject? Levels;
    [SceneRef] public GameObject? FreeGame;
    [SceneRef] public RingCourse? Course;
    [SceneRef] public Button? Star1, Star2, Star3;

    /// <summary>Shown on the result panel when the finish beats the level's best.</summary>
    [SceneRef] public GameObject? NewBest;

    /// <summary>Says the level's best when the finish does not beat it.</summary>
    [SceneRef] public Label? BestText;

    /// <summary>The key of the level being played ("1" to "21", "free"), or null when none is.</summary>
    public string? LevelKey { get; private set; }

    public bool Running { get; private set; }
    public bool Finished { get; private set; }

    /// <summary>Physics steps since the player took the helm: the clock a ghost keeps pace with.</summary>
    public int StepsRun => _run?.Steps ?? 0;

    public UInt128 Fingerprint { get; private set; }
    public RunRecording? Recording => _run;

    /// <summary>Whether the finish of this run beat the level's best; null until the run is weighed.</summary>
    public bool? BeatBest { get; private set; }

    /// <summary>Raised on the step the run starts, after its fingerprint is known.</summary>
    public event Action<RunRecorder>? RunStarted;

    RunRecording? _run;
    bool _free;

    public override void Start()
    {
        NewBest?.SetActive(false);
        if (Preferences.GetInt(SaveKeys.FreeGames) == 100)
        {
            _free = true;
            LevelKey = BestResults.FreePlay;
            return;
        }
        int level = Preferences.GetInt(SaveKeys.LevelButton);
        if (level >= 1 && level <= 21) LevelKey = BestResults.KeyOf(level);
    }

    public override void FixedUpdate()
    {
        if (LevelKey is null || Finished || Boat is null) return;
        if (!Running)
        {
            if (!InPlay()) return;
            Begin();
        }
        else if (!InPlay())
        {
            // The helm was taken away: a finish (the level-21 finale plays before its result shows) or a failure.
            Running = false;
            return;
        }
        _run!.Add(Boat.Transform.Position, Boat.Transform.Rotation);
    }

    public override void LateUpdate()
    {
        if (_run is null || Finished) return;
        if (FailedPanel is { ActiveInHierarchy: true })
        {
            Finished = true;
            Running = false;
            return;
        }
        bool done = _free ? Course is { Complete: true } : ResultPanel is { ActiveInHierarchy: true };
        if (!done) return;
        Finished = true;
        Running = false;
        Weigh();
    }

    bool InPlay()
    {
        if (TouchControls is not { ActiveInHierarchy: true }) return false;
        if (ResultPanel is { ActiveInHierarchy: true } || FailedPanel is { ActiveInHierarchy: true }) return false;
        return _free ? FreeClock is { ActiveInHierarchy: true } : Clock is { ActiveInHierarchy: true };
    }

    void Begin()
    {
        var group = _free ? FreeGame : LevelGroup();
        Fingerprint = LevelFingerprint.Of(GameObject.Scene!, group, LevelKey!, Boat!.Transform.Position);
        int seconds = _free ? Zamanlayici.FreePlaySeconds : Zamanlayici.LevelSeconds[int.Parse(LevelKey!, System.Globalization.CultureInfo.InvariantCulture) - 1];
        // A run cannot outlast its countdown in game time, so this is the whole run's room, made once.
        _run = new RunRecording(LevelKey!, Fingerprint, (int)(seconds / RunRecording.StepSeconds) + 64)
        {
            TopSpeed = Preferences.GetFloat(SaveKeys.Hiz),
        };
        Running = true;
        RunStarted?.Invoke(this);
    }

    GameObject? LevelGroup()
    {
        var t = Levels?.Transform.Find("Level" + LevelKey);
        return t?.GameObject;
    }

    void Weigh()
    {
        var engine = GameObject.Scene!.Engine;
        int score = Preferences.GetInt(SaveKeys.Scor);
        int stars = _free ? 0 : Lit(Star1) + Lit(Star2) + Lit(Star3);
        var best = BestResultsFile.Load(engine);
        var before = best.Get(LevelKey!);
        bool beat = best.Record(LevelKey!, stars, score);
        BeatBest = beat;
        if (beat) BestResultsFile.Save(engine, best);
        if (NewBest is not null) NewBest.SetActive(beat);
        if (BestText is not null)
            BestText.Text = beat || before is null ? "" : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Best: {before.Value.Score}");

        _run!.Score = score;
        var kept = GhostStore.Load(engine, LevelKey!, Fingerprint, quiet: true);
        if (kept is null || score > kept.Score) GhostStore.Save(engine, _run);
    }

    static int Lit(Button? star) => star is { Interactable: true } ? 1 : 0;
}
