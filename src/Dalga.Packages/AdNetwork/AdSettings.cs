using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Dalga.Packages.AdNetwork;

/// <summary>
/// How the simulated network behaves and which ad units the game asks it for. Read from a settings file
/// at startup and adjusted by "KEY=VALUE" overrides from the command line. A bad file or value never
/// stops the game: the setting keeps its default and the reason is reported in words.
/// </summary>
public sealed class AdSettings
{
    /// <summary>Where the game's settings file sits next to its binaries.</summary>
    public static string DefaultFilePath => Path.Combine(AppContext.BaseDirectory, "Settings", "ads.json");

    /// <summary>Unit of the menu's and the mission's interstitials. Empty: every load of it fails.</summary>
    public string InterstitialUnitId { get; set; } = "";

    /// <summary>Unit of the menu's and the mission's rewarded ads.</summary>
    public string RewardedUnitId { get; set; } = "";

    /// <summary>Unit of the pursuer's interstitial; its publisher differs from the other two.</summary>
    public string PursuerInterstitialUnitId { get; set; } = "";

    /// <summary>Seconds (of real time, counted in frames) from a load call to its result.</summary>
    public double LoadDelay { get; set; } = 1.5;

    /// <summary>Share of loads that get an ad, 0 to 1.</summary>
    public double FillRate { get; set; } = 0.9;

    /// <summary>Seconds a rewarded ad must be watched to earn its reward.</summary>
    public double AdLength { get; set; } = 15;

    /// <summary>Seconds before an interstitial offers its close button.</summary>
    public double InterstitialCloseDelay { get; set; } = 5;

    public string RewardType { get; set; } = "coins";
    public double RewardAmount { get; set; } = 10;

    /// <summary>Makes the fill decisions repeatable; null draws a new sequence each run.</summary>
    public int? Seed { get; set; }

    public AdSettings Clone() => (AdSettings)MemberwiseClone();

    /// <summary>The identifier a unit setting holds, by the setting's name; empty for a name that is no unit setting.</summary>
    public string UnitId(string settingName) => settingName switch
    {
        nameof(InterstitialUnitId) => InterstitialUnitId,
        nameof(RewardedUnitId) => RewardedUnitId,
        nameof(PursuerInterstitialUnitId) => PursuerInterstitialUnitId,
        _ => "",
    };

    enum Kind { UnitId, Seconds, Fraction, Text, Amount, Seed }

    readonly record struct Setting(string Name, Kind Kind);

    static readonly Setting[] _settings =
    {
        new(nameof(InterstitialUnitId), Kind.UnitId),
        new(nameof(RewardedUnitId), Kind.UnitId),
        new(nameof(PursuerInterstitialUnitId), Kind.UnitId),
        new(nameof(LoadDelay), Kind.Seconds),
        new(nameof(FillRate), Kind.Fraction),
        new(nameof(AdLength), Kind.Seconds),
        new(nameof(InterstitialCloseDelay), Kind.Seconds),
        new(nameof(RewardType), Kind.Text),
        new(nameof(RewardAmount), Kind.Amount),
        new(nameof(Seed), Kind.Seed),
    };

    /// <summary>The longest delay or length a setting may ask for, so a typo cannot freeze the game behind an ad.</summary>
    public const double MaxSeconds = 600;

    public static IEnumerable<string> Names => _settings.Select(s => s.Name);

    /// <summary>
    /// Applies one "KEY=VALUE" override. Returns false with the reason, and changes nothing, for an
    /// unknown key or a value that does not fit it.
    /// </summary>
    public bool ApplyOverride(string assignment, out string error)
    {
        ArgumentNullException.ThrowIfNull(assignment);
        int eq = assignment.IndexOf('=');
        if (eq <= 0)
        {
            error = $"'{assignment}' is not KEY=VALUE; the keys are {string.Join(", ", Names)}.";
            return false;
        }
        string key = assignment[..eq].Trim(), value = assignment[(eq + 1)..].Trim();
        if (!TryFind(key, out var setting))
        {
            error = $"'{key}' is not an ad setting; the settings are {string.Join(", ", Names)}.";
            return false;
        }
        return TrySet(setting, value, value.Length == 0 || value.Equals("null", StringComparison.OrdinalIgnoreCase), out error);
    }

    /// <summary>
    /// Startup in one call: the settings file, then the command line's overrides in order. Every problem
    /// (with the file, or an override that was refused and left its setting as it was) is added to
    /// <paramref name="problems"/> in words.
    /// </summary>
    public static AdSettings Load(string path, IEnumerable<string> overrides, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        ArgumentNullException.ThrowIfNull(problems);
        var settings = LoadFile(path, out var problem);
        if (problem is not null) problems.Add(problem);
        foreach (var o in overrides)
            if (!settings.ApplyOverride(o, out var error)) problems.Add($"--ad {o}: {error}");
        return settings;
    }

    /// <summary>The largest settings file read; the shipped one is a few hundred bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Reads a settings file. Never throws: a missing or broken file gives defaults, a bad value keeps its default; <paramref name="problem"/> says what was wrong, in one message.</summary>
    public static AdSettings LoadFile(string path, out string? problem)
    {
        string text;
        try
        {
            // A FIFO or a device in its place must not hold up the start, nor bytes that are not UTF-8 pass as text.
            text = Dalga.Engine.Persistence.CarefulFile.ReadAllText(path, MaxFileBytes, "settings file for the ads");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            problem = e is FileNotFoundException or DirectoryNotFoundException
                ? $"Ad settings file '{path}' was not found; the ads use their built-in settings, and ad units without an identifier cannot load."
                : $"Ad settings file '{path}' could not be read ({Dalga.Engine.Persistence.CarefulFile.ReasonAbout(e, path)}); the ads use their built-in settings, and ad units without an identifier cannot load.";
            return new AdSettings();
        }
        return Parse(text, path, out problem);
    }

