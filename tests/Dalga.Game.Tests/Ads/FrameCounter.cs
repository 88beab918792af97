using Dalga.Engine.UI;
using Dalga.Game.ads;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Ads;

/// <summary>Counts the frames in which the game itself ran.</summary>
public sealed class FrameCounter : ScriptedBehaviour
{
    public int Updates;

    public override void Update() => Updates++;
}
