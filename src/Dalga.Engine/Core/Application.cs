using Dalga.Engine.Audio;
using Dalga.Engine.Navigation;
using Dalga.Engine.Physics;
using Dalga.Engine.Rendering;
using Dalga.Engine.UI;

namespace Dalga.Engine.Core;

public static class Application
{
    public static void Quit() => GameEngine.Current?.RequestQuit();
    public static bool IsPlaying => GameEngine.Current is not null;
}
