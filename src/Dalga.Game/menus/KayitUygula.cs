using Dalga.Game.state;

namespace Dalga.Game.menus;

/// <summary>
/// The level page's unlocking: every frame the buttons of levels 2 up to the highest unlocked level
/// ("Level") become interactable, in ascending order; none is ever locked again while the page is loaded.
/// Level 1 is not managed here: the scene authors its button interactable. The page's money label is
/// filled once, when the scene starts, and does not follow later changes of the total.
/// </summary>
public sealed class KayitUygula : ScriptedBehaviour
{
    [SceneRef, Required] public Button? Button2;
    [SceneRef, Required] public Button? Button3;
    [SceneRef, Required] public Button? Button4;
    [SceneRef, Required] public Button? Button5;
    [SceneRef, Required] public Button? Button6;
    [SceneRef, Required] public Button? Button7;
    [SceneRef, Required] public Button? Button8;
    [SceneRef, Required] public Button? Button9;
    [SceneRef, Required] public Button? Button10;
    [SceneRef, Required] public Button? Button11;
    [SceneRef, Required] public Button? Button12;
    [SceneRef, Required] public Button? Button13;
    [SceneRef, Required] public Button? Button14;
    [SceneRef, Required] public Button? Button15;
    [SceneRef, Required] public Button? Button16;
    [SceneRef, Required] public Button? Button17;
    [SceneRef, Required] public Button? Button18;
    [SceneRef, Required] public Button? Button19;
    [SceneRef, Required] public Button? Button20;
    [SceneRef, Required] public Button? Button21;
    [SceneRef, Required] public Label? LevelDolarText;

    /// <summary>The lowest and highest level whose button this component unlocks.</summary>
    public const int FirstManagedLevel = 2, LastLevel = 21;

    Button?[]? _buttons;

    /// <summary>The button of <paramref name="level"/> (2 to 21) as the scene filled it.</summary>
    public Button? ButtonOf(int level) => level switch
    {
        2 => Button2, 3 => Button3, 4 => Button4, 5 => Button5, 6 => Button6, 7 => Button7, 8 => Button8,
        9 => Button9, 10 => Button10, 11 => Button11, 12 => Button12, 13 => Button13, 14 => Button14,
        15 => Button15, 16 => Button16, 17 => Button17, 18 => Button18, 19 => Button19, 20 => Button20,
        21 => Button21,
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "Only levels 2 to 21 have a managed button."),
    };

    public override void Start() => StorePara();

    public override void Update()
    {
        // The fields are read once into an array, so the per-frame pass allocates nothing.
        var buttons = _buttons ??= BuildTable();
        for (int level = FirstManagedLevel; level <= LastLevel; level++)
        {
            // Each level's test reads the key afresh, as every reader of saved state does.
            if (Preferences.GetInt(SaveKeys.Level) < level) continue;
            var button = buttons[level - FirstManagedLevel];
            // A button the scene left empty has nothing to unlock.
            if (button is not null) button.Interactable = true;
        }
    }

    Button?[] BuildTable()
    {
        var table = new Button?[LastLevel - FirstManagedLevel + 1];
        for (int level = FirstManagedLevel; level <= LastLevel; level++) table[level - FirstManagedLevel] = ButtonOf(level);
        return table;
    }

    void StorePara()
    {
        if (LevelDolarText is not null) LevelDolarText.Text = MoneyLabel.Format(Preferences.GetInt(SaveKeys.ToplamPara));
    }
}
