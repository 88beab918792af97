using Dalga.Engine.Core;

namespace Dalga.Engine.Content;

/// <summary>One event call a scene file bound: the event's object and member, and the method it calls.</summary>
public sealed record BoundCall(string Scene, string File, string ObjectPath, string Event, string TargetPath, Type TargetType, string Method, int? Arg)
{
    public override string ToString()
        => $"{Scene}: {ObjectPath}.{Event} -> {TargetPath} ({TargetType.Name}).{Method}{(Arg is int a ? $"({a})" : "")} ({File})";
}
