using System.Text;
using Dalga.Engine.Settings;

namespace Dalga.Game.mission;

/// <summary>
/// A label that names the driving keys as the player has bound them, so a remapped throttle reads as the key
/// that drives. <see cref="Template"/> is the label's text with the keys left as names of actions in braces:
/// <c>{Throttle}</c> is the action's first bound key, and <c>{Throttle|Reverse}</c> the two actions' keys slot by
/// slot ("W / S or Up / Down"). The text is written again only when a setting changed.
/// </summary>
public sealed class KeyHint : ScriptedBehaviour
{
    /// <summary>The label written; by default the one on the same object.</summary>
    [SceneRef(Optional = true)] public Label? Target;

    public string Template = "";

    /// <summary>What a free slot reads as where its partner has a key.</summary>
    public const string NoKey = "-";

    int _shownVersion = -1;

    public override void Start()
    {
        // A brace that names no action is shown as written; the author hears of it once.
        if (FirstUnknownToken(Template) is { } token)
            GameObject.Scene?.Engine.Log.Write($"KeyHint on {GameObject.Path}: '{{{token}}}' names no driving action (they are {string.Join(", ", PlayerSettings.Actions)}).");
        Refresh(force: true);
    }

    /// <summary>The first braced name in the template that is no driving action or pair of them, or null.</summary>
    public static string? FirstUnknownToken(string template)
    {
        var probe = new PlayerSettings();
        for (int open = template.IndexOf('{'); open >= 0; open = template.IndexOf('{', open + 1))
        {
            int close = template.IndexOf('}', open + 1);
            if (close < 0) return null;
            var token = template.Substring(open + 1, close - open - 1);
            if (!AppendKeys(new StringBuilder(), token, probe)) return token;
        }
        return null;
    }

    public override void Update() => Refresh(force: false);

    void Refresh(bool force)
    {
        var settings = GameObject.Scene?.Engine.Settings;
        var label = Target ?? GameObject.GetComponent<Label>();
        if (settings is null || label is null) return;
        if (!force && settings.Version == _shownVersion) return;
        _shownVersion = settings.Version;
        label.Text = Format(Template, settings);
    }

    /// <summary>The template with each action in braces replaced by its keys; anything else stays as written.</summary>
    public static string Format(string template, PlayerSettings settings)
    {
        var sb = new StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (open < 0 || close < 0)
            {
                sb.Append(template, i, template.Length - i);
                break;
            }
            sb.Append(template, i, open - i);
            var token = template.AsSpan(open + 1, close - open - 1);
            if (!AppendKeys(sb, token, settings)) sb.Append(template, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    static bool AppendKeys(StringBuilder sb, ReadOnlySpan<char> token, PlayerSettings settings)
    {
        int bar = token.IndexOf('|');
        if (bar < 0)
        {
            if (!Enum.TryParse(token, out DriveAction action)) return false;
            sb.Append(FirstKey(settings, action));
            return true;
        }
        if (!Enum.TryParse(token[..bar], out DriveAction a) || !Enum.TryParse(token[(bar + 1)..], out DriveAction b)) return false;
        bool any = false;
        for (int s = 0; s < PlayerSettings.SlotsPerAction; s++)
        {
            string ka = settings.Key(a, s), kb = settings.Key(b, s);
            if (ka.Length == 0 && kb.Length == 0) continue;
            if (any) sb.Append(" or ");
            sb.Append(ka.Length == 0 ? NoKey : BindableKeys.DisplayName(ka)).Append(" / ").Append(kb.Length == 0 ? NoKey : BindableKeys.DisplayName(kb));
            any = true;
        }
        if (!any) sb.Append(NoKey).Append(" / ").Append(NoKey);
        return true;
    }

    static string FirstKey(PlayerSettings settings, DriveAction action)
    {
        for (int s = 0; s < PlayerSettings.SlotsPerAction; s++)
            if (settings.Key(action, s) is { Length: > 0 } key) return BindableKeys.DisplayName(key);
        return NoKey;
    }
}
