using System.Globalization;
using Dalga.Game.state;

namespace Dalga.Game.menus;

/// <summary>
/// Shows the money total "ToplamPara" on a label as plain decimal digits (0 when absent). Refreshed every
/// frame by the menus, so the digits are formatted only when the total changes, and the label is written
/// only when its text is not already this one.
/// </summary>
public sealed class MoneyLabel
{
    int _value;
    string? _text;

    /// <summary>The digits of a total: no grouping, no unit.</summary>
    public static string Format(int total) => total.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads the total and puts it on <paramref name="label"/>; a label the scene does not fill is skipped.</summary>
    public void Refresh(Label? label)
    {
        int total = Preferences.GetInt(SaveKeys.ToplamPara);
        if (_text is null || total != _value)
        {
            _value = total;
            _text = Format(total);
        }
        if (label is not null && !ReferenceEquals(label.Text, _text)) label.Text = _text;
    }
}
