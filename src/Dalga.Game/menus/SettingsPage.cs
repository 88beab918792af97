using System.Globalization;
using Dalga.Engine.Settings;

namespace Dalga.Game.menus;

/// <summary>
/// The menu's settings page: master, music and effects volume in tenths, fullscreen, the frame cap, and two keys for each
/// driving action and for pause. A key is rebound by pressing its button and then the new key; Esc gives up,
/// and a key that is kept for the menus or already used elsewhere is refused with the reason. Every change
/// takes effect at once and is saved by the host. The page is opened by its own button, not by the menu's
/// page switches, and none of this touches the preference store.
/// </summary>
public sealed class SettingsPage : ScriptedBehaviour
{
    /// <summary>The menu whose five pages this page switches like the others do.</summary>
    [SceneRef] public Gecisler? Menu;

    [SceneRef] public Label? MasterValue;
    [SceneRef] public Label? MusicValue;
    [SceneRef] public Label? EffectsValue;
    [SceneRef] public Label? FullscreenValue;
    [SceneRef] public Label? GhostsValue;

    /// <summary>The frame cap: the display's rate, 30, 60, 120 or none.</summary>
    [SceneRef] public Label? FrameCapValue;

    /// <summary>The key labels, action by action (throttle, reverse, steer left, steer right, pause), two slots each.</summary>
    [SceneRef] public Label?[] KeyLabels = Array.Empty<Label?>();

    /// <summary>One line that says what the last action did, or why it was refused.</summary>
    [SceneRef] public Label? Status;

    public const string WaitingForKey = "...";

    static readonly string[] _percent = Enumerable.Range(0, 11).Select(i => (i * 10).ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    int _shownVersion = -1;
    int _capturing = -1;
    long _captureFrame;
    readonly HashSet<string> _heldAtStart = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The binding being waited for (action times two plus slot), or -1.</summary>
    public int Capturing => _capturing;

    PlayerSettings Settings => Engine.Settings;
    GameEngine Engine => GameObject.Scene?.Engine ?? GameEngine.Current ?? throw new InvalidOperationException("The settings page runs in no engine.");

    public override void Start() => Refresh(force: true);

    public override void Update()
    {
        if (_capturing >= 0) Capture();
        Refresh(force: false);
    }

    public override void OnDisable() => StopCapture();

    // --- Buttons -----------------------------------------------------------------------------------

    /// <summary>Shows this page and hides the other four, in the menu's own order.</summary>
    public void Open()
    {
        if (Menu is null) return;
        Menu.HomeCanvas?.SetActive(false);
        Menu.StageCanvas?.SetActive(false);
        Menu.LevelCanvas?.SetActive(false);
        Menu.ShopCanvas?.SetActive(false);
        Menu.SettingsCanvas?.SetActive(true);
        if (Status is not null) Status.Text = "";
    }

    /// <summary>One tenth down on channel 0 (master), 1 (music) or 2 (effects).</summary>
    public void VolumeDown(int channel) => Settings.StepVolume(Channel(channel), -1);

    public void VolumeUp(int channel) => Settings.StepVolume(Channel(channel), +1);

    public void ToggleFullscreen() => Settings.SetFullscreen(!Settings.Fullscreen);

    /// <summary>The next frame cap: display, 30, 60, 120, none, and round again.</summary>
    public void NextFrameCap() => Settings.SetFrameCap(FrameCaps.Next(Settings.FrameCap));

    public void ToggleGhosts() => Settings.SetGhosts(!Settings.Ghosts);

    /// <summary>Waits for the next key to bind to <paramref name="binding"/> (action times two plus slot).</summary>
    public void Rebind(int binding)
    {
        if (binding < 0 || binding >= PlayerSettings.Actions.Count * PlayerSettings.SlotsPerAction)
            throw new ArgumentOutOfRangeException(nameof(binding), binding, "No such key binding.");
        _capturing = binding;
        // The key or click that pressed this button must not be taken as the answer: neither in this frame
        // nor, for a key, until it has been let go.
        _captureFrame = Engine.FrameCount;
        _heldAtStart.Clear();
        foreach (var key in Engine.Input.HeldKeys) _heldAtStart.Add(key);
        Engine.UI.KeyCaptureOwner = this;
        var (action, _) = Split(binding);
        if (Status is not null) Status.Text = $"Press a key for {BindableKeys.DisplayName(action)} (Esc keeps the old one).";
        _shownVersion = -1;
    }

    public void ResetDefaults()
    {
        StopCapture();
        Settings.ResetToDefaults();
        if (Status is not null) Status.Text = "Every setting is back to its default.";
    }

    // --- Key capture -------------------------------------------------------------------------------

    void Capture()
    {
        var engine = Engine;
        if (engine.FrameCount <= _captureFrame) return;
        if (_heldAtStart.Count > 0) _heldAtStart.RemoveWhere(k => !engine.Input.GetKey(k));
        foreach (var key in engine.Input.KeysDown)
        {
            if (_heldAtStart.Contains(key)) continue;
            var (action, slot) = Split(_capturing);
            StopCapture();
            if (string.Equals(key, "Escape", StringComparison.OrdinalIgnoreCase))
            {
                if (Status is not null) Status.Text = $"{BindableKeys.DisplayName(action)} keeps its key.";
            }
            else
            {
                Settings.TryBind(action, slot, key, out var message);
                if (Status is not null) Status.Text = message;
            }
            _shownVersion = -1;
            return;
        }
    }

    void StopCapture()
    {
        if (_capturing < 0) return;
        _capturing = -1;
        if (GameObject.Scene?.Engine is { } engine && ReferenceEquals(engine.UI.KeyCaptureOwner, this)) engine.UI.KeyCaptureOwner = null;
        _shownVersion = -1;
    }

    // --- Labels ------------------------------------------------------------------------------------

    // The labels are written only when a setting changed, so an open page costs nothing per frame.
    void Refresh(bool force)
    {
        var s = Settings;
        if (!force && s.Version == _shownVersion) return;
        _shownVersion = s.Version;
        Set(MasterValue, Percent(s.MasterVolume));
        Set(MusicValue, Percent(s.MusicVolume));
        Set(EffectsValue, Percent(s.EffectsVolume));
        Set(FullscreenValue, s.Fullscreen ? "On" : "Off");
        Set(FrameCapValue, FrameCaps.DisplayName(s.FrameCap));
        Set(GhostsValue, s.Ghosts ? "On" : "Off");
        for (int i = 0; i < KeyLabels.Length; i++)
        {
            if (i >= PlayerSettings.Actions.Count * PlayerSettings.SlotsPerAction) break;
            var (action, slot) = Split(i);
            Set(KeyLabels[i], i == _capturing ? WaitingForKey : BindableKeys.DisplayName(s.Key(action, slot)));
        }
    }

    static void Set(Label? label, string text)
    {
        if (label is not null && label.Text != text) label.Text = text;
    }

    static string Percent(float volume) => _percent[Math.Clamp((int)MathF.Round(volume * 10f), 0, 10)];

    static (DriveAction Action, int Slot) Split(int binding)
        => (PlayerSettings.Actions[binding / PlayerSettings.SlotsPerAction], binding % PlayerSettings.SlotsPerAction);

    static VolumeChannel Channel(int channel) => channel switch
    {
        0 => VolumeChannel.Master,
        1 => VolumeChannel.Music,
        2 => VolumeChannel.Effects,
        _ => throw new ArgumentOutOfRangeException(nameof(channel), channel, "The volumes are 0 master, 1 music and 2 effects."),
    };
}
