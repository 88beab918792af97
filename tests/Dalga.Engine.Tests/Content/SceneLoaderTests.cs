/*
 * Exercises loading scenes from JSON files, from a full scene with includes down to the names that
 * count as scenes. Most tests write a scratch folder, start an engine on it, call LoadSceneNow and
 * then inspect the active scene, the materials or the log. A failed load returns false and
 * explains itself in the log, so refusals are checked by message. The Home, World and LevelButton
 * texts form one scene and depend on each other's object paths and material names.
 */
using Dalga.Engine.Core;
using Dalga.Engine.Rendering;
using Dalga.Engine.UI;

namespace Dalga.Engine.Tests.Content;

public class SceneLoaderTests
{
    /// <summary>
    /// References here point forwards (/Canvas/Later), into the top-level include (/Sea) and into a
    /// nested one (/Canvas/Level5/Press), so renaming an object in any of the three texts breaks
    /// paths in the others.
    /// </summary>
    const string Home = """
    {
      "format": 1,
      // Comments and trailing commas are allowed, as hand-written content has them.
      "materials": { "Hull": [0.85, 0.15, 0.1, 1], "Deck": "#1E6FA8", "Trim": "#FFFFFF80", },
      "include": ["Home/world.json"],
      "objects": [
        {
          "name": "Boat", "tag": "Ship", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [
            { "type": "Gadget", "Count": 5, "Speed": 2.5, "Title": "Dalga", "Flag": true, "Size": [3, 4],
              "Offset": [1, 0, -1], "Turn": [0, 180, 0], "Tint": [0, 1, 0, 0.5], "Mode": "Race", "Limit": null,
              "Paint": "Hull", "Paints": ["Hull", "Sea"], "Numbers": [1, 2, 3], "Ratio": 0.25, "_secret": 9,
              "Rows": [ { "Label": "first", "Score": 10, "Marker": "/Canvas/Go" } ],
              "Target": "/Canvas/Later", "Label": "/Canvas/Money:Label", "_pivotPoint": "/Sea",
              "Items": ["/Sea", null, "/Canvas"], "Buttons": ["/Canvas/Go", "/Canvas/Level5/Press:Button"],
              "Unmarked": null, "Enabled": false }
          ],
          "children": [ { "name": "Hedef", "active": false } ]
        },
        {
          "name": "Canvas",
          "components": [ { "type": "Canvas" }, { "type": "Widget" } ],
          "children": [
            { "name": "Money", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0, 0], "pos": [10, 20], "size": [0, 40] },
              "components": [ { "type": "Label", "Text": "0", "Alignment": "MiddleLeft" } ] },
            { "name": "Go", "rect": { "size": [240, 64] },
              "components": [ { "type": "Image", "Color": "#FFB000" },
                              { "type": "Button", "Hotkey": "Return", "OnClick": [
                                  { "target": "/Boat:Gadget", "method": "Click" },
                                  { "target": "/Boat:Gadget", "method": "Choose", "arg": 3 },
                                  { "target": "/Canvas", "method": "Poke" } ] } ] },
            { "name": "Level5", "include": "Home/level-button.json" },
            { "name": "Later" }
          ]
        }
      ]
    }
    """;

    /// <summary>
    /// Hull is defined a second time, in white, so the test can tell whether the scene's or the
    /// include's definition wins. Sea exists only here, and Home's Gadget uses it too.
    /// </summary>
    const string World = """
    { "materials": { "Sea": "#0000FF", "Hull": "#FFFFFF" },
      "objects": [ { "name": "Sea", "components": [ { "type": "MeshRenderer", "Mesh": "sea", "Materials": ["Sea"] } ] } ] }
    """;

