using Dalga.Game.Dev;

namespace Dalga.Desktop.Host.Scripting;

/// <summary>
/// The script command "autopilot on|double|level|off": on, the game's autopilot drives the boat to each active goal in
/// turn and presses the panels that open (the result's next and the failed panel's retry too), so a script plays
/// level after level through the real game; double does the same and takes every result's doubling reward on the
/// way; level plays the level to its end and leaves the end panel open;
/// off hands the helm back.
/// </summary>
internal static class AutopilotCommand
{
    public static void Register(ScriptCommands commands)
    {
        commands.Register("autopilot", "autopilot on|double|level|off", a =>
        {
            a.ExpectCount(1, "autopilot on|double|level|off");
            var mode = a.Choice(0, "the autopilot's state", "on", "double", "level", "off");
            bool on = mode != "off";
            return c =>
            {
                var pilot = Autopilot.For(c.Engine);
                pilot.PressEndPanels = mode is "on" or "double";
                pilot.TakeDoubling = mode == "double";
                pilot.Enabled = on;
                if (on && pilot.Problem is { } problem) c.Report($"autopilot: {problem}");
            };
        });
    }
}
