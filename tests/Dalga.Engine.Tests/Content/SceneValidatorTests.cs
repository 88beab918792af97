/*
 * Checks that validating a folder builds each scene without running its behaviours, and that the
 * result records which reference members the scenes fill. One good scene with an include and one
 * broken scene go through SceneValidator.ValidateAll; the filled members are then held against
 * those marked in code to get the unfilled ones.
 */
using Dalga.Engine.Content;
using Dalga.Engine.Core;

namespace Dalga.Engine.Tests.Content;

public class SceneValidatorTests
{
    /// <summary>
    /// The scene file names this nested private class by its plain name; the folder's provider
    /// finds it in the test assembly.
    /// </summary>
    sealed class Wakes : ScriptedBehaviour
    {
        /// <summary>
        /// Static because the validator makes the instances itself and the test never holds one.
        /// The test compares against an earlier reading instead of zero.
        /// </summary>
        public static int Awakened;
        public override void Awake() => Awakened++;
    }

    [Fact]
    public void The_validator_loads_every_scene_without_waking_it_and_lists_what_the_scenes_fill()
    {
        using var folder = new SceneFolder()
            .Write("A.json", """
                { "format": 1, "include": ["Shared.json"], "objects": [
                  { "name": "Menu", "components": [ { "type": "Wakes" },
                    { "type": "Gadget", "_pivotPoint": "/Sea", "Items": ["/Sea"],
                      "Rows": [ { "Marker": "/Sea" } ] } ] } ] }
                """)
            .Write("Shared.json", """{ "objects": [ { "name": "Sea" } ] }""")
            .Write("B.json", """{ "format": 1, "objects": [ { "name": "X", "components": [ { "type": "Gadget", "Count": "many" } ] } ] }""");
        var before = Wakes.Awakened;

        var result = SceneValidator.ValidateAll(folder.Provider());

        Assert.Equal(new[] { "A", "B" }, result.Scenes);
        // A broken B must not keep A from being validated: both are listed, but only B has an
        // error.
        var error = Assert.Single(result.Errors);
        Assert.Equal("B", error.Scene);
        Assert.Contains("B.json, object /X, Gadget.Count: expects a whole number", error.Message);
        Assert.Equal(before, Wakes.Awakened);

        Assert.True(result.Fills(typeof(Gadget), "_pivotPoint"));
        Assert.True(result.Fills(typeof(Gadget), "Items"));
        // Members of a list's row type count under that type, so the Marker inside "Rows" is asked
        // for on GadgetRow, not Gadget.
        Assert.True(result.Fills(typeof(GadgetRow), "Marker"));
        Assert.Contains(result.References, r => r is { Scene: "A", ObjectPath: "/Menu", Member: "_pivotPoint", Value: "/Sea" });

        // Marked members are found in code, private ones included; the unfilled ones are listed for content tests.
        var marked = SceneValidator.FindSceneRefFields(new[] { typeof(Gadget).Assembly });
        Assert.Contains(marked, f => f.DeclaringType == typeof(Gadget) && f.Member == "_pivotPoint" && f.MemberType == typeof(Transform));
        Assert.DoesNotContain(marked, f => f.Member == "Unmarked");
        // Items is filled by scene A and drops out; Target and Buttons are given by neither scene
        // and remain.
        var unfilled = SceneValidator.Unfilled(result, new[] { typeof(Gadget).Assembly }).Select(f => f.ToString()).ToList();
        Assert.Contains("Gadget.Target", unfilled);
        Assert.Contains("Gadget.Buttons", unfilled);
        Assert.DoesNotContain("Gadget.Items", unfilled);
    }
}