    /// <summary>
    /// Included under Level5, so its object becomes /Canvas/Level5/Press. The event target stays an
    /// absolute path in the whole scene and therefore needs Home's Boat.
    /// </summary>
    const string LevelButton = """
    { "objects": [ { "name": "Press", "rect": { "size": [64, 64] },
        "components": [ { "type": "Image" }, { "type": "Button", "OnClick": [ { "target": "/Boat:Gadget", "method": "Both", "arg": 5 } ] } ] } ] }
    """;

    /// <summary>
    /// Returns a new folder on each call, which the caller disposes. Write hands back the same
    /// folder, so a test can chain extra files onto it.
    /// </summary>
    static SceneFolder HomeFolder() => new SceneFolder()
        .Write("Home.json", Home).Write("Home/world.json", World).Write("Home/level-button.json", LevelButton);

    [Fact]
    public void A_scene_file_builds_its_objects_values_references_includes_materials_and_events()
    {
        using var folder = HomeFolder();
        using var engine = folder.Engine();
        // The log goes in as the failure message, since LoadSceneNow itself only says true or
        // false.
        Assert.True(engine.LoadSceneNow("Home"), string.Join("\n", engine.Log.Lines));
        var scene = engine.ActiveScene!;

        // Top-level includes come first, then the file's own objects.
        Assert.Equal(new[] { "Sea", "Boat", "Canvas" }, scene.RootObjects.Select(o => o.Name));

        var boat = scene.Find("/Boat")!;
        Assert.Equal("Ship", boat.Tag);
        Assert.Equal(new Vector3(1, 2, 3), boat.Transform.LocalPosition);
        // Angles are compared to three decimals because they are read back from a rotation and may
        // carry rounding error.
        Assert.Equal(90f, boat.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), boat.Transform.LocalScale);
        // Find also reaches objects that are switched off, which lets the test look at Hedef at
        // all.
        Assert.False(scene.Find("/Boat/Hedef")!.ActiveSelf);
        Assert.Equal("Untagged", scene.Find("/Canvas")!.Tag);

        var g = boat.GetComponent<Gadget>()!;
        Assert.Equal((5, 2.5f, "Dalga", true), (g.Count, g.Speed, g.Title, g.Flag));
        Assert.Equal(new Vector2(3, 4), g.Size);
        Assert.Equal(new Vector3(1, 0, -1), g.Offset);
        Assert.Equal(180f, FloatMath.ToEuler(g.Turn).Y, 3);
        Assert.Equal(new Color(0, 1, 0, 0.5f), g.Tint);
        Assert.Equal(GadgetMode.Race, g.Mode);
        Assert.Null(g.Limit);
        Assert.Equal(new[] { 1, 2, 3 }, g.Numbers);
        Assert.Equal(0.25f, g.Ratio);
        // The file writes this one under its field name, "_secret", as it does with "_pivotPoint";
        // the test reads both through public members.
        Assert.Equal(9, g.Secret);
        Assert.False(g.Enabled);

        // The scene's own definition of a material comes before its includes'; every user shares one instance.
        Assert.Same(engine.Materials.Get("Hull"), g.Paint);
        Assert.Equal(new Color(0.85f, 0.15f, 0.1f, 1), g.Paint!.Color);
        // In an eight-digit colour the last pair is alpha: #FFFFFF80 is white with alpha 0x80, or
        // 128 of 255.
        Assert.Equal(Color.FromBytes(0xFF, 0xFF, 0xFF, 0x80), engine.Materials.Get("Trim")!.Color);
        Assert.Same(engine.Materials.Get("Sea"), scene.Find("/Sea")!.GetComponent<MeshRenderer>()!.Materials[0]);
        Assert.Same(g.Paints[1], engine.Materials.Get("Sea"));

