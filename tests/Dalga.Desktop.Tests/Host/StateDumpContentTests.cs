/*
 * Builds a small scene in a test engine, writes it with StateDump.WriteState and parses the JSON
 * back to check what each component contributes. Objects are looked up by their path in the
 * hierarchy, such as /Boat/Hedef. The scene must be built, the engine run and the animator integer
 * set before the dump is written, because the assertions read only that file.
 */
using System.Text.Json;
using Dalga.Desktop.Host;
using Dalga.Engine.Animation;
using Dalga.Engine.Audio;
using Dalga.Packages.Minimap;

namespace Dalga.Desktop.Tests.Host;

/// <summary>What the state dump tells a script about each object beyond its place and its interface.</summary>
public class StateDumpContentTests
{
    [Fact]
    public void The_dump_carries_rotation_angular_drag_sound_sources_animator_integers_and_marker_flags()
    {
        using var engine = TestEngine.Start("Probe", s =>
        {
            var boat = s.CreateObject("Boat");
            // A quarter turn about Y must come back as 90 at index 1 of the dumped rotation, so
            // the dump gives degrees and not quaternion parts.
            boat.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            boat.AddComponent<Rigidbody>().AngularDrag = 2.5f;
            boat.AddComponent<AudioSource>().Clip = "engine";
            // A second source on the same object, differing in clip and mute, shows that both are
            // listed in order, each with its own flag.
            var wake = boat.AddComponent<AudioSource>();
            wake.Clip = "water";
            wake.Mute = true;
            var figure = s.CreateObject("Figure");
            // Only the first name is given a value later; the second shows that an unset parameter
            // is written as 0, not left out.
            figure.AddComponent<Animator>().Parameters = new[] { "Beklemeler", "Dalis" };
            var marker = s.CreateObject("Hedef", boat.Transform).AddComponent<MinimapMarker>();
            marker.Hidden = true;
            s.CreateObject("Plain");
        });
        engine.Run(2);
        engine.ActiveScene!.Find("/Figure")!.GetComponent<Animator>()!.SetInteger("Beklemeler", 3);
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "state.json");

        StateDump.WriteState(path, engine);

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // ToDictionary throws on a repeated key, so two objects dumped under one path would fail
        // the test here.
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!);
        var boatJson = objects["/Boat"];
        var rotation = boatJson.GetProperty("rotation").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        // Compared to two decimals, since the angle has been through float quaternion arithmetic.
        Assert.Equal(90f, rotation[1], 2);
        Assert.Equal(2.5f, boatJson.GetProperty("rigidbody").GetProperty("angularDrag").GetSingle());
        var sources = boatJson.GetProperty("audioSources").EnumerateArray()
            .Select(a => (a.GetProperty("clip").GetString()!, a.GetProperty("mute").GetBoolean())).ToArray();
        Assert.Equal(new[] { ("engine", false), ("water", true) }, sources);
        var integers = objects["/Figure"].GetProperty("animator").GetProperty("integers");
        Assert.Equal((3, 0), (integers.GetProperty("Beklemeler").GetInt32(), integers.GetProperty("Dalis").GetInt32()));
        Assert.True(objects["/Boat/Hedef"].GetProperty("minimapMarker").GetProperty("hidden").GetBoolean());
        // An object without them says nothing of them, so a script can tell that a sound source is gone.
        var plain = objects["/Plain"];
        foreach (var absent in new[] { "rigidbody", "audioSources", "animator", "minimapMarker" })
            Assert.False(plain.TryGetProperty(absent, out _), absent);
    }
}
