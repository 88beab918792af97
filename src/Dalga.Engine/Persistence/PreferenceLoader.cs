using Dalga.Engine.Core;

namespace Dalga.Engine.Persistence;

/// <summary>
/// Opens a store file the way a player's progress deserves: a damaged file is moved aside (never
/// deleted) and reported once, the backup copy is used when it is sound, and only when nothing sound is
/// left does the game start fresh.
/// </summary>
internal static class PreferenceLoader
{
    internal sealed class Result
    {
        public Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);
        public long Generation;

        /// <summary>The values came from somewhere other than the store file itself, which should be rewritten.</summary>
        public bool NeedsRewrite;

        /// <summary>False when writing would overwrite a damaged file that could not be kept aside.</summary>
        public bool WritesAllowed = true;

        /// <summary>A problem with the folder, already logged.</summary>
        public string? FolderError;
    }

    public static Result Open(StoreFiles files, EngineLog log, Func<DateTime> now)
    {
        var result = new Result();
        if (!files.NamesFit)
        {
            result.FolderError = "its path is too long";
            result.WritesAllowed = false;
            log.WriteError($"The preferences folder's path is {System.Text.Encoding.UTF8.GetByteCount(files.Folder)} bytes long, which leaves no room under the system's limit of {CarefulFile.PathLimitBytes} for the store's file names; this session keeps its preferences in memory only.");
            return result;
        }
        try
        {
            Directory.CreateDirectory(files.Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            result.FolderError = e.Message;
            log.WriteError($"The preferences folder '{files.Folder}' could not be created ({e.Message}); this session keeps its preferences in memory only.");
            return result;
        }
        files.RemoveStaleTemporaries();
        string? backupFolderNote = MoveFolderOffBackup(files, now);

        var main = PreferenceFile.Read(files.Path, out var values, out long generation, out string reason);
        if (main == PreferenceFile.ReadStatus.Ok)
        {
            result.Values = values;
            result.Generation = generation;
            if (backupFolderNote is not null) log.WriteError(backupFolderNote);
            return result;
        }

        string message = backupFolderNote is null ? "" : backupFolderNote + " ";
        if (main == PreferenceFile.ReadStatus.Bad)
        {
            message += $"The saved preferences '{files.Path}' could not be read: {reason}.";
            if (TryMoveAside(files.Path, now(), out string aside, out string moveError))
            {
                message += $" The file was kept as '{aside}'.";
            }
            else
            {
                // Saving now would replace the only copy of what was there; better lose this session's changes.
                result.WritesAllowed = false;
                message += $" It could not be moved aside ({moveError}), so this session saves nothing, to leave it as it is.";
            }
        }

        var backup = PreferenceFile.Read(files.BackupPath, out var backupValues, out long backupGeneration, out string backupReason);
        switch (backup)
        {
            case PreferenceFile.ReadStatus.Ok:
                result.Values = backupValues;
                result.Generation = backupGeneration;
                result.NeedsRewrite = result.WritesAllowed;
                message += main == PreferenceFile.ReadStatus.Missing
                    ? $"The saved preferences '{files.Path}' were missing; the game continues from the backup copy '{files.BackupPath}'."
                    : $" The game continues from the backup copy '{files.BackupPath}'.";
                break;
            case PreferenceFile.ReadStatus.Bad:
                if (message.Length > 0) message += " ";
                message += $"The backup copy '{files.BackupPath}' could not be read either: {backupReason}.";
                if (TryMoveAside(files.BackupPath, now(), out string backupAside, out string backupMoveError))
                    message += $" It was kept as '{backupAside}'.";
                else
                    message += $" It could not be moved aside ({backupMoveError}).";
                message += " The game starts with fresh preferences.";
                break;
            default:
                if (main == PreferenceFile.ReadStatus.Bad) message += " There is no backup copy, so the game starts with fresh preferences.";
                break;
        }
        if (message.Length > 0)
        {
            if (main == PreferenceFile.ReadStatus.Bad || backup == PreferenceFile.ReadStatus.Bad || backupFolderNote is not null) log.WriteError(message);
            else log.Write(message);
        }
        return result;
    }

    /// <summary>
    /// A folder where the backup copy belongs would make every save of the session fail at the step that
    /// keeps the previous copy. It is moved aside like a damaged file; what it holds is not ours to delete.
    /// </summary>
    static string? MoveFolderOffBackup(StoreFiles files, Func<DateTime> now)
    {
        if (!Directory.Exists(files.BackupPath)) return null;
        return TryMoveAside(files.BackupPath, now(), out string aside, out string error)
            ? $"The backup copy '{files.BackupPath}' was a folder, not a file; it was moved to '{aside}' so that saves keep a backup again."
            : $"The backup copy '{files.BackupPath}' is a folder, not a file, and could not be moved aside ({error}); saves go on without a backup copy.";
    }

    static bool TryMoveAside(string path, DateTime now, out string aside, out string error)
    {
        aside = StoreFiles.AsideName(path, now);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}
