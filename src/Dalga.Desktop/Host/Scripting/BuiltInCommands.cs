/*
 * Fills a command set with the verbs available to every script. Each registration works in two
 * stages: the outer lambda checks the arguments while the script is read, so a bad line stops the
 * run before any command has acted, and the inner one is the action the runner invokes in its turn
 * with the live context. Actions never block; they set a wait on the context, and ScriptRunner
 * holds back the next command while frames go by. Failures at run time go through the context:
 * Fail stops the script, while ExpectationFailed records the miss and lets it continue.
 */
using System.Globalization;

namespace Dalga.Desktop.Host.Scripting;

/// <summary>The commands every script has.</summary>
internal static class BuiltInCommands
{
    public static void RegisterAll(ScriptCommands commands)
    {
        commands.Register("frames", "frames N", a =>
        {
            a.ExpectCount(1, "a number of frames: frames N");
            // Zero is accepted and leaves no wait, so the next command runs in the same frame;
            // with 2, the runner returns twice before going on.
            int n = a.Whole(0, "N", 0);
            return c => c.WaitFrames(n);
        });

        commands.Register("wait", "wait SECONDS", a =>
        {
            a.ExpectCount(1, "seconds of unscaled time: wait SECONDS");
            // The upper bound is 86400 seconds, one day.
            float s = a.Number(0, "SECONDS", 0, 24 * 3600);
            return c => c.WaitUnscaledSeconds(s);
        });

        commands.Register("click", "click PATH", a =>
        {
            a.ExpectCount(1, "the path of a button: click PATH (quote a path with spaces)");
            var path = a.Path(0);
            return c => Click(c, path);
        });

        commands.Register("pointer", "pointer down|move|up X Y", a =>
        {
            a.ExpectCount(3, "pointer down|move|up X Y");
            var kind = a.Choice(0, "the pointer action", "down", "move", "up") switch
            {
                "down" => PointerEventKind.Down,
                "move" => PointerEventKind.Move,
                _ => PointerEventKind.Up,
            };
            var at = new Vector2(a.Number(1, "X"), a.Number(2, "Y"));
            return c => c.Engine.Input.QueuePointer(kind, at);
        });

        commands.Register("key", "key NAME down|up", a =>
        {
            a.ExpectCount(2, "key NAME down|up");
            var name = a[0];
            // Names are checked while reading, so a misspelled key is reported with its line
            // instead of being passed to the input state.
            if (!IsKeyName(name)) throw a.Fail($"'{name}' is not a key name (keys are named as {KeyNameExamples})");
            bool down = a.Choice(1, "the key action", "down", "up") == "down";
            return c =>
            {
                // Read before SetKey changes it: only the change from up to down reaches the UI,
                // so a second "key Space down" without an "up" between them presses nothing there.
                bool wasHeld = c.Engine.Input.GetKey(name);
                c.Engine.Input.SetKey(name, down);
                if (down && !wasHeld) UIKeys.Press(c.Engine, name);
            };
        });

        commands.Register("teleport", "teleport PATH X Y Z", a =>
        {
            a.ExpectCount(4, "teleport PATH X Y Z");
            var path = a.Path(0);
            const float Limit = Dalga.Engine.Physics.PhysicsWorld.WorldLimit;
            var to = new Vector3(a.Number(1, "X", -Limit, Limit), a.Number(2, "Y", -Limit, Limit), a.Number(3, "Z", -Limit, Limit));
            return c => Teleport(c, path, to);
        });

        commands.Register("timescale", "timescale VALUE", a =>
        {
            a.ExpectCount(1, "timescale VALUE");
            // Zero is allowed; "wait" counts unscaled time, so it is measured independently of
            // this value.
            float v = a.Number(0, "VALUE", 0, 100);
            return c => c.Engine.Time.TimeScale = v;
        });

        commands.Register("screenshot", "screenshot FILE", a =>
        {
            a.ExpectCount(1, "screenshot FILE");
            var file = a[0];
            return c =>
            {
                // The file is checked first, and nothing is saved when it has a problem; either
                // failure stops the script.
                if (OutputFiles.OwnFileProblem(c.Engine, file) is { } own) c.Fail($"screenshot {file} not saved: {own}");
                else if (!c.FrontEnd.SaveScreenshot(c.Engine, file, out var error)) c.Fail($"screenshot {file} not saved: {error}");
            };
        });

        commands.Register("throttle", "throttle VALUE|off", a => Axis(a, static (input, v) => input.ScriptThrottle = v));
        commands.Register("steer", "steer VALUE|off", a => Axis(a, static (input, v) => input.ScriptSteer = v));

        commands.Register("log", "log TEXT", a =>
        {
            // A single quoted word loses its quotes and escapes; anything else is logged as
            // written, inner spacing and quotes included. So log "a b" writes a b, while log say
            // "hi" keeps the quotes around hi.
            var text = a.Count == 1 && a.Rest.StartsWith('"') ? a[0] : a.Rest;
            return c => c.Engine.Log.Write(text);
        });

        commands.Register("expect", "expect PATH text|active|interactable|fill VALUE", a =>
        {
            a.ExpectCount(3, "expect PATH text|active|interactable|fill VALUE (quote a value with spaces)");
            var path = a.Path(0);
            var what = a.Choice(1, "what to check", "text", "active", "interactable", "fill");
            var value = a[2];
            if (what is "active" or "interactable" && value is not ("true" or "false"))
                throw a.Fail($"{what} is true or false, not '{value}'");
            // Called only for its exception; the result is dropped. It ensures that the later
            // float.Parse of the expected fill gets a finite number from 0 to 1.
            if (what == "fill") a.Number(2, "the fill", 0, 1);
            return c => Expect(c, path, what, value);
        });

        RegisterAdCommands(commands);
        AutopilotCommand.Register(commands);
    }

