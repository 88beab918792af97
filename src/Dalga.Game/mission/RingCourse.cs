using System.Globalization;

namespace Dalga.Game.mission;

/// <summary>
/// The free-play ring course: rings are passed in order (each one's <see cref="SpentVolume"/> switches on the
/// next), and the course counts them on its label; the last ring shows the time the course took.
/// </summary>
public sealed class RingCourse : ScriptedBehaviour
{
    [SceneRef] public Label? CountText;

    public int Total = 1;
    public string Prefix = "Rings ";
    public string DoneText = "Course complete";

    public int PassedCount { get; private set; }
    public bool Complete => PassedCount >= Total;

    float _startedAt;

    public override void Start()
    {
        _startedAt = Time.ElapsedTime;
        Show();
    }

    public void Passed()
    {
        if (Complete) return;
        PassedCount++;
        Show();
        if (Complete) Debug.Log($"Ring course complete in {Time.ElapsedTime - _startedAt:0.0} s");
    }

    // Called on a pass only, never per frame.
    void Show()
    {
        if (CountText is null) return;
        CountText.Text = Complete
            ? string.Create(CultureInfo.InvariantCulture, $"{DoneText}: {Time.ElapsedTime - _startedAt:0.0} s")
            : string.Create(CultureInfo.InvariantCulture, $"{Prefix}{PassedCount}/{Total}");
    }
}
