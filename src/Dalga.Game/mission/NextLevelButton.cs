using Dalga.Game.menus;
using Dalga.Game.state;

namespace Dalga.Game.mission;

/// <summary>
/// The result panel's next button: starts the level after the one just played through the navigation
/// component's own level handler, so the chosen level and the free-play marker are written exactly as the
/// level page writes them. After the last level there is no next one and the button hides itself.
/// </summary>
public sealed class NextLevelButton : ScriptedBehaviour
{
    public const int LastLevel = 21;

    [SceneRef] public Gecisler? Gecisler;

    /// <summary>The level the button starts: the one after "LevelButton", or 0 when there is none.</summary>
    public static int NextLevel()
    {
        int next = Preferences.GetInt(SaveKeys.LevelButton) + 1;
        return next is >= 2 and <= LastLevel ? next : 0;
    }

    public override void OnEnable()
    {
        if (NextLevel() == 0) GameObject.SetActive(false);
    }

    public void Press()
    {
        var g = Gecisler;
        if (g is null) return;
        switch (NextLevel())
        {
            case 2: g.Level2(); break;
            case 3: g.Level3(); break;
            case 4: g.Level4(); break;
            case 5: g.Level5(); break;
            case 6: g.Level6(); break;
            case 7: g.Level7(); break;
            case 8: g.Level8(); break;
            case 9: g.Level9(); break;
            case 10: g.Level10(); break;
            case 11: g.Level11(); break;
            case 12: g.Level12(); break;
            case 13: g.Level13(); break;
            case 14: g.Level14(); break;
            case 15: g.Level15(); break;
            case 16: g.Level16(); break;
            case 17: g.Level17(); break;
            case 18: g.Level18(); break;
            case 19: g.Level19(); break;
            case 20: g.Level20(); break;
            case 21: g.Level21(); break;
        }
    }
}
