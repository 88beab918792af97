using Dalga.Game.Dev;

namespace Dalga.Desktop.Host.Scripting;

/// <summary>
/// The script command "autopilot on|level|off": on, the game's autopilot drives the boat to each active goal in
/// turn and presses the panels that open (the result's next and the failed panel's retry too), so a script plays
/// level after level through the real game; level plays the level to its end and leaves the end panel open;
/// off hands the helm back.
/// </summary>
internal static class AutopilotCommand
{
    public static void Register()
    {
        ScriptCommands.Register("autopilot", "autopilot on|level|off", a =>
        {
            a.ExpectCount(1, "autopilot on|level|off");
            var mode = a.Choice(0, "the autopilot's state", "on", "level", "off");
            bool on = mode != "off";
            return c =>
            {
                var pilot = Autopilot.For(c.Engine);
                pilot.PressEndPanels = mode == "on";
                pilot.Enabled = on;
                if (on && pilot.Problem is { } problem) c.Report($"autopilot: {problem}");
            };
        });
    }
}
