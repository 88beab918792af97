using System.Globalization;
using Dalga.Packages.Ships;

namespace Dalga.Game.menus;

/// <summary>
/// The free-roam read-out: the driven boat's speed in knots and its first rudder's angle, the money total,
/// and the buttons back to the menu and to a fresh start of the scene.
/// </summary>
public sealed class GUIHandler : ScriptedBehaviour
{
    [SceneRef, Required] public Label? speedText;
    [SceneRef, Required] public Label? rudderText;
    [SceneRef, Required] public Label? LevelDolarText;

    /// <summary>The boat being driven, taken afresh every frame; null when no vehicle is active.</summary>
    public ShipController? activeShip;

    readonly MoneyLabel _money = new();
    readonly OneDecimalLabel _speed = new("SPEED: ", "kts");
    readonly OneDecimalLabel _rudder = new("RUDDER: ", "°");

    public override void Update()
    {
        StorePara();
        activeShip = ActiveVehicle.Of(GameObject.Scene);
        if (activeShip is null || !activeShip.IsAlive) return;

        float knots = activeShip.Speed * 0.544f;
        knots *= 8f;
        _speed.Show(speedText, knots);

        var rudders = activeShip.Rudders;
        if (rudders.Count > 0) _rudder.Show(rudderText, rudders[0].Angle);
    }

    public void StorePara() => _money.Refresh(LevelDolarText);

    public void Home()
    {
        Time.TimeScale = 1f;
        SceneManager.LoadScene("Home");
    }

    public void Restart()
    {
        SceneManager.LoadScene("DemoScene");
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// A prefix, a number with one decimal ("{0:0.0}") and a unit. The number is formatted into a stack
    /// buffer each frame and a new text is made only when its digits differ from the last ones.
    /// </summary>
    sealed class OneDecimalLabel
    {
        readonly string _prefix, _suffix;
        readonly char[] _digits = new char[64];
        int _length = -1;
        string? _text;

        public OneDecimalLabel(string prefix, string suffix)
        {
            _prefix = prefix;
            _suffix = suffix;
        }

        public void Show(Label? label, float number)
        {
            Span<char> buffer = stackalloc char[64];
            scoped ReadOnlySpan<char> digits;
            if (number.TryFormat(buffer, out int n, "0.0", CultureInfo.InvariantCulture)) digits = buffer[..n];
            else digits = number.ToString("0.0", CultureInfo.InvariantCulture);

            if (_text is null || digits.Length > _digits.Length || !digits.SequenceEqual(_digits.AsSpan(0, Math.Max(0, _length))))
            {
                if (digits.Length <= _digits.Length) { digits.CopyTo(_digits); _length = digits.Length; }
                else _length = -1;
                _text = string.Concat(_prefix, digits, _suffix);
            }
            if (label is not null && !ReferenceEquals(label.Text, _text)) label.Text = _text;
        }
    }
}
