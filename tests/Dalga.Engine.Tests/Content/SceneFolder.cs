using Dalga.Engine.Content;
using Dalga.Engine.Core;
using Dalga.Engine.Rendering;
using Dalga.Engine.UI;

namespace Dalga.Engine.Tests.Content;

/// <summary>A scratch scenes folder with files written by the test, and engines that load from it.</summary>
internal sealed class SceneFolder : IDisposable
{
    readonly TempFolder _folder = new("dalga-scenes");

    public string Root => _folder.Path;

    public SceneFolder Write(string relativePath, string json)
    {
        _folder.Write(relativePath, json);
        return this;
    }

    public FileSceneProvider Provider() => new(Root, new[] { typeof(SceneFolder).Assembly });

    public GameEngine Engine() => TestEngine.Create(Provider());

    public void Dispose() => _folder.Dispose();
}

public enum GadgetMode { Idle, Cruise, Race }
