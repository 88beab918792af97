/*
 * Pins how ad settings are read from a file, from JSON text and from KEY=VALUE overrides, and what
 * is reported when a value or a whole file is bad. The rule running through the tests is that bad
 * input does not throw: the affected settings keep their earlier or default values and a message
 * gives the reason. Parse takes the text directly, LoadFile adds the file errors, and Load puts
 * overrides on top of the file. One test carries broken settings on into an installed network to
 * see how its loads fail.
 */
using Dalga.Packages.AdNetwork;

namespace Dalga.Packages.Tests.Ads;

// The package's namespace of the same name would hide the network class here.
using AdNetwork = Dalga.Packages.AdNetwork.AdNetwork;

public class AdSettingsTests
{
    /// <summary>
    /// Resolved from the test binaries' folder, so the working directory of the test run does not
    /// matter.
    /// </summary>
    static string ShippedFile => Path.Combine(AppContext.BaseDirectory, "Settings", "ads.json");

    [Fact]
    public void The_shipped_file_reads_cleanly_with_unit_ids_in_the_network_form_and_the_pursuer_on_a_publisher_of_its_own()
    {
        var s = AdSettings.LoadFile(ShippedFile, out var problem);

        Assert.Null(problem);
        Assert.All(new[] { s.InterstitialUnitId, s.RewardedUnitId, s.PursuerInterstitialUnitId }, id => Assert.True(AdUnitId.IsValid(id), id));
        // The interstitial and rewarded ids share a publisher but must be different units of it,
        // as the check for unequal ids below adds.
        Assert.Equal(AdUnitId.Publisher(s.InterstitialUnitId), AdUnitId.Publisher(s.RewardedUnitId));
        Assert.NotEqual(AdUnitId.Publisher(s.InterstitialUnitId), AdUnitId.Publisher(s.PursuerInterstitialUnitId));
        Assert.NotEqual(s.InterstitialUnitId, s.RewardedUnitId);
        Assert.Equal(("coins", 10.0), (s.RewardType, s.RewardAmount));
        // No fixed seed: the network draws anew each run unless --seed pins it.
        Assert.Null(s.Seed);
    }

    /// <summary>
    /// The accepted row fixes the form: "sim-pub-", 16 ASCII digits, a slash, 10 digits. The longer
    /// refused rows each break one part of it, and null is answered with false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("sim-pub-4821570396128845/7305918264", true)]
    [InlineData("sim-pub-482157039612884/7305918264", false)]   // 15 publisher digits
    [InlineData("sim-pub-4821570396128845/730591826", false)]   // 9 unit digits
    [InlineData("sim-pub-48215703961288x5/7305918264", false)]
    [InlineData("sim-pub-4821570396128845-7305918264", false)]
    [InlineData("ads-pub-4821570396128845/7305918264", false)]
    [InlineData("sim-pub-٤821570396128845/7305918264", false)]  // a digit, but not an ASCII one
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Unit_id_form(string? id, bool valid) => Assert.Equal(valid, AdUnitId.IsValid(id));

    /// <summary>
    /// Each row pairs its fault with a valid LoadDelay of 0.25, which shows that reading goes on
    /// past the bad value. The last row also ends in a trailing comma, which the parser must
    /// accept.
    /// </summary>
    [Theory]
    [InlineData("{ \"FillRate\": 1.5, \"LoadDelay\": 0.25 }", "FillRate must be from 0 to 1, not 1.5")]
    [InlineData("{ \"FillRate\": \"half\", \"LoadDelay\": 0.25 }", "FillRate must be a number, not the text \"half\"")]
    [InlineData("{ \"AdLength\": 0, \"LoadDelay\": 0.25 }", "AdLength must be more than 0 and at most 600 seconds, not 0")]
    [InlineData("{ \"Fillrate\": 0.5, \"Colour\": 1, \"LoadDelay\": 0.25 }", "'Colour' is not an ad setting")]
    [InlineData("{ \"RewardedUnitId\": \"ca-app-pub-1/2\", \"LoadDelay\": 0.25 }", "RewardedUnitId must have the ad unit form")]
    [InlineData("{ \"Seed\": 1.5, \"LoadDelay\": 0.25, }", "Seed must be a whole number")]
    public void A_bad_value_keeps_its_default_the_good_ones_still_apply_and_one_message_says_why(string json, string reason)
    {
        var s = AdSettings.Parse(json, "ads.json", out var problem);

        Assert.NotNull(problem);
        Assert.StartsWith("Ad settings file 'ads.json': ", problem);
        Assert.Contains(reason, problem);
        Assert.Equal(0.25, s.LoadDelay);
        var defaults = new AdSettings();
        Assert.Equal((defaults.AdLength, defaults.RewardedUnitId), (s.AdLength, s.RewardedUnitId));
        // The 0.5 comes from the row that spells the key "Fillrate", so key names match whatever
        // their case; the other rows leave the default of 0.9.
        Assert.True(s.FillRate is 0.9 or 0.5);
    }

