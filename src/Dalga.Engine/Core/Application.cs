/*
 * Passes quit requests to the current engine, if there is one.
 */
namespace Dalga.Engine.Core;

public static class Application
{
    public static void Quit() => GameEngine.Current?.RequestQuit();
    public static bool IsPlaying => GameEngine.Current is not null;
}
