namespace Dalga.Engine.Content;

/// <summary>A member marked [SceneRef] in code; <paramref name="Optional"/> when the component can do without it.</summary>
public sealed record SceneRefField(Type DeclaringType, string Member, Type MemberType, bool Optional = false)
{
    public override string ToString() => $"{DeclaringType.Name}.{Member}";
}
