using Dalga.Desktop.Host;
using Raylib_cs;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// Passes of the frame that can be left out to see what each one costs. The run reads them from the environment
/// variable DALGA_RENDER_SKIP when it starts (<see cref="RunnerEnvironment.RenderSkip"/>), a comma-separated list of
/// pass names, e.g. <c>DALGA_RENDER_SKIP=sea,wakes dalga --benchmark render</c>, and hands them to its window.
/// Unknown names are ignored; unset means draw all.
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

/// <summary>
/// The frame's 3D passes: the one list that orders them (<see cref="DrawInOrder"/>), drawing those the frame's
/// view does not leave out (<see cref="FrameView.Skipped"/>).
/// </summary>
internal static class RenderPasses
{
    public const string Variable = "DALGA_RENDER_SKIP";

    /// <summary>The frame's 3D passes, in the one order they are drawn in.</summary>
    public static void DrawInOrder(SkyRenderer sky, SeaRenderer sea, StaticScenery scenery, ObjectDraws objects, WakeRenderer wakes,
        FrameView view, Atmosphere atmosphere, RenderStats stats)
    {
        bool Draws(RenderPass pass) => view.Draws(pass);
        // A software rasteriser fills a pass's pixels on its worker threads while this thread sets up the next
        // pass's triangles (see GlSubmit), so the passes are ordered for that: first what has few triangles
        // and many pixels, then the scenery's many triangles, and last the boats, so that little is left to
        // fill once the frame is handed over. The depth test keeps the picture what any order would give.
        // Two submits, no more: on Mesa's llvmpipe a third one, made while the first two are still being
        // filled, was measured to wait for them (a submit before the UI cost 0.2 ms a frame).
        // Opaque passes replace what is under them: without blending, pixels are written, not mixed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // The sky first, on the far plane without writing depth: everything drawn later covers it.
        if (Draws(RenderPass.Sky)) sky.Draw(view, stats, clouds: Draws(RenderPass.Clouds));
        if (Draws(RenderPass.Sea)) sea.Draw(view, atmosphere, stats);
        GlSubmit.Now();
        if (Draws(RenderPass.Scenery)) { scenery.Draw(view, stats); GlSubmit.Now(); }
        // Foam goes on the sea before the boats and writes no depth, so a hull drawn after covers it wherever
        // the hull is nearer than the water, although the foam is drawn a little nearer the eye than the sea.
        if (Draws(RenderPass.Wakes))
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            wakes.Draw(view, stats);
            Rlgl.DisableColorBlend();
        }
        if (Draws(RenderPass.Dynamic)) objects.DrawOpaque(view, stats);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (objects.TransparentCount > 0 && Draws(RenderPass.Transparent)) objects.DrawTransparent(view, stats);
    }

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
