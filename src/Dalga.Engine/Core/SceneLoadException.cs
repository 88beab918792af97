namespace Dalga.Engine.Core;

/// <summary>A scene that cannot be loaded; the message names the file, object and field at fault.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message) : base(message) { }
    public SceneLoadException(string message, Exception inner) : base(message, inner) { }
}
