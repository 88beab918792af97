using Dalga.Engine.Core;

namespace Dalga.Engine.Content;

/// <summary>A [SceneRef] member that a scene file filled: where, which member, and the path(s) it was given.</summary>
public sealed record FilledReference(string Scene, string File, string ObjectPath, Type DeclaringType, string Member, string Value)
{
    public override string ToString() => $"{Scene}: {ObjectPath} {DeclaringType.Name}.{Member} = {Value} ({File})";
}