    /// <summary>Reads settings from JSON text; <paramref name="source"/> names it in messages.</summary>
    public static AdSettings Parse(string json, string source, out string? problem)
    {
        var settings = new AdSettings();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" at line {line + 1}" : "";
            problem = $"Ad settings file '{source}' is not valid JSON{where}; the ads use their built-in settings, and ad units without an identifier cannot load.";
            return settings;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"Ad settings file '{source}' must hold one JSON object of settings; the ads use their built-in settings, and ad units without an identifier cannot load.";
                return settings;
            }
            var problems = new List<string>();
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (!TryFind(property.Name, out var setting))
                {
                    problems.Add($"'{property.Name}' is not an ad setting");
                    continue;
                }
                var v = property.Value;
                bool numeric = setting.Kind is Kind.Seconds or Kind.Fraction or Kind.Amount or Kind.Seed;
                string? raw = v.ValueKind switch
                {
                    JsonValueKind.String when !numeric => v.GetString(),
                    JsonValueKind.Number when numeric => v.GetRawText(),
                    JsonValueKind.Null when setting.Kind == Kind.Seed => "",
                    _ => null,
                };
                if (raw is null)
                {
                    problems.Add($"{setting.Name} must be {(numeric ? "a number" : "text")}, not {Describe(v)}");
                    continue;
                }
                if (!settings.TrySet(setting, raw, v.ValueKind == JsonValueKind.Null, out var error)) problems.Add(error);
            }
            problem = problems.Count == 0 ? null
                : $"Ad settings file '{source}': {string.Join("; ", problems)}. {(problems.Count == 1 ? "That setting keeps its" : "Those settings keep their")} built-in value.";
            return settings;
        }
    }

    static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        _ => v.GetRawText(),
    };

    static bool TryFind(string key, out Setting setting)
    {
        foreach (var s in _settings)
            if (s.Name.Equals(key, StringComparison.OrdinalIgnoreCase)) { setting = s; return true; }
        setting = default;
        return false;
    }

    bool TrySet(Setting setting, string value, bool isNull, out string error)
    {
        error = "";
        switch (setting.Kind)
        {
            case Kind.UnitId:
                if (!AdUnitId.IsValid(value))
                {
                    error = $"{setting.Name} must have the ad unit form ({AdUnitId.FormDescription}), not '{value}'";
                    return false;
                }
                SetUnit(setting.Name, value);
                return true;
            case Kind.Text:
                if (string.IsNullOrWhiteSpace(value))
                {
                    error = $"{setting.Name} must not be empty";
                    return false;
                }
                RewardType = value;
                return true;
            case Kind.Seed:
                if (isNull) { Seed = null; return true; }
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                {
                    error = $"{setting.Name} must be a whole number (or null for a new sequence each run), not '{value}'";
                    return false;
                }
                Seed = seed;
                return true;
        }
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
        {
            error = $"{setting.Name} must be a number, not '{value}'";
            return false;
        }
        switch (setting.Kind)
        {
            case Kind.Fraction when d is < 0 or > 1:
                error = $"{setting.Name} must be from 0 to 1, not {Format(d)}";
                return false;
            case Kind.Seconds when d < 0 || d > MaxSeconds || (setting.Name == nameof(AdLength) && d == 0):
                error = setting.Name == nameof(AdLength)
                    ? $"{setting.Name} must be more than 0 and at most {Format(MaxSeconds)} seconds, not {Format(d)}"
                    : $"{setting.Name} must be from 0 to {Format(MaxSeconds)} seconds, not {Format(d)}";
                return false;
            case Kind.Amount when d < 0:
                error = $"{setting.Name} must not be negative, not {Format(d)}";
                return false;
        }
        switch (setting.Name)
        {
            case nameof(LoadDelay): LoadDelay = d; break;
            case nameof(FillRate): FillRate = d; break;
            case nameof(AdLength): AdLength = d; break;
            case nameof(InterstitialCloseDelay): InterstitialCloseDelay = d; break;
            case nameof(RewardAmount): RewardAmount = d; break;
        }
        return true;
    }

    void SetUnit(string name, string value)
    {
        switch (name)
        {
            case nameof(InterstitialUnitId): InterstitialUnitId = value; break;
            case nameof(RewardedUnitId): RewardedUnitId = value; break;
            case nameof(PursuerInterstitialUnitId): PursuerInterstitialUnitId = value; break;
        }
    }

    static string Format(double d) => d.ToString(CultureInfo.InvariantCulture);

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(nameof(InterstitialUnitId)).Append('=').Append(InterstitialUnitId).Append(' ');
        sb.Append(nameof(RewardedUnitId)).Append('=').Append(RewardedUnitId).Append(' ');
        sb.Append(nameof(PursuerInterstitialUnitId)).Append('=').Append(PursuerInterstitialUnitId).Append(' ');
        sb.Append(nameof(LoadDelay)).Append('=').Append(Format(LoadDelay)).Append(' ');
        sb.Append(nameof(FillRate)).Append('=').Append(Format(FillRate)).Append(' ');
        sb.Append(nameof(AdLength)).Append('=').Append(Format(AdLength)).Append(' ');
        sb.Append(nameof(InterstitialCloseDelay)).Append('=').Append(Format(InterstitialCloseDelay)).Append(' ');
        sb.Append(nameof(RewardType)).Append('=').Append(RewardType).Append(' ');
        sb.Append(nameof(RewardAmount)).Append('=').Append(Format(RewardAmount)).Append(' ');
        sb.Append(nameof(Seed)).Append('=').Append(Seed?.ToString(CultureInfo.InvariantCulture) ?? "null");
        return sb.ToString();
    }
}
