namespace Dalga.Engine.Settings;

/// <summary>
/// The player's own settings: three volumes, fullscreen, and two keys for each driving action and for pause.
/// They are not game progress, so they live in a file of their own rather than in the preference store.
/// Every change bumps <see cref="Version"/>; the host applies the settings and saves them when it moves.
/// Main thread only.
/// </summary>
public sealed class PlayerSettings
{
    /// <summary>Each action has this many keys: a main one and an alternative.</summary>
    public const int SlotsPerAction = 2;

    /// <summary>Volumes move in tenths, so that the page's steps always land on round values.</summary>
    public const float VolumeStep = 0.1f;

    public static readonly IReadOnlyList<DriveAction> Actions = Enum.GetValues<DriveAction>();

    readonly float[] _volumes = new float[3];
    readonly string[,] _keys = new string[Actions.Count, SlotsPerAction];

    public PlayerSettings() => SetDefaults();

    /// <summary>Bumped by every change that alters a value.</summary>
    public int Version { get; private set; }

    public bool Fullscreen { get; private set; }

    /// <summary>The most frames a second the window shows (see <see cref="Settings.FrameCap"/>).</summary>
    public FrameCap FrameCap { get; private set; }
    /// <summary>Whether a level played again shows the ghost of its best run.</summary>
    public bool Ghosts { get; private set; } = true;

    public float Volume(VolumeChannel channel) => _volumes[(int)channel];

    public float MasterVolume => Volume(VolumeChannel.Master);
    public float MusicVolume => Volume(VolumeChannel.Music);
    public float EffectsVolume => Volume(VolumeChannel.Effects);

    /// <summary>The key in <paramref name="slot"/> of <paramref name="action"/>; empty when the slot is free.</summary>
    public string Key(DriveAction action, int slot) => _keys[(int)action, CheckSlot(slot)];

