using Dalga.Game.Dev;

namespace Dalga.Desktop.Host.Scripting;

/// <summary>
/// The script command "autopilot on|double|level|clumsy|off [clumsy] [fast-ads]": on, the game's autopilot drives
/// the boat to each active goal in turn and presses the panels that open (the result's next and the failed panel's
/// retry too), so a script plays level after level through the real game; double does the same and takes every
/// result's doubling reward on the way; level plays the level to its end and leaves the end panel open; clumsy is
/// on, driven as a newcomer would (late, unsteady, no further ahead than the next goal), and the word clumsy after
/// on, double or level asks for that style there; off hands the helm back. Advertisements are watched to their
/// end unless fast-ads says to end each after half a second.
/// </summary>
internal static class AutopilotCommand
{
    const string Usage = "autopilot on|double|level|clumsy|off [clumsy] [fast-ads]";

    public static void Register(ScriptCommands commands)
    {
        commands.Register("autopilot", Usage, a =>
        {
            a.ExpectCount(1, 3, Usage);
            var mode = a.Choice(0, "the autopilot's state", "on", "double", "level", "clumsy", "off");
            bool clumsy = mode == "clumsy", fastAds = false;
            for (int i = 1; i < a.Count; i++)
            {
                var word = a.Choice(i, "an autopilot option", "clumsy", "fast-ads");
                if (mode == "off") throw a.Fail($"off takes no options, not '{word}'");
                if (word == "clumsy")
                {
                    if (clumsy) throw a.Fail("clumsy is given twice");
                    clumsy = true;
                }
                else
                {
                    if (fastAds) throw a.Fail("fast-ads is given twice");
                    fastAds = true;
                }
            }
            bool on = mode != "off";
            return c =>
            {
                var pilot = Autopilot.For(c.Engine);
                pilot.PressEndPanels = mode is "on" or "double" or "clumsy";
                pilot.TakeDoubling = mode == "double";
                pilot.FastAds = fastAds;
                pilot.Style = clumsy ? AutopilotStyle.Clumsy : AutopilotStyle.Careful;
                pilot.Enabled = on;
                if (on && pilot.Problem is { } problem) c.Report($"autopilot: {problem}");
            };
        });
    }
}
