using Dalga.Engine.Persistence;

namespace Dalga.Desktop.Host;

/// <summary>
/// The files a run writes because the command line named them (--log, the dumps, the screenshot): checked before
/// the run starts, written at its end. None may be one of the game's own files under any name (a link, a hard
/// link, a ".." spelling): a log or a dump written there would destroy the newest save or the player's settings.
/// </summary>
internal static class OutputFiles
{
    /// <summary>Null when every output can be written, else the reason in one line.</summary>
    public static string? Check(RunOptions options)
    {
        var owned = OwnFiles(options);
        var outputs = Named(options);
        for (int i = 0; i < outputs.Count; i++)
        {
            var (option, path) = outputs[i];
            string full;
            try { full = Path.GetFullPath(path); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return $"{option} {path}: {e.Message}";
            }
            foreach (var (ownPath, what) in owned)
                if (CarefulFile.SameFile(full, ownPath))
                    return $"{option} {path} is the game's own {what}; writing there would destroy it, so give another file";
            for (int j = 0; j < i; j++)
                if (CarefulFile.SameFile(full, outputs[j].Path))
                    return $"{option} {path} is the file {outputs[j].Option} writes too; give each its own file";
            if (CarefulFile.WhyNotWritable(full) is { } problem) return $"{option} {problem}";
            if (option is "--dump-prefs" or "--dump-state" or "--audio-out")
            {
                var writable = ProbeWritable(full);
                if (writable is not null) return $"{option} {path} cannot be written: {writable}";
            }
        }
        return null;
    }

    /// <summary>
    /// Why a file a running game is asked to write (a script's screenshot) would destroy one of its own files, or null:
    /// the store, the settings, their backups and the lock, under any name.
    /// </summary>
    public static string? OwnFileProblem(GameEngine engine, string path)
    {
        var owned = new List<(string Path, string What)>();
        if (engine.Prefs.FilePath is { } prefs)
        {
            owned.Add((prefs, "saved store"));
            owned.Add((prefs + ".bak", "saved store's backup"));
            owned.Add((Path.Combine(Path.GetDirectoryName(prefs)!, DataFolderLock.FileName), "lock file"));
        }
        if (engine.SettingsFilePath is { } settings)
        {
            owned.Add((settings, "settings file"));
            owned.Add((settings + ".bak", "settings file's backup"));
        }
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        foreach (var (own, what) in owned)
            if (CarefulFile.SameFile(full, own)) return $"{path} is the game's own {what}; writing there would destroy it";
        return null;
    }

    /// <summary>Writes the dumps and the screenshot the command line asked for; the exit code they leave.</summary>
    public static int Write(RunOptions options, GameEngine engine, IFrontEnd frontEnd, RunnerEnvironment env)
    {
        int code = GameCommandLine.ExitOk;
        if (options.DumpPrefs is not null && !TryDump("--dump-prefs", options.DumpPrefs, () => StateDump.WritePrefs(options.DumpPrefs, engine.Prefs), engine, env))
            code = GameCommandLine.ExitError;
        if (options.DumpState is not null && !TryDump("--dump-state", options.DumpState, () => StateDump.WriteState(options.DumpState, engine), engine, env))
            code = GameCommandLine.ExitError;
        if (options.Screenshot is not null && !frontEnd.SaveScreenshot(engine, options.Screenshot, out var shotError))
        {
            GameRunner.LogOnly(engine, $"The screenshot {options.Screenshot} was not saved: {shotError}");
            env.Error.WriteLine($"error: the screenshot {options.Screenshot} was not saved: {GameCommandLine.OneLine(shotError ?? "")}");
            code = GameCommandLine.ExitError;
        }
        return code;
    }

    // Checked at the start, a dump can still fail at the end (the disk filled, the name became a link meanwhile).
    static bool TryDump(string option, string path, Action write, GameEngine engine, RunnerEnvironment env)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            GameRunner.LogOnly(engine, $"{option} {path} was not written: {e.Message}");
            env.Error.WriteLine($"error: {option} {path} was not written: {GameCommandLine.OneLine(e.Message)}");
            return false;
        }
    }

    /// <summary>The game's own files in the data folder, with what each is to the player.</summary>
    static List<(string Path, string What)> OwnFiles(RunOptions options)
    {
        string prefs = Path.GetFullPath(options.PrefsFile);
        string settings = Path.GetFullPath(options.SettingsFile);
        var owned = new List<(string, string)>
        {
            (prefs, "saved store"),
            (prefs + ".bak", "saved store's backup"),
            (settings, "settings file"),
            (settings + ".bak", "settings file's backup"),
            (DataFolderLock.PathIn(options.DataDir), "lock file"),
        };
        // The default log belongs to the game in a run that writes it; a --log elsewhere leaves it free.
        if (options.LogFile is null) owned.Add((Path.GetFullPath(options.EffectiveLogFile), "log file"));
        return owned;
    }

    static List<(string Option, string Path)> Named(RunOptions options)
    {
        var outputs = new List<(string Option, string Path)>();
        if (options.LogFile is not null) outputs.Add(("--log", options.LogFile));
        if (options.DumpPrefs is not null) outputs.Add(("--dump-prefs", options.DumpPrefs));
        if (options.DumpState is not null) outputs.Add(("--dump-state", options.DumpState));
        if (options.Screenshot is not null) outputs.Add(("--screenshot", options.Screenshot));
        if (options.AudioOut is not null) outputs.Add(("--audio-out", options.AudioOut));
        return outputs;
    }

    // The dump is written as a temporary file beside its target and renamed: that file must be creatable.
    static string? ProbeWritable(string full)
    {
        string probe = full + ".tmp-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write)) { }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
