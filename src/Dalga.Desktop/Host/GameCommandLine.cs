/*
 * Turns the command line into a RunOptions and the outcome of the run into the process's exit
 * code. Run is the way in: it calls Parse and, when that yields options, hands them to
 * SceneCheckCommand or GameRunner. Parse builds a fresh Options, lets System.CommandLine read the
 * words, then goes through three stages in order: parse errors, help or version, and combinations
 * of options that exclude each other. A null from Parse means the program is done, whatever the
 * code is, since --version ends with 0. The number parsers report bad text through AddError, so
 * these errors reach Parse together with the library's own.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;

namespace Dalga.Desktop.Host;

/// <summary>
/// The program's options. Bad arguments end the program with exit code 2 and one line on standard error,
/// before anything is opened or written.
/// </summary>
public static class GameCommandLine
{
    public const int ExitOk = 0;
    /// <summary>
    /// GameRunner returns this for failures after the arguments were accepted: a window that cannot
    /// be opened, a recording that broke off, an unexpected exception.
    /// </summary>
    public const int ExitError = 1;
    /// <summary>
    /// Not limited to parsing: GameRunner also returns it for a data folder held by another copy, a
    /// first scene that fails to load and a script that stops with an error.
    /// </summary>
    public const int ExitBadArguments = 2;

    /// <summary>A script's expect command found the game in another state than it said.</summary>
    public const int ExitExpectationFailed = 3;

    /// <summary>
    /// Each field is both the definition that Root registers and the key with which Parse reads the
    /// value back, so both must use the same instance. A new option needs a field, a place in
    /// Root's array and a line in Parse.
    /// </summary>
    sealed class Options
    {
        public readonly Option<string> Scene = new("--scene") { Description = "Scene to start in", HelpName = "NAME", DefaultValueFactory = _ => RunOptions.DefaultScene };
        /// <summary>
        /// Has no default here, so Parse fills it in. GameRunner compares the value with
        /// RunOptions.DefaultDataDir: a folder that cannot be made is an error only when it differs
        /// from that default.
        /// </summary>
        public readonly Option<string> DataDir = new("--data-dir") { Description = "Folder of the saved store (prefs.json) and the log (dalga.log)", HelpName = "DIR" };
        /// <summary>
        /// Repeats are gathered into one array, but each --set takes a single value: "--set a=1
        /// --set b=2" gives two, while in "--set a=1 b=2" the second word belongs to no option and
        /// is an error.
        /// </summary>
        public readonly Option<string[]> Set = new("--set") { Description = "Write a saved key before the first scene starts (repeatable)", HelpName = "KEY=VALUE", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        public readonly Option<bool> Headless = new("--headless") { Description = "Run without a window or a sound device, with a fixed frame time" };
        public readonly Option<float> FrameTime = new("--frame-time") { Description = "Unscaled seconds per headless frame (0.001 to 1)", HelpName = "SECONDS", DefaultValueFactory = _ => RunOptions.DefaultFrameTime, CustomParser = ParseFrameTime };
        /// <summary>
        /// Nullable so that no limit (null) stays apart from a limit of 0, which GameRunner checks
        /// before the first frame and so draws none.
        /// </summary>
        public readonly Option<int?> Frames = new("--frames") { Description = "Stop after this many frames", HelpName = "N", CustomParser = r => ParseInt(r, 0, int.MaxValue) };
        public readonly Option<string> Script = new("--script") { Description = "Run the commands of this script file", HelpName = "FILE" };
        public readonly Option<int?> Seed = new("--seed") { Description = "Seed of the game's random numbers", HelpName = "N", CustomParser = r => ParseInt(r, int.MinValue, int.MaxValue) };
        /// <summary>
        /// Left null when not given, and GameRunner relies on that: a default log that cannot be
        /// opened is done without, while a log named here that cannot be opened ends the run.
        /// </summary>
        public readonly Option<string> Log = new("--log") { Description = "Write the debug log to this file (default <data-dir>/dalga.log)", HelpName = "FILE" };
        public readonly Option<string> DumpPrefs = new("--dump-prefs") { Description = "At exit, write every saved key with its type and value as JSON", HelpName = "FILE" };
        public readonly Option<string> DumpState = new("--dump-state") { Description = "At exit, write every object of the active scene as JSON", HelpName = "FILE" };
        public readonly Option<string> Screenshot = new("--screenshot") { Description = "Window mode: save a PNG after the last frame", HelpName = "FILE" };
        public readonly Option<string> AudioOut = new("--audio-out") { Description = "Record the mix, exactly as it goes to the sound device, to this WAV file (16-bit PCM, 44100 Hz stereo); also headless", HelpName = "FILE.wav" };
        public readonly Option<int?> Width = new("--width") { Description = "Window width in pixels", HelpName = "PIXELS", CustomParser = r => ParseInt(r, 64, 16384) };
        public readonly Option<int?> Height = new("--height") { Description = "Window height in pixels", HelpName = "PIXELS", CustomParser = r => ParseInt(r, 64, 16384) };
        public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Open the window full screen" };
        public readonly Option<string> AntiAlias = new("--antialias") { Description = "Smooth the edges of the 3D view: on (the default), off, smooth (a pass over the picture) or msaa (four samples a pixel)", HelpName = "on|off|smooth|msaa" };
        public readonly Option<string> Benchmark = new("--benchmark") { Description = "Measure instead of playing: render (the Showcase), render-menu (the menu scene), render-shop (its shop page) or startup (a bare window against the game's first frame)", HelpName = "WHAT" };
        public readonly Option<string[]> Ad = new("--ad") { Description = "Override an ad network setting of Settings/ads.json (repeatable)", HelpName = "KEY=VALUE", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        public readonly Option<string> ScenesDir = new("--scenes-dir") { Description = "Read scene files from this folder instead of the installed ones", HelpName = "DIR" };
        public readonly Option<bool> CheckScenes = new("--check-scenes") { Description = "Check every scene (or those of --scenes-dir) against the content rules, print one line per finding and exit 2 on any" };

        public RootCommand Root()
        {
            var root = new RootCommand("Dalga: a boat game over open water.");
            // An option left out of this array is unknown to the parser, and its name on the
            // command line is then refused as a stray word.
            foreach (var o in new Option[] { Scene, DataDir, Set, Headless, FrameTime, Frames, Script, Seed, Log, DumpPrefs, DumpState, Screenshot, AudioOut, Width, Height, Fullscreen, AntiAlias, Benchmark, Ad, ScenesDir, CheckScenes })
                root.Options.Add(o);
            // GameRunner compares these words literally to choose what to measure, so a new one
            // has to be added in both places.
            Benchmark.AcceptOnlyFromAmong("render", "render-menu", "render-shop", "startup");
            AntiAlias.AcceptOnlyFromAmong("on", "off", "smooth", "msaa");
            // The library's own --version prints the entry assembly's version, which is not the game's when the
            // game is run from another program (a test host).
            foreach (var o in root.Options)
                if (o is VersionOption version) version.Action = new PrintVersion();
            return root;
        }
    }

    /// <summary>The game's version, the one its packages carry (Version in Directory.Build.props).</summary>
    public static string Version { get; } =
        typeof(GameCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameCommandLine).Assembly.GetName().Version?.ToString(3) ?? "unknown";

    sealed class PrintVersion : SynchronousCommandLineAction
    {
        /// <summary>
        /// The returned value becomes the exit code, through result.Invoke in Parse.
        /// </summary>
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the configured output, which Parse sets to env.Output, so a caller with
            // its own environment receives the text instead of the console.
            parseResult.InvocationConfiguration.Output.WriteLine(Version);
            return ExitOk;
        }
    }

    /// <summary>
    /// The invariant culture makes the decimal sign a point on every system, and "0,5" is refused.
    /// "NaN" parses as a float but fails both comparisons, so it is refused as well.
    /// </summary>
    static float ParseFrameTime(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // A thousandth of a second is the shortest frame: shorter ones turn a script's "wait 1" into millions of frames.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= MinFrameTime && v <= 1) return v;
        r.AddError($"--frame-time takes seconds from {MinFrameTime.ToString(CultureInfo.InvariantCulture)} to 1, not {Excerpt(text)}");
        // Only satisfies the signature: the error just added makes Parse return null before any
        // value is read.
        return RunOptions.DefaultFrameTime;
    }

    /// <summary>
    /// Serves as both the lower bound and the figure in the error message. The description of
    /// --frame-time repeats it as plain text and must be changed along with it.
    /// </summary>
    public const float MinFrameTime = 0.001f;

    static string Excerpt(string text) => Dalga.Engine.Persistence.CarefulFile.Excerpt(text);

    /// <summary>
    /// Reads a long and then checks the range, both ends included. As min and max are ints, the
    /// cast cannot overflow: "--width 3000000000" parses, exceeds 16384 and is refused, and digits
    /// too many for a long fail in TryParse with the same message.
    /// </summary>
    static int? ParseInt(ArgumentResult r, int min, int max)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        var name = (r.Parent as OptionResult)?.Option.Name ?? "the option";
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max) return (int)v;
        // A minimum of int.MinValue, as --seed passes, stands for no range worth naming. "--width
        // 63" gets the other form, with 64 to 16384 in it.
        r.AddError(min == int.MinValue
            ? $"{name} takes a whole number, not {Excerpt(text)}"
            : $"{name} takes a whole number from {min} to {max}, not {Excerpt(text)}");
        return null;
    }

    /// <summary>Parses the arguments: the run's options, or null with the exit code (help and errors print here).</summary>
    public static RunOptions? Parse(string[] args, RunnerEnvironment env, out int exitCode)
    {
        var o = new Options();
        var root = o.Root();
        var responseFiles = new ResponseFiles();
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = responseFiles.TryReplace });
        exitCode = ExitOk;
        // Has to come before the Action test, because the library also supplies an action for a
        // failed parse, which would print its own report. Only one error is told, which keeps the
        // output to one line.
        if (result.Errors.Count > 0)
        {
            // A word read from a response file is not repeated: the file may be anything (@/etc/passwd).
            string message = responseFiles.Blame(result.UnmatchedTokens) ?? ShortQuotes(result.Errors[0].Message);
            env.Error.WriteLine($"error: {message} (see --help)");
            exitCode = ExitBadArguments;
            return null;
        }
        // Root gives the command no action of its own, so an ordinary run finds null here and goes
        // on.
        if (result.Action is not null)
        {
            // --help or --version: let the library print them.
            exitCode = result.Invoke(new InvocationConfiguration { Output = env.Output, Error = env.Error });
            return null;
        }
        // Options that were not given come back as null and get their defaults here. The
        // anti-aliasing switch sends both null and "on" to its last arm.
        var options = new RunOptions
        {
            Scene = result.GetValue(o.Scene) ?? RunOptions.DefaultScene,
            DataDir = result.GetValue(o.DataDir) ?? RunOptions.DefaultDataDir,
            Sets = result.GetValue(o.Set) ?? Array.Empty<string>(),
            Headless = result.GetValue(o.Headless),
            FrameTime = result.GetValue(o.FrameTime),
            Frames = result.GetValue(o.Frames),
            ScriptFile = result.GetValue(o.Script),
            Seed = result.GetValue(o.Seed),
            LogFile = result.GetValue(o.Log),
            DumpPrefs = result.GetValue(o.DumpPrefs),
            DumpState = result.GetValue(o.DumpState),
            Screenshot = result.GetValue(o.Screenshot),
            AudioOut = result.GetValue(o.AudioOut),
            Width = result.GetValue(o.Width) ?? 1280,
            Height = result.GetValue(o.Height) ?? 720,
            Fullscreen = result.GetValue(o.Fullscreen),
            AntiAliasing = result.GetValue(o.AntiAlias) switch
            {
                "off" => AntiAliasMode.Off,
                "smooth" => AntiAliasMode.Smooth,
                "msaa" => AntiAliasMode.Multisample,
                _ => RunOptions.DefaultAntiAliasing,
            },
            Benchmark = result.GetValue(o.Benchmark),
            ScenesDir = result.GetValue(o.ScenesDir),
            AdOverrides = result.GetValue(o.Ad) ?? Array.Empty<string>(),
            CheckScenes = result.GetValue(o.CheckScenes),
        };
        if (options.Headless && options.Screenshot is not null)
        {
            env.Error.WriteLine("error: --screenshot needs the window; a headless run has no picture (see --help)");
            exitCode = ExitBadArguments;
            return null;
        }
        // GameRunner opens the recording only on its path for playing, which benchmarks do not
        // take. This test comes before the headless one, so with all three options given the
        // message is about --audio-out.
        if (options.AudioOut is not null && options.Benchmark is not null)
        {
            env.Error.WriteLine($"error: --audio-out records a run of the game; --benchmark {options.Benchmark} plays none (see --help)");
            exitCode = ExitBadArguments;
            return null;
        }
        // GameRunner.Run branches to a benchmark without testing Headless, so the contradiction
        // has to be caught here.
        if (options.Headless && options.Benchmark is not null)
        {
            env.Error.WriteLine($"error: --benchmark {options.Benchmark} measures the window; leave out --headless (see --help)");
            exitCode = ExitBadArguments;
            return null;
        }
        return options;
    }

    /// <summary>The whole program: parse, run, exit code.</summary>
    public static int Run(string[] args, RunnerEnvironment? env = null)
    {
        env ??= new RunnerEnvironment();
        var options = Parse(args, env, out int exitCode);
        if (options is null) return exitCode;
        // --check-scenes takes precedence: GameRunner is not called, even if the other options
        // describe a run.
        return options.CheckScenes ? SceneCheckCommand.Run(options, env) : GameRunner.Run(options, env);
    }

    /// <summary>
    /// Each line break, "\r\n" counting as one, becomes a single space, so "a\r\nb" gives "a b".
    /// GameRunner passes exception messages through it to keep every error on one line.
    /// </summary>
    internal static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim();

    /// <summary>
    /// An argument error with every quoted text longer than an excerpt cut down to one: the words of an argument may
    /// come from a file (@FILE), and an error repeats no more of a file than a short excerpt.
    /// </summary>
    internal static string Short(string argument)
        => argument.Length <= 40 && !argument.Any(char.IsControl) ? argument : Dalga.Engine.Persistence.CarefulFile.Excerpt(argument, 40);

    /// <summary>
    /// Looks for 25 or more characters between single quotes and replaces them, quotes included,
    /// with an excerpt; a quoted text of 24 stays as it is. GameRunner uses it for --set and --ad
    /// errors too.
    /// </summary>
    internal static string ShortQuotes(string message)
        => System.Text.RegularExpressions.Regex.Replace(OneLine(message), "'([^']{25,})'", m => Dalga.Engine.Persistence.CarefulFile.Excerpt(m.Groups[1].Value));
}
