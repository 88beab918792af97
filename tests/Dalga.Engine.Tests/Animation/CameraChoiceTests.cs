/*
 * Pins down which camera Camera.Rendering picks for a scene. The first test builds a small
 * hierarchy from each row of a table and compares the name of the chosen camera; the second
 * changes active flags on a running scene and asks again after each change. Between them they
 * cover depth, ties, disabled components and objects switched off directly or through a parent.
 */
using Dalga.Engine.Core;
using Dalga.Engine.Rendering;
using Dalga.Engine.Tests.Core;

namespace Dalga.Engine.Tests.Animation;

public class CameraChoiceTests
{
    // Each camera: name, depth, parent ("" for a root), object active, component enabled.
    public static TheoryData<string, (string Name, float Depth, string Parent, bool Active, bool Enabled)[], string?> Cases() => new()
    {
        { "the higher depth wins", new[] { ("Follow", 0f, "", true, true), ("Opening", 10f, "", true, true) }, "Opening" },
        { "order does not matter for depth", new[] { ("Opening", 10f, "", true, true), ("Follow", 0f, "", true, true) }, "Opening" },
        { "an inactive object's camera is skipped", new[] { ("Follow", 0f, "", true, true), ("Opening", 10f, "", false, true) }, "Follow" },
        { "a disabled camera is skipped", new[] { ("Follow", 0f, "", true, true), ("Opening", 10f, "", true, false) }, "Follow" },
        { "a camera under an inactive parent is skipped", new[] { ("Group", 0f, "", false, false), ("Opening", 10f, "Group", true, true), ("Follow", -1f, "", true, true) }, "Follow" },
        { "equal depths: first in hierarchy order", new[] { ("A", 1f, "", true, true), ("B", 1f, "", true, true) }, "A" },
        { "a parent comes before its children", new[] { ("P", 2f, "", true, true), ("C", 2f, "P", true, true) }, "P" },
        { "negative depths compare too", new[] { ("A", -5f, "", true, true), ("B", -2f, "", true, true) }, "B" },
        { "no camera can render", new[] { ("A", 0f, "", false, true), ("B", 0f, "", true, false) }, null },
    };

    /// <summary>
    /// In the row with the inactive parent, Opening has depth 10 and is itself active and enabled,
    /// but its Group is off, so Follow wins with a depth of only -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_enabled_active_camera_with_the_highest_depth_renders(string why, (string Name, float Depth, string Parent, bool Active, bool Enabled)[] cameras, string? expected)
    {
        using var engine = EngineFixture.Start("S", s =>
        {
            foreach (var c in cameras)
            {
                // Rows are built in order, so a parent must stand above its children in the table.
                // Group is already inactive when Opening looks it up, so the search has to find
                // inactive objects too.
                var parent = c.Parent.Length == 0 ? null : s.Find("/" + c.Parent)!.Transform;
                var go = s.CreateObject(c.Name, parent);
                // A plain group in the table carries no camera when both flags are off.
                if (c.Active || c.Enabled) { var cam = go.AddComponent<Camera>(); cam.Depth = c.Depth; cam.Enabled = c.Enabled; }
                go.SetActive(c.Active);
            }
        });
        engine.Run(1);
        // When no camera can render, the result is null and so is its name, which matches the null
        // in that row. Assert.True is used so that a failure shows the row's description.
        Assert.True(expected == Camera.Rendering(engine.ActiveScene)?.Name, why);
    }

    [Fact]
    public void Switching_groups_cuts_between_cameras()
    {
        GameObject? opening = null, follow = null;
        using var engine = EngineFixture.Start("S", s =>
        {
            follow = s.CreateObject("RacerCAM");
            follow.AddComponent<Camera>();
            follow.SetActive(false);
            opening = s.CreateObject("Baslangic");
            s.CreateObject("Camera", opening.Transform).AddComponent<Camera>().Depth = 5;
        });
        // One frame is run here and none after it: the later checks expect a changed active flag
        // to count at once.
        engine.Run(1);
        Assert.Equal("Camera", Camera.Rendering(engine.ActiveScene)!.Name);
        // The hand-over switches the follow camera on first: the opening's keeps the view until its group goes.
        follow!.SetActive(true);
        Assert.Equal("Camera", Camera.Rendering(engine.ActiveScene)!.Name);
        // Only the group is switched off, not the camera's own object, so the choice has to take
        // parents into account.
        opening!.SetActive(false);
        Assert.Equal("RacerCAM", Camera.Rendering(engine.ActiveScene)!.Name);
    }
}
