using Dalga.Game.state;

namespace Dalga.Game.Tests.Menus;

/// <summary>Notes the navigation keys as a scene's components find them when it starts.</summary>
public sealed class KeyProbe : ScriptedBehaviour
{
    public int LevelButton = -1, FreeGames = -1, HangiSayfa = -1;
    public float TimeScale = -1;

    public override void Start()
    {
        LevelButton = Preferences.GetInt(SaveKeys.LevelButton);
        FreeGames = Preferences.GetInt(SaveKeys.FreeGames);
        HangiSayfa = Preferences.GetInt(SaveKeys.HangiSayfa);
        TimeScale = Time.TimeScale;
    }
}
