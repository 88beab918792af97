namespace Dalga.Engine.Content;

/// <summary>A member marked [SceneRef] in code.</summary>
public sealed record SceneRefField(Type DeclaringType, string Member, Type MemberType)
{
    public override string ToString() => $"{DeclaringType.Name}.{Member}";
}