    // The ad network's own commands: "ad finish" plays the ad on screen to its end, "ad close" presses its close button.
    static void RegisterAdCommands(ScriptCommands commands)
    {
        // Both are two-word verbs, which the parser tries before one-word ones, so the argument
        // count starts after the second word and must be 0.
        foreach (var verb in new[] { "finish", "close" })
        {
            commands.Register($"{Ads.AdScriptCommand.Name} {verb}", $"{Ads.AdScriptCommand.Name} {verb}", a =>
            {
                a.ExpectCount(0, $"no argument: {Ads.AdScriptCommand.Name} {verb}");
                return c =>
                {
                    if (!Ads.AdScriptCommand.TryRun(c.Engine, verb, out var message)) c.Fail($"{Ads.AdScriptCommand.Name} {verb}: {message}");
                };
            });
        }
    }

    static readonly HashSet<string> _keyNames = BuildKeyNames();

    static HashSet<string> BuildKeyNames()
    {
        // "Enter" is accepted in addition to the names in the table. Matching is ordinal, so case
        // matters: "enter" is refused.
        var names = new HashSet<string>(StringComparer.Ordinal) { "Enter" };
        foreach (var (_, name) in Input.KeyNames.Table) names.Add(name);
        return names;
    }

    const string KeyNameExamples = "A to Z, Alpha0 to Alpha9, F1 to F12, UpArrow, Escape, Return, Space, Tab, LeftShift, ...";

    static bool IsKeyName(string name) => _keyNames.Contains(name);

    /// <summary>
    /// Shared by throttle and steer. "off" stores null, which is distinct from 0, a held centre
    /// value.
    /// </summary>
    static ScriptAction Axis(ScriptArguments a, Action<InputState, float?> set)
    {
        a.ExpectCount(1, $"{a.Verb} VALUE (-1 to 1) or {a.Verb} off");
        float? v = a[0] == "off" ? null : a.Number(0, "VALUE", -1, 1);
        return c => set(c.Engine.Input, v);
    }

    /// <summary>
    /// Records the failure itself, so a caller only has to return on null.
    /// </summary>
    static GameObject? Find(ScriptContext c, string path, string verb)
    {
        var go = c.Engine.ActiveScene?.Find(path);
        if (go is null) c.Fail($"{verb} {path}: there is no such object in scene \"{c.Engine.ActiveScene?.Name}\"");
        return go;
    }

    // A click is a player's: the pointer goes down and up at the button's centre and hit testing decides, so a
    // button that is hidden, locked or covered is not pressed, and the script says why instead of going on.
    // The press is taken in the next frame, which the script lets run before its next line; a click that would
    // be the second of a double click waits until it no longer is, as a player's next click would.
    static void Click(ScriptContext c, string path)
    {
        var go = c.Engine.ActiveScene?.Find(path);
        var button = go?.GetComponent<Button>();
        if (go is null || button is null)
        {
            c.Fail($"click {path}: not clickable, {(go is null ? "there is no such object" : "it has no Button")}");
            return;
        }
        var ui = c.Engine.UI;
        var why = ui.WhyNotClickable(button);
        if (why is not null)
        {
            c.Fail($"click {path}: a player could not press it: {why}");
            return;
        }
        // Above zero, the runner steps back to this same command once the wait is over, so the
        // lookup and the checks above are made afresh on whatever the scene then holds.
        double wait = ui.DoubleClickWait(ui.CentreOf(button));
        if (wait > 0)
        {
            c.RunAgainAfterUnscaledSeconds(wait);
            return;
        }
        // The click can still be refused after the earlier check, and then it replaces the reason
        // in why.
        if (!ui.Click(button, out why))
        {
            c.Fail($"click {path}: a player could not press it: {why}");
            return;
        }
        c.WaitFrames(1);
    }

    static void Teleport(ScriptContext c, string path, Vector3 to)
    {
        var go = Find(c, path, "teleport");
        if (go is null) return;
        // An object with a Rigidbody is moved through its body, and only one without is placed by
        // its transform.
        if (go.GetComponent<Rigidbody>() is { } body) body.Teleport(to);
        else go.Transform.Position = to;
    }

    /// <summary>
    /// Looks the object up directly because Find would stop the script; here a missing object is
    /// just one more failed expectation.
    /// </summary>
    static void Expect(ScriptContext c, string path, string what, string expected)
    {
        var go = c.Engine.ActiveScene?.Find(path);
        if (go is null)
        {
            c.ExpectationFailed($"{path} does not exist");
            return;
        }
        // Null stands for a missing component and is reported separately from a wrong value. Fill
        // is rounded to three decimals.
        string? actual = what switch
        {
            "text" => go.GetComponent<Label>()?.Text,
            "active" => go.ActiveInHierarchy ? "true" : "false",
            "interactable" => go.GetComponent<Button>() is { } b ? (b.Interactable ? "true" : "false") : null,
            _ => go.GetComponent<Image>()?.FillAmount.ToString("0.###", CultureInfo.InvariantCulture),
        };
        if (actual is null)
        {
            c.ExpectationFailed($"{path} has no {(what == "text" ? "Text" : what == "fill" ? "Image" : "Button")}");
            return;
        }
        // The tolerance covers one step of the third decimal: a fill of 0.3333 reads as 0.333, so
        // 0.334 passes and 0.335 fails. Other checks compare the strings exactly.
        bool same = what == "fill"
            ? MathF.Abs(float.Parse(actual, CultureInfo.InvariantCulture) - float.Parse(expected, CultureInfo.InvariantCulture)) < 0.0011f
            : actual == expected;
        if (!same) c.ExpectationFailed($"{path} {what} is \"{actual}\", not \"{expected}\"");
    }
}
