/*
 * Forwards the store's disk operations to Directory and DurableFile and keeps no state of its own,
 * so the one shared Instance can serve as PreferenceWriter's default when its constructor gets no
 * disk.
 */
namespace Dalga.Engine.Persistence;

/// <summary>The disk itself.</summary>
internal sealed class RealStoreDisk : IStoreDisk
{
    public static readonly RealStoreDisk Instance = new();

    public void CreateFolder(string folder) => Directory.CreateDirectory(folder);
    public void WriteNew(string path, ReadOnlySpan<byte> data) => DurableFile.WriteNew(path, data);
    public void ReplaceKeepingBackup(string source, string target, string backup, string backupTemp) => DurableFile.ReplaceKeepingBackup(source, target, backup, backupTemp);
    public void SyncFolder(string folder) => DurableFile.SyncFolder(folder);
    public void TryDelete(string path) => DurableFile.TryDelete(path);
}