    /// <summary>Whether <paramref name="key"/> (an input-state key name) is bound to <paramref name="action"/> in any slot.</summary>
    public bool IsBound(DriveAction action, string key)
    {
        for (int s = 0; s < SlotsPerAction; s++)
            if (_keys[(int)action, s].Length > 0 && string.Equals(_keys[(int)action, s], key, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The action and slot that hold <paramref name="key"/>, if any.</summary>
    public bool TryFindKey(string key, out DriveAction action, out int slot)
    {
        foreach (var a in Actions)
            for (int s = 0; s < SlotsPerAction; s++)
                if (_keys[(int)a, s].Length > 0 && string.Equals(_keys[(int)a, s], key, StringComparison.OrdinalIgnoreCase))
                {
                    action = a;
                    slot = s;
                    return true;
                }
        action = default;
        slot = -1;
        return false;
    }

    public static string DefaultKey(DriveAction action, int slot) => (action, CheckSlot(slot)) switch
    {
        (DriveAction.Throttle, 0) => "W",
        (DriveAction.Throttle, _) => "UpArrow",
        (DriveAction.Reverse, 0) => "S",
        (DriveAction.Reverse, _) => "DownArrow",
        (DriveAction.SteerLeft, 0) => "A",
        (DriveAction.SteerLeft, _) => "LeftArrow",
        (DriveAction.SteerRight, 0) => "D",
        (DriveAction.SteerRight, _) => "RightArrow",
        (DriveAction.Pause, 0) => "P",
        _ => "",
    };

    /// <summary>Sets a volume, clamped to 0..1 and rounded to the nearest step.</summary>
    public void SetVolume(VolumeChannel channel, float value)
    {
        if (float.IsNaN(value)) throw new ArgumentException("A volume is a number from 0 to 1.", nameof(value));
        float v = MathF.Round(Math.Clamp(value, 0f, 1f) * 10f) / 10f;
        v = Math.Clamp(v, 0f, 1f);
        if (_volumes[(int)channel] == v) return;
        _volumes[(int)channel] = v;
        Version++;
    }

    /// <summary>Moves a volume by <paramref name="steps"/> tenths, stopping at 0 and 1.</summary>
    public void StepVolume(VolumeChannel channel, int steps) => SetVolume(channel, Volume(channel) + steps * VolumeStep);

    public void SetFullscreen(bool on)
    {
        if (Fullscreen == on) return;
        Fullscreen = on;
        Version++;
    }

    public void SetFrameCap(FrameCap cap)
    {
        if (!Enum.IsDefined(cap)) throw new ArgumentOutOfRangeException(nameof(cap), cap, "Not a frame cap.");
        if (FrameCap == cap) return;
        FrameCap = cap;
        Version++;
    }

    public void SetGhosts(bool on)
    {
        if (Ghosts == on) return;
        Ghosts = on;
        Version++;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> in <paramref name="slot"/>. Refused, with the
    /// reason in words and nothing changed, when the key cannot be bound or another action or slot holds it.
    /// </summary>
    public bool TryBind(DriveAction action, int slot, string key, out string message)
    {
        CheckSlot(slot);
        if (BindableKeys.IsReserved(key))
        {
            message = $"{BindableKeys.DisplayName(key)} is kept for the menus and the window; choose another key.";
            return false;
        }
        if (!BindableKeys.IsBindable(key))
        {
            message = $"{key} cannot be bound; choose a letter, a digit, an arrow or another named key.";
            return false;
        }
        if (TryFindKey(key, out var holder, out int holderSlot))
        {
            if (holder == action && holderSlot == slot)
            {
                message = $"{BindableKeys.DisplayName(key)} already is the key for {BindableKeys.DisplayName(action)}.";
                return true;
            }
            message = $"{BindableKeys.DisplayName(key)} is already used for {BindableKeys.DisplayName(holder)}; free it there first.";
            return false;
        }
        _keys[(int)action, slot] = key;
        Version++;
        message = $"{BindableKeys.DisplayName(action)}: {BindableKeys.DisplayName(key)}.";
        return true;
    }

    /// <summary>Empties a slot (an action may be left with one key, or none).</summary>
    public void Unbind(DriveAction action, int slot)
    {
        if (_keys[(int)action, CheckSlot(slot)].Length == 0) return;
        _keys[(int)action, slot] = "";
        Version++;
    }

    /// <summary>Every value back to its default.</summary>
    public void ResetToDefaults()
    {
        var before = Snapshot();
        SetDefaults();
        if (!SameAs(before)) Version++;
    }

    /// <summary>A copy, for handing to the writer thread.</summary>
    public PlayerSettings Snapshot()
    {
        var copy = new PlayerSettings();
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Takes every value of <paramref name="other"/>; bumps the version when something changed.</summary>
    public void CopyFrom(PlayerSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (SameAs(other)) return;
        Array.Copy(other._volumes, _volumes, _volumes.Length);
        Array.Copy(other._keys, _keys, _keys.Length);
        Fullscreen = other.Fullscreen;
        FrameCap = other.FrameCap;
        Ghosts = other.Ghosts;
        Version++;
    }

    public bool SameAs(PlayerSettings other)
    {
        if (Fullscreen != other.Fullscreen || FrameCap != other.FrameCap || Ghosts != other.Ghosts) return false;
        for (int i = 0; i < _volumes.Length; i++) if (_volumes[i] != other._volumes[i]) return false;
        foreach (var a in Actions)
            for (int s = 0; s < SlotsPerAction; s++)
                if (!string.Equals(_keys[(int)a, s], other._keys[(int)a, s], StringComparison.Ordinal)) return false;
        return true;
    }

    void SetDefaults()
    {
        _volumes[(int)VolumeChannel.Master] = 1f;
        _volumes[(int)VolumeChannel.Music] = 0.8f;
        _volumes[(int)VolumeChannel.Effects] = 1f;
        Fullscreen = false;
        FrameCap = FrameCap.Refresh;
        Ghosts = true;
        foreach (var a in Actions)
            for (int s = 0; s < SlotsPerAction; s++) _keys[(int)a, s] = DefaultKey(a, s);
    }

    static int CheckSlot(int slot)
        => slot is >= 0 and < SlotsPerAction ? slot : throw new ArgumentOutOfRangeException(nameof(slot), slot, $"A slot is 0 to {SlotsPerAction - 1}.");

    // Loading sets values without the checks a player's change goes through; the file reader validates first.
    internal void LoadVolume(VolumeChannel channel, float value) => _volumes[(int)channel] = value;
    internal void LoadFullscreen(bool value) => Fullscreen = value;
    internal void LoadFrameCap(FrameCap value) => FrameCap = value;
    internal void LoadGhosts(bool value) => Ghosts = value;
    internal void LoadKey(DriveAction action, int slot, string key) => _keys[(int)action, slot] = key;
}
