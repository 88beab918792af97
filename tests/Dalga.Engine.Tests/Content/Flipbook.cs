using Dalga.Engine.Content;

namespace Dalga.Engine.Tests.Content;

/// <summary>Names sprites in a list, as a component that cycles through pictures would.</summary>
public sealed class Flipbook : ScriptedBehaviour
{
    [AssetName(AssetKind.Sprite)] public string[] Frames = Array.Empty<string>();
}
