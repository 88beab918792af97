namespace Dalga.Engine.Persistence;

/// <summary>
/// The file-system steps of one save, behind a seam so that a full or failing disk can be played out in
/// tests without filling a real one.
/// </summary>
internal interface IStoreDisk
{
    void CreateFolder(string folder);
    void WriteNew(string path, ReadOnlySpan<byte> data);
    void ReplaceKeepingBackup(string source, string target, string backup, string backupTemp);
    void SyncFolder(string folder);
    void TryDelete(string path);
}
