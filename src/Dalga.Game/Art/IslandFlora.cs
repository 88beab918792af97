/*
 * Picks which trees an island grows; Bare means none, nor bushes.
 */
namespace Dalga.Game.Art;

public enum IslandFlora { Palms, Pines, Mixed, Bare }
