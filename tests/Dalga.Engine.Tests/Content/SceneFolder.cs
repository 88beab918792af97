using Dalga.Engine.Content;
using Dalga.Engine.Core;
using Dalga.Engine.Rendering;
using Dalga.Engine.UI;

namespace Dalga.Engine.Tests.Content;

/// <summary>A scratch scenes folder with files written by the test, and engines that load from it.</summary>
internal sealed class SceneFolder : IDisposable
{
    public SceneFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "dalga-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public SceneFolder Write(string relativePath, string json)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return this;
    }

    public FileSceneProvider Provider() => new(Root, new[] { typeof(SceneFolder).Assembly });

    public GameEngine Engine() => new(new EngineOptions { CaptureLog = true, LogToConsole = false, RethrowComponentExceptions = true }, Provider());

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public enum GadgetMode { Idle, Cruise, Race }