    /// <summary>
    /// Here the text as a whole is unusable (cut short, an array at the root, or empty), so no
    /// single setting can be kept from it.
    /// </summary>
    [Theory]
    [InlineData("{ \"FillRate\": 0.5 ", "is not valid JSON at line")]
    [InlineData("[1, 2]", "must hold one JSON object")]
    [InlineData("", "is not valid JSON")]
    public void An_unreadable_file_gives_the_defaults_and_says_so(string json, string reason)
    {
        var s = AdSettings.Parse(json, "ads.json", out var problem);

        Assert.Contains(reason, problem);
        // Comparing the printed forms checks the settings together, without naming each one.
        Assert.Equal(new AdSettings().ToString(), s.ToString());
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_says_so()
    {
        using var folder = new TempFolder();
        var s = AdSettings.LoadFile(folder.Combine("ads.json"), out var problem);
        Assert.Contains("was not found", problem);
        Assert.Equal("", s.InterstitialUnitId);
    }

    // A FIFO blocked the start for good, a link to /dev/zero read without end, a folder was "access denied", and
    // bytes that are not UTF-8 came through as replacement characters in a setting.
    [SpecialFileTheory]
    [InlineData("fifo", "is a FIFO (named pipe), not a regular file")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("link to /dev/zero", "is a character device, not a regular file")]
    [InlineData("too big", "more than a settings file for the ads may be (64 KB)")]
    [InlineData("not UTF-8", "is not UTF-8 text")]
    public void A_settings_file_that_cannot_be_read_gives_the_defaults_at_once_and_says_why_in_one_line(string kind, string reason)
    {
        using var folder = new TempFolder();
        string path = folder.Combine("ads.json");
        switch (kind)
        {
            case "fifo": SpecialFiles.MakeFifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // 200,000 characters is well past the 64 KB limit, and the run of x lets the test see
            // below that the message does not quote the content.
            case "too big": File.WriteAllText(path, "{ \"RewardType\": \"" + new string('x', 200_000) + "\" }"); break;
            // The byte 0xFF cannot occur in UTF-8. It sits inside the value, so the JSON around it
            // is otherwise well formed.
            default: File.WriteAllBytes(path, [.. "{ \"RewardType\": \"co"u8, 0xFF, .. "ins\" }"u8]); break;
        }

        // Reading on another thread turns a blocked open or endless read into a failed assertion
        // after 60 seconds instead of a hung test run. The tuple is evaluated left to right, so
        // problem is set before it is read.
        var load = Task.Run(() => (AdSettings.LoadFile(path, out var problem), problem));
        Assert.True(load.Wait(TimeSpan.FromSeconds(60)), "the read blocked");
        var (s, problem) = load.Result;

        Assert.NotNull(problem);
        Assert.StartsWith($"Ad settings file '{path}' could not be read (", problem);
        Assert.Contains(reason, problem);
        Assert.DoesNotContain('\n', problem);
        Assert.DoesNotContain("xxxxxxxx", problem);
        Assert.Equal(new AdSettings().ToString(), s.ToString());
    }

    [Fact]
    public void A_network_from_a_broken_file_logs_once_and_its_loads_fail_with_a_reason()
    {
        using var engine = TestEngine.Create();
        var settings = AdSettings.Parse("{ nope", "ads.json", out var problem);
        // The test writes this error itself, as Parse only hands the message back. The count of 1
        // below therefore also shows that installing the network and the failed load add no errors
        // to the log.
        engine.Log.WriteError(problem!);
        var network = AdNetwork.Install(engine, settings);
        var ad = network.CreateInterstitialAd(settings.InterstitialUnitId);
        string? error = null;
        // Subscribed before LoadAd so that the failure cannot be missed; if the event never came,
        // error would stay null and the last assertion would fail.
        ad.OnAdFailedToLoad += (_, e) => error = e.Message;

        ad.LoadAd(new AdRequestBuilder().Build());
        // 120 frames of 1/60 make 2 seconds of engine time for the result of the load to arrive.
        for (int i = 0; i < 120; i++) engine.RunFrame(1 / 60f);

        Assert.Equal(1, engine.Log.ErrorCount);
        Assert.StartsWith("Invalid ad unit id ''", error);
    }

    /// <summary>
    /// The second row shows that key case and the spaces around key and value are ignored, while
    /// the printed name keeps its own spelling. A close delay of 0 is allowed, unlike an AdLength
    /// of 0.
    /// </summary>
    [Theory]
    [InlineData("FillRate=0.5", "FillRate=0.5")]
    [InlineData(" fillrate = 0.25 ", "FillRate=0.25")]
    [InlineData("Seed=7", "Seed=7")]
    [InlineData("Seed=null", "Seed=null")]
    [InlineData("RewardType=gems", "RewardType=gems")]
    [InlineData("AdLength=30", "AdLength=30")]
    [InlineData("InterstitialCloseDelay=0", "InterstitialCloseDelay=0")]
    [InlineData("PursuerInterstitialUnitId=sim-pub-0000000000000001/0000000001", "PursuerInterstitialUnitId=sim-pub-0000000000000001/0000000001")]
    public void An_override_sets_its_value(string assignment, string shown)
    {
        // Seed starts at 3 so that the "Seed=null" row has a value to clear.
        var s = new AdSettings { Seed = 3 };
        Assert.True(s.ApplyOverride(assignment, out var error), error);
        Assert.Contains(shown, s.ToString());
    }

    /// <summary>
    /// NaN is refused as not being a number, although .NET can parse it as a double. An assignment
    /// needs both an equals sign and a key before it, so "FillRate" and "=1" get the same
    /// complaint.
    /// </summary>
    [Theory]
    [InlineData("FillRate=2", "FillRate must be from 0 to 1, not 2")]
    [InlineData("FillRate=NaN", "FillRate must be a number, not 'NaN'")]
    [InlineData("FillRate", "'FillRate' is not KEY=VALUE")]
    [InlineData("=1", "is not KEY=VALUE")]
    [InlineData("Volume=1", "'Volume' is not an ad setting; the settings are InterstitialUnitId, RewardedUnitId")]
    [InlineData("LoadDelay=-1", "LoadDelay must be from 0 to 600 seconds, not -1")]
    [InlineData("LoadDelay=1e9", "LoadDelay must be from 0 to 600 seconds")]
    [InlineData("RewardAmount=-5", "RewardAmount must not be negative")]
    [InlineData("RewardType=", "RewardType must not be empty")]
    [InlineData("Seed=seven", "Seed must be a whole number")]
    [InlineData("RewardedUnitId=abc", "RewardedUnitId must have the ad unit form")]
    public void A_bad_override_is_refused_in_words_and_changes_nothing(string assignment, string reason)
    {
        var s = new AdSettings();
        // Taken before the attempt, so a value assigned ahead of its check would show up as a
        // difference.
        string before = s.ToString();
        Assert.False(s.ApplyOverride(assignment, out var error));
        Assert.Contains(reason, error);
        Assert.Equal(before, s.ToString());
    }

    [Fact]
    public void Startup_reads_the_file_then_applies_the_overrides_in_order_and_collects_every_problem()
    {
        var problems = new List<string>();
        // The bad override in the middle must not stop the one after it, and of two for the same
        // key the later wins: FillRate goes to 0.25, then 0.5.
        var s = AdSettings.Load(ShippedFile, new[] { "FillRate=0.25", "AdLength=nope", "FillRate=0.5" }, problems);

        Assert.Equal(0.5, s.FillRate);
        Assert.Equal(15, s.AdLength);
        Assert.True(AdUnitId.IsValid(s.RewardedUnitId));
        // A message from an override starts with the "--ad" argument it came from. The list holds
        // this one entry, so the shipped file added no problem of its own.
        Assert.Equal(new[] { "--ad AdLength=nope: AdLength must be a number, not 'nope'" }, problems);
    }
}
