namespace Dalga.Game.records;

/// <summary>Keeps each level's best run on the record shelf, and gives it back only for the same version of the level.</summary>
public static class GhostStore
{
    /// <summary>
    /// The kept run of <paramref name="level"/>, or null when there is none, it cannot be read, or it was
    /// recorded on another version of the level (another <paramref name="fingerprint"/>); the last two are
    /// logged in one line unless <paramref name="quiet"/>.
    /// </summary>
    public static RunRecording? Load(GameEngine engine, string level, UInt128 fingerprint, bool quiet = false)
    {
        var run = LoadAny(engine, level, quiet);
        if (run is null) return null;
        if (run.Fingerprint != fingerprint || run.Level != level)
        {
            if (!quiet) engine.Log.Write($"The ghost of {Describe(level)} was recorded on another version of the level; it is dropped, and the next finish records a new one.");
            return null;
        }
        return run;
    }

    /// <summary>The kept run of <paramref name="level"/>, whatever version of the level it was recorded on.</summary>
    public static RunRecording? LoadAny(GameEngine engine, string level, bool quiet = false)
    {
        string name = RunRecording.FileNameOf(level);
        switch (engine.Records.TryRead(name, Engine.Persistence.RecordShelf.MaxFileBytes, out var data, out var problem))
        {
            case Engine.Persistence.RecordShelf.ReadStatus.Missing:
                return null;
            case Engine.Persistence.RecordShelf.ReadStatus.Ok when RunRecording.TryParse(data, out var run, out problem):
                return run;
        }
        if (!quiet) engine.Log.WriteError($"The ghost of {Describe(level)} ({name}) could not be read: {problem}. It is not shown; the next finish records a new one.");
        return null;
    }

    public static void Save(GameEngine engine, RunRecording run) => engine.Records.Write(RunRecording.FileNameOf(run.Level), run.ToBytes());

    static string Describe(string level) => level == BestResults.FreePlay ? "free play" : "level " + level;
}
