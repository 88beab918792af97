using Dalga.Game.Dev;

namespace Dalga.Desktop.Host.Scripting;

/// <summary>
/// The script command "autopilot on|off": on, the game's autopilot drives the boat to each active goal in turn
/// and presses the panels that open, so a script plays a level through the real game; off hands the helm back.
/// </summary>
internal static class AutopilotCommand
{
    public static void Register()
    {
        ScriptCommands.Register("autopilot", "autopilot on|off", a =>
        {
            a.ExpectCount(1, "autopilot on|off");
            bool on = a.Choice(0, "the autopilot's state", "on", "off") == "on";
            return c =>
            {
                var pilot = Autopilot.For(c.Engine);
                pilot.Enabled = on;
                if (on && pilot.Problem is { } problem) c.Report($"autopilot: {problem}");
            };
        });
    }
}
