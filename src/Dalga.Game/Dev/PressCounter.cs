namespace Dalga.Game.Dev;

/// <summary>
/// Counts button presses into a label; the sandbox scene uses it to show a bound button working, and the
/// scripted runner's tests press it.
/// </summary>
public sealed class PressCounter : MonoBehaviour
{
    [SceneRef] Text? label = null;

    /// <summary>Shown before the count, such as "Presses: ".</summary>
    public string prefix = "";

    public int presses { get; private set; }

    public override void Start() => Show();

    public void Press() => Add(1);

    public void Add(int amount)
    {
        presses += amount;
        Debug.Log($"{prefix}{presses}");
        Show();
    }

    public void ResetCount()
    {
        presses = 0;
        Show();
    }

    void Show()
    {
        if (label is not null) label.text = prefix + presses.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
