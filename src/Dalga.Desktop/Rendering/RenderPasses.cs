namespace Dalga.Desktop.Rendering;

/// <summary>
/// Passes of the frame that can be left out to see what each one costs. Read once from the environment
/// variable DALGA_RENDER_SKIP, a comma-separated list of pass names, e.g.
/// <c>DALGA_RENDER_SKIP=sea,wakes dalga --benchmark render</c>. Unknown names are ignored; unset means draw all.
/// </summary>
[Flags]
internal enum RenderPass
{
    None = 0,
    Sky = 1 << 0,
    Clouds = 1 << 1,
    Scenery = 1 << 2,
    Near = 1 << 3,
    Far = 1 << 4,
    Dynamic = 1 << 5,
    Sea = 1 << 6,
    Wakes = 1 << 7,
    Transparent = 1 << 8,
    UI = 1 << 9,
}

internal static class RenderPasses
{
    public const string Variable = "DALGA_RENDER_SKIP";

    public static readonly RenderPass Skipped = Parse(Environment.GetEnvironmentVariable(Variable));

    public static bool Draws(RenderPass pass) => (Skipped & pass) == 0;

    public static RenderPass Parse(string? list)
    {
        var skip = RenderPass.None;
        if (string.IsNullOrWhiteSpace(list)) return skip;
        foreach (var raw in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            skip |= raw.ToLowerInvariant() switch
            {
                "sky" => RenderPass.Sky,
                "clouds" => RenderPass.Clouds,
                "scenery" => RenderPass.Scenery,
                "near" => RenderPass.Near,
                "far" => RenderPass.Far,
                "dynamic" or "boats" => RenderPass.Dynamic,
                "sea" or "water" => RenderPass.Sea,
                "wakes" => RenderPass.Wakes,
                "transparent" => RenderPass.Transparent,
                "ui" => RenderPass.UI,
                _ => RenderPass.None,
            };
        }
        return skip;
    }
}
