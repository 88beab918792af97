using Dalga.Engine.Audio;
using Dalga.Engine.Core;
using Dalga.Engine.Navigation;
using Dalga.Engine.Physics;
using Dalga.Engine.Rendering;
using Dalga.Engine.UI;

namespace Dalga.Engine.Content;

/// <summary>A member marked [SceneRef] in code.</summary>
public sealed record SceneRefField(Type DeclaringType, string Member, Type MemberType)
{
    public override string ToString() => $"{DeclaringType.Name}.{Member}";
}
