using Dalga.Game.Dev;
using Dalga.Game.ads;
using Dalga.Game.menus;
using Dalga.Game.shop;
using Dalga.Game.state;

namespace Dalga.Game;

/// <summary>Marker for finding the game's component types.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
