namespace Dalga.Game.menus;

/// <summary>A marker that scenes may carry on their cameras; it does nothing.</summary>
public sealed class CameraKontrol : ScriptedBehaviour
{
}
