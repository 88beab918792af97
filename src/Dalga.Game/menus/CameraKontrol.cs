using Dalga.Game.Dev;
using Dalga.Game.ads;
using Dalga.Game.shop;
using Dalga.Game.state;

namespace Dalga.Game.menus;

/// <summary>A marker that scenes may carry on their cameras; it does nothing.</summary>
public sealed class CameraKontrol : ScriptedBehaviour
{
}
