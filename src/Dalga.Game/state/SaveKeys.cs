using System.Globalization;
using Dalga.Engine.Persistence;

namespace Dalga.Game.state;

/// <summary>The saved keys through which the scenes share progress, money, purchases and choices.</summary>
public static class SaveKeys
{
    /// <summary>Highest mission level that may be chosen (0 until level 1 is first finished, then 2..22).</summary>
    public const string Level = "Level";
    /// <summary>Mission level last chosen on the level page.</summary>
    public const string LevelButton = "LevelButton";
    /// <summary>100 while free play is chosen, 0 otherwise.</summary>
    public const string FreeGames = "FreeGames";
    /// <summary>Score of the level being played: 15 per whole second left.</summary>
    public const string Scor = "Scor";
    /// <summary>Money earned by the last finished level.</summary>
    public const string Para = "Para";
    /// <summary>The player's money total.</summary>
    public const string ToplamPara = "ToplamPara";
    /// <summary>Speed tiers bought, one digit per tier in order of purchase.</summary>
    public const string Kilit = "Kilit";
    /// <summary>Engine top speed chosen in the shop.</summary>
    public const string Hiz = "Hiz";
    /// <summary>Angular drag of the boat chosen in the shop.</summary>
    public const string Donus = "Donus";
    /// <summary>Menu page to open when the menu starts.</summary>
    public const string HangiSayfa = "HangiSayfa";
    /// <summary>Last sound choice: 1 on, 2 off.</summary>
    public const string Muzuk = "Muzuk";
    /// <summary>Boat chosen for free roam: 1 Racer, 2 MotorBoat, 3 TorpedoBoat.</summary>
    public const string Ship = "Ship";

    // The game's own keys, beside the ones above: the player's boat paint, one "#RRGGBB" text per part, written
    // as it is painted in the shop and missing until that part is first painted.
    /// <summary>Paint of the boat's hull.</summary>
    public const string PaintHull = "PaintHull";
    /// <summary>Paint of the boat's deck.</summary>
    public const string PaintDeck = "PaintDeck";
    /// <summary>Paint of the boat's trim.</summary>
    public const string PaintTrim = "PaintTrim";

    /// <summary>Every key with the one type it is always read and written with.</summary>
    public static readonly IReadOnlyList<(string Name, PrefType Type)> All = new[]
    {
        (Level, PrefType.Int), (LevelButton, PrefType.Int), (FreeGames, PrefType.Int), (Scor, PrefType.Int),
        (Para, PrefType.Int), (ToplamPara, PrefType.Int), (Kilit, PrefType.String), (Hiz, PrefType.Float),
        (Donus, PrefType.Float), (HangiSayfa, PrefType.Int), (Muzuk, PrefType.Int), (Ship, PrefType.Int),
        (PaintHull, PrefType.String), (PaintDeck, PrefType.String), (PaintTrim, PrefType.String),
    };

    public static bool TryGetType(string key, out PrefType type)
    {
        foreach (var (name, t) in All)
            if (name == key) { type = t; return true; }
        type = default;
        return false;
    }

    /// <summary>
    /// Applies "KEY=VALUE" to the store, parsing VALUE by the key's type. Returns false with a reason in
    /// words, and writes nothing, when the key is unknown or the value does not fit its type.
    /// </summary>
    public static bool TryApply(PreferenceStore store, string assignment, out string error)
    {
        int eq = assignment.IndexOf('=');
        if (eq <= 0)
        {
            error = $"'{assignment}' is not KEY=VALUE.";
            return false;
        }
        string key = assignment[..eq], value = assignment[(eq + 1)..];
        if (!TryGetType(key, out var type))
        {
            error = $"'{key}' is not a saved key; the keys are {string.Join(", ", All.Select(k => k.Name))}.";
            return false;
        }
        switch (type)
        {
            case PrefType.Int:
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
                {
                    error = $"'{key}' holds a whole number; '{value}' is not one.";
                    return false;
                }
                store.SetInt(key, i);
                break;
            case PrefType.Float:
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                {
                    error = $"'{key}' holds a number; '{value}' is not one.";
                    return false;
                }
                store.SetFloat(key, f);
                break;
            default:
                store.SetString(key, value);
                break;
        }
        error = "";
        return true;
    }
}
