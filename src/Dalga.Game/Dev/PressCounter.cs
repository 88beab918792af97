namespace Dalga.Game.Dev;

/// <summary>
/// Counts button presses into a label; the sandbox scene uses it to show a bound button working, and the
/// scripted runner's tests press it.
/// </summary>
public sealed class PressCounter : ScriptedBehaviour
{
    [SceneRef] Label? _label = null;

    /// <summary>Shown before the count, such as "Presses: ".</summary>
    public string Prefix = "";

    public int Presses { get; private set; }

    public override void Start() => Show();

    public void Press() => Add(1);

    public void Add(int amount)
    {
        Presses += amount;
        Debug.Log($"{Prefix}{Presses}");
        Show();
    }

    public void ResetCount()
    {
        Presses = 0;
        Show();
    }

    void Show()
    {
        if (_label is not null) _label.Text = Prefix + Presses.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
