using Dalga.Engine.Persistence;

namespace Dalga.Game.records;

/// <summary>
/// Reads and writes the best results through the engine's record shelf. A file that cannot be read is set
/// aside under another name and reported in one line, and the best results start afresh; progress in the
/// store is never touched by it.
/// </summary>
public static class BestResultsFile
{
    public static BestResults Load(GameEngine engine)
    {
        var shelf = engine.Records;
        switch (shelf.TryRead(BestResults.FileName, BestResults.MaxBytes, out var data, out var problem))
        {
            case RecordShelf.ReadStatus.Missing:
                return new BestResults();
            case RecordShelf.ReadStatus.Ok when BestResults.TryParse(data, out var results, out problem):
                return results;
        }
        string? aside = shelf.SetAside(BestResults.FileName);
        engine.Log.WriteError(aside is null
            ? $"The best results ({BestResults.FileName}) could not be read: {problem}. They start afresh for this session."
            : $"The best results ({BestResults.FileName}) could not be read: {problem}. The file was kept as {Path.GetFileName(aside)} and they start afresh.");
        return new BestResults();
    }

    public static void Save(GameEngine engine, BestResults results) => engine.Records.Write(BestResults.FileName, results.ToBytes());
}
