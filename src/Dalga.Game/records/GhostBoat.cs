using System.Globalization;

namespace Dalga.Game.records;

/// <summary>
/// Sails the level's best run beside the player: a see-through boat that keeps the recorded pose of the
/// same physics step of the run (drawn between steps as the player's boat is), touching nothing and
/// triggering nothing. The HUD line says how far ahead of or behind the ghost the player is, in seconds at
/// the ghost's pace: the time the ghost took to reach where the boat now is, against the time the boat took.
/// </summary>
public sealed class GhostBoat : ScriptedBehaviour
{
    [SceneRef] public RunRecorder? Recorder;

    /// <summary>The model; shown only while there is a run to sail.</summary>
    [SceneRef] public GameObject? Model;

    [SceneRef] public GameObject? GapPanel;
    [SceneRef] public Label? GapText;

    /// <summary>How far along its path the ghost looks for the point nearest the boat, each way, in steps.</summary>
    public int SearchBack = 150;
    public int SearchAhead = 400;

    /// <summary>Farther from the ghost's path than this, in metres, the gap is not shown: the boat is elsewhere.</summary>
    public float OffPathMetres = 40f;

    public RunRecording? Run { get; private set; }

    /// <summary>Seconds the player is behind the ghost (negative: ahead); NaN while no gap is shown.</summary>
    public float GapSeconds { get; private set; } = float.NaN;

    /// <summary>The step of the ghost's run nearest the boat.</summary>
    public int NearestStep { get; private set; }

    // Gap texts in tenths of a second from -99.9 to +99.9, made when a ghost is taken on, so the race never allocates.
    readonly string?[] _gapTexts = new string?[2001];
    int _shownTenths = int.MinValue;

    public override void Start()
    {
        Model?.SetActive(false);
        GapPanel?.SetActive(false);
        if (Recorder is null || GameObject.Scene is not { } scene) return;
        if (!scene.Engine.Settings.Ghosts || Recorder.LevelKey is null) return;
        if (Recorder.Running) Take(Recorder);
        else Recorder.RunStarted += Take;
    }

    public override void OnDestroy()
    {
        if (Recorder is not null) Recorder.RunStarted -= Take;
    }

    void Take(RunRecorder recorder)
    {
        recorder.RunStarted -= Take;
        Run = GhostStore.Load(GameObject.Scene!.Engine, recorder.LevelKey!, recorder.Fingerprint);
        if (Run is null) return;
        for (int i = 0; i < _gapTexts.Length; i++) _gapTexts[i] ??= Describe(i - 1000);
        Model?.SetActive(true);
        NearestStep = 0;
        Place();
    }

    public override void LateUpdate()
    {
        if (Run is null || Recorder is null) return;
        Place();
        if (Recorder.Finished || !Recorder.Running && Recorder.StepsRun > 0)
        {
            GapPanel?.SetActive(false);
            return;
        }
        ShowGap();
    }

    void Place()
    {
        var run = Run!;
        int k = Recorder!.StepsRun;
        float alpha = GameObject.Scene!.Engine.Time.PhysicsInterpolation;
        if (k >= run.Steps)
        {
            // The ghost has finished: it waits where its run ended.
            Transform.SetPositionAndRotation(run.PositionAt(run.Steps - 1), run.RotationAt(run.Steps - 1));
            return;
        }
        // As the player's boat is drawn: between the pose before the last step and the pose after it.
        int from = Math.Max(0, k - 1);
        var position = Vector3.Lerp(run.PositionAt(from), run.PositionAt(k), alpha);
        var rotation = Quaternion.Slerp(run.RotationAt(from), run.RotationAt(k), alpha);
        Transform.SetPositionAndRotation(position, rotation);
    }

    void ShowGap()
    {
        var run = Run!;
        if (Recorder!.Boat is not { } boatObject) return;
        var boat = boatObject.Transform.Position;
        int lo = Math.Max(0, NearestStep - SearchBack), hi = Math.Min(run.Steps - 1, NearestStep + SearchAhead);
        int best = NearestStep;
        float bestDistance = float.MaxValue;
        for (int i = lo; i <= hi; i++)
        {
            var p = run.PositionAt(i);
            float dx = p.X - boat.X, dz = p.Z - boat.Z;
            float d = dx * dx + dz * dz;
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        NearestStep = best;
        if (bestDistance > OffPathMetres * OffPathMetres)
        {
            GapSeconds = float.NaN;
            GapPanel?.SetActive(false);
            return;
        }
        GapSeconds = (Recorder.StepsRun - best) * RunRecording.StepSeconds;
        GapPanel?.SetActive(true);
        int tenths = (int)MathF.Round(Math.Clamp(GapSeconds, -99.9f, 99.9f) * 10f);
        if (tenths == _shownTenths || GapText is null) return;
        _shownTenths = tenths;
        GapText.Text = _gapTexts[tenths + 1000] ??= Describe(tenths);
    }

    static string Describe(int tenths)
    {
        float s = MathF.Abs(tenths) / 10f;
        return tenths switch
        {
            > 0 => string.Create(CultureInfo.InvariantCulture, $"Ghost {s:0.0} s ahead"),
            < 0 => string.Create(CultureInfo.InvariantCulture, $"Ghost {s:0.0} s behind"),
            _ => "Level with the ghost",
        };
    }
}