        // References resolve after every object exists: forwards, into includes, components by type.
        Assert.Same(scene.Find("/Canvas/Later"), g.Target);
        Assert.Same(scene.Find("/Canvas/Money")!.GetComponent<Label>(), g.Label);
        Assert.Same(scene.Find("/Sea")!.Transform, g.PivotPoint);
        // A null inside a list keeps its place, so the entries after it do not move up.
        Assert.Equal(new[] { scene.Find("/Sea"), null, scene.Find("/Canvas") }, g.Items);
        Assert.Equal(new[] { scene.Find("/Canvas/Go")!.GetComponent<Button>(), scene.Find("/Canvas/Level5/Press")!.GetComponent<Button>() }, g.Buttons);
        Assert.Equal("first", g.Rows[0].Label);
        Assert.Same(scene.Find("/Canvas/Go"), g.Rows[0].Marker);

        // The short keys of "rect" map onto longer members: "pos" becomes AnchoredPosition and
        // "size" becomes SizeDelta.
        var money = scene.Find("/Canvas/Money")!.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(10, 20), new Vector2(0, 40)),
            (money.AnchorMin, money.AnchorMax, money.Pivot, money.AnchoredPosition, money.SizeDelta));
        Assert.Equal(TextAnchor.MiddleLeft, scene.Find("/Canvas/Money")!.GetComponent<Label>()!.Alignment);

        // Events call the bound methods in order, with and without an argument; a target without ":Type"
        // finds the one component that has the method.
        var go = scene.Find("/Canvas/Go")!.GetComponent<Button>()!;
        Assert.Equal("Return", go.Hotkey);
        Assert.Equal(new[] { "/Boat (Gadget).Click", "/Boat (Gadget).Choose(3)", "/Canvas (Widget).Poke" }, go.OnClick.Descriptions);
        // Nothing has called the Gadget before this press, so the Calls list checked below holds
        // just what the two buttons trigger.
        Assert.True(go.Press());
        Assert.True(scene.Find("/Canvas/Level5/Press")!.GetComponent<Button>()!.Press());
        // The first two entries come from Go's own events, the third from the button in the
        // include, whose "arg" is 5.
        Assert.Equal(new[] { "Click", "Choose(3)", "Both(5)" }, g.Calls);
        // Poke adds 10 and Widget's own Click adds 1, so exactly 10 shows that Poke ran once and
        // that the Click event went to the Gadget alone.
        Assert.Equal(10, scene.Find("/Canvas")!.GetComponent<Widget>()!.Clicks);
    }

    [Fact]
    public void Materials_are_shared_assets_the_first_definition_wins_and_a_run_time_colour_stays()
    {
        // Other defines Hull again, in black, and its Boat uses that name.
        using var folder = HomeFolder().Write("Other.json", """
            { "format": 1, "materials": { "Hull": "#000000" },
              "objects": [ { "name": "Boat", "components": [ { "type": "MeshRenderer", "Materials": ["Hull"] } ] } ] }
            """);
        using var engine = folder.Engine();
        Assert.True(engine.LoadSceneNow("Home"));
        var hull = engine.Materials.Get("Hull")!;
        // Yellow is in neither file, so finding it after the second load proves that no definition
        // was applied again.
        hull.Color = Color.Yellow;
        Assert.True(engine.LoadSceneNow("Other"));
        var renderer = engine.ActiveScene!.Find("/Boat")!.GetComponent<MeshRenderer>()!;
        // Same instance, not merely the same colour: materials outlive the scene that first
        // defined them.
        Assert.Same(hull, renderer.Materials[0]);
        Assert.Equal(Color.Yellow, hull.Color);
    }

    [Fact]
    public void Several_siblings_may_share_a_name_but_a_path_through_them_is_refused()
    {
        // REF is replaced before the text is written: by nothing for the good scene, and by a
        // member with its own leading comma for the bad one, so both stay valid JSON.
        const string Stars = """
            { "format": 1, "objects": [ { "name": "Panel", "children": [ { "name": "Star" }, { "name": "Star" } ] },
              { "name": "Boat", "components": [ { "type": "Gadget" REF } ] } ] }
            """;
        using var folder = new SceneFolder()
            .Write("Fine.json", Stars.Replace("REF", ""))
            .Write("Ambiguous.json", Stars.Replace("REF", ", \"Target\": \"/Panel/Star\""));
        using var engine = folder.Engine();
        Assert.True(engine.LoadSceneNow("Fine"));
        // Loading alone must not reject the twin Stars; the error belongs to a reference that has
        // to choose between them.
        Assert.Equal(2, engine.ActiveScene!.Find("/Panel")!.Transform.ChildCount);
        Assert.False(engine.LoadSceneNow("Ambiguous"));
        Assert.Contains(engine.Log.Lines, l => l.Contains("Ambiguous.json, object /Boat, Gadget.Target: '/Panel/Star' is ambiguous: /Panel has 2 children named 'Star'"));
    }

    [Fact]
    public void The_same_include_may_be_used_many_times_but_a_cycle_is_refused()
    {
        // Include paths work in two forms here: "Loop/b.json" inside Loop/a.json counts from the
        // scenes folder, while "a.json" inside Loop/b.json means its neighbour, Loop/a.json.
        // "include" may also be a single string or a list.
        using var folder = new SceneFolder()
            .Write("Menu.json", """{ "format": 1, "objects": [ { "name": "L1", "include": "Menu/button.json" }, { "name": "L2", "include": "Menu/button.json" } ] }""")
            .Write("Menu/button.json", """{ "objects": [ { "name": "Label", "components": [ { "type": "Label", "Text": "go" } ] } ] }""")
            .Write("Loop.json", """{ "format": 1, "include": ["Loop/a.json"] }""")
            .Write("Loop/a.json", """{ "objects": [ { "name": "A", "include": "Loop/b.json" } ] }""")
            .Write("Loop/b.json", """{ "include": "a.json" }""")
            .Write("Self.json", """{ "format": 1, "objects": [ { "name": "Me", "include": "Self.json" } ] }""");
        using var engine = folder.Engine();
        // Both uses of button.json must build, so a repeated file is fine as long as it is not
        // among its own includers.
        Assert.True(engine.LoadSceneNow("Menu"));
        Assert.NotNull(engine.ActiveScene!.Find("/L1/Label"));
        Assert.NotNull(engine.ActiveScene!.Find("/L2/Label"));

        Assert.False(engine.LoadSceneNow("Loop"));
        // The chain is printed from the scene file to the first repeat: a.json includes b.json,
        // which names a.json again.
        Assert.Contains(engine.Log.Lines, l => l.Contains("include cycle: Loop.json -> Loop/a.json -> Loop/b.json -> Loop/a.json"));
        Assert.False(engine.LoadSceneNow("Self"));
        Assert.Contains(engine.Log.Lines, l => l.Contains("include cycle: Self.json -> Self.json"));
        // The failed loads of Loop and Self leave the last good scene active.
        Assert.Equal("Menu", engine.ActiveScene!.Name);
    }

    [Theory]
    [InlineData("/", false)]
    [InlineData("../Home", false)]
    [InlineData("Home/level-button", false)]
    [InlineData(".hidden", false)]
    [InlineData("", false)]
    [InlineData("Home", true)]
    public void Only_plain_names_of_files_directly_in_the_folder_are_scenes(string name, bool expected)
    {
        // .hidden.json is really written, and Home/level-button.json exists too, so their false
        // results come from the naming rule and not from a missing file.
        using var folder = HomeFolder().Write(".hidden.json", "{}");
        Assert.Equal(expected, folder.Provider().HasScene(name));
    }

    [Fact]
    public void Scene_names_are_the_files_directly_in_the_folder_that_nothing_includes()
    {
        // World is left out because Game includes it, and the files under Home/ because they sit
        // in a subfolder. Home is written before Game, yet Game is expected first.
        using var folder = HomeFolder()
            .Write("Game.json", """{ "format": 1, "include": ["World.json"] }""")
            .Write("World.json", """{ "objects": [] }""");
        Assert.Equal(new[] { "Game", "Home" }, folder.Provider().SceneNames());
    }
}
