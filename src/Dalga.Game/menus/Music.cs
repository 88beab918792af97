namespace Dalga.Game.menus;

/// <summary>A component that scenes carry for their music; it does nothing of its own.</summary>
public sealed class Music : ScriptedBehaviour
{
}
