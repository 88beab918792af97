/*
 * Feeds one broken scene after another to the engine and checks both the refusal and what is left
 * behind. WithComponent, WithObject and Call wrap a small faulty fragment in an otherwise valid
 * file, so each row of Cases shows just its fault; rows about the file itself give the whole text.
 * The single test loads a good scene, tries the broken one, then looks at the log line, the active
 * scene and the material store. The expected texts quote member and type names of Gadget,
 * GadgetRow and the engine's components, so renaming one of those breaks rows here.
 */
using Dalga.Engine.Core;
using Dalga.Engine.UI;

namespace Dalga.Engine.Tests.Content;

/// <summary>Every refusal names the file, the object path and the member, and leaves the running scene as it was.</summary>
public class BrokenSceneTests
{
    // A component at /Canvas/Panel (which also has a Widget, and a Gadget to point at).
    static string WithComponent(string component) => """
        { "format": 1, "materials": { "BadOnly": "#010203" },
          "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ],
            "children": [ { "name": "Panel", "components": [ { "type": "Widget" }, { "type": "Gadget" }, COMPONENT ] } ] } ] }
        """.Replace("COMPONENT", component);

    /// <summary>
    /// Makes the fragment the only child of Canvas. That is why an object without a usable name is
    /// reported by position, as /Canvas/[0], and one named Panel as /Canvas/Panel. The fragment
    /// goes in by plain replacement, so the braces of the JSON need no escaping, but a fragment
    /// must not contain the word OBJECT itself.
    /// </summary>
    static string WithObject(string obj) => """
        { "format": 1, "materials": { "BadOnly": "#010203" }, "objects": [ { "name": "Canvas", "children": [ OBJECT ] } ] }
        """.Replace("OBJECT", obj);

    /// <summary>
    /// Wraps one call as the only entry of a Button's OnClick list, so faults are reported at
    /// OnClick[0]. The button sits on the same Panel as the Gadget that most rows aim at. A target
    /// that names just the object has to find the method among all its components, and "Click" is
    /// refused there because more than one of them has it.
    /// </summary>
    static string Call(string call) => WithComponent($$"""{ "type": "Button", "OnClick": [ {{call}} ] }""");

    /// <summary>
    /// Each row pairs a scene with a piece of the expected log line; many give only the tail, as
    /// the place is checked by other rows. Panel already has Widget at 0 and Gadget at 1, so the
    /// component under test is components[2]. Some rows guard close calls: 3000000000 is a whole
    /// number but above the int maximum of 2147483647, so it is out of range and not of the wrong
    /// kind; "2" is refused as a Mode although Enum.Parse would take it; and "count" differs from
    /// Count only in case, which earns a suggestion but no match.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // Types and members.
        { WithComponent("""{ "type": "Gizmo" }"""), "Bad.json, object /Canvas/Panel, components[2]: there is no component type 'Gizmo'" },
        { WithComponent("""{ "type": "gadget" }"""), "components[2]: there is no component type 'gadget' (did you mean 'Gadget'?)" },
        { WithComponent("""{ "type": "Transform" }"""), "object /Canvas/Panel, Transform: every object has its Transform already" },
        { WithComponent("""{ "type": "Graphic" }"""), "object /Canvas/Panel, Graphic: Graphic is abstract" },
        { WithComponent("""{ "Count": 1 }"""), "object /Canvas/Panel, components[2]: the component has no type" },
        { WithComponent("""{ "type": "Gadget", "cuont": 1 }"""), "object /Canvas/Panel, Gadget.cuont: Gadget has no field or settable property 'cuont'" },
        { WithComponent("""{ "type": "Gadget", "count": 1 }"""), "Gadget.count: Gadget has no field or settable property 'count' (did you mean 'Count'?)" },
        { WithComponent("""{ "type": "Gadget", "_hidden": 1 }"""), "Gadget._hidden: Gadget has no field or settable property '_hidden'; private fields need [SerializeField] or [SceneRef]" },
        { WithComponent("""{ "type": "Gadget", "Secret": 1 }"""), "Gadget.Secret: Gadget has no field or settable property 'Secret'" },
        { WithComponent("""{ "type": "Gadget", "Count": 1, "Count": 2 }"""), "object /Canvas/Panel, Gadget.Count: 'Count' is given twice" },

        // Values.
        { WithComponent("""{ "type": "Gadget", "Count": "five" }"""), "object /Canvas/Panel, Gadget.Count: expects a whole number, not \"five\"" },
        { WithComponent("""{ "type": "Gadget", "Count": 2.5 }"""), "Gadget.Count: expects a whole number, not 2.5" },
        { WithComponent("""{ "type": "Gadget", "Count": 3000000000 }"""), "Gadget.Count: 3000000000 is out of range" },
        { WithComponent("""{ "type": "Gadget", "Speed": true }"""), "Gadget.Speed: expects a number, not true" },
        { WithComponent("""{ "type": "Gadget", "Flag": 1 }"""), "Gadget.Flag: expects true or false, not 1" },
        { WithComponent("""{ "type": "Gadget", "Title": 5 }"""), "Gadget.Title: expects a text in quotes, not 5" },
        { WithComponent("""{ "type": "Gadget", "Mode": "Fly" }"""), "Gadget.Mode: 'Fly' is not one of Idle, Cruise, Race" },
        { WithComponent("""{ "type": "Gadget", "Mode": "2" }"""), "Gadget.Mode: '2' is not one of Idle, Cruise, Race" },
        { WithComponent("""{ "type": "Gadget", "Tint": "#12345" }"""), "Gadget.Tint: \"#12345\" is not a colour" },
        { WithComponent("""{ "type": "Gadget", "Tint": [1, 0] }"""), "Gadget.Tint: expects a colour" },
        { WithComponent("""{ "type": "Gadget", "Offset": [1, 2] }"""), "Gadget.Offset: expects [x, y, z], not a list" },
        { WithComponent("""{ "type": "Gadget", "Offset": [1, "a", 2] }"""), "Gadget.Offset: expects [x, y, z], but \"a\" is not a number" },
        { WithComponent("""{ "type": "Gadget", "Numbers": [1, "x"] }"""), "Gadget.Numbers[1]: expects a whole number, not \"x\"" },
        { WithComponent("""{ "type": "Gadget", "Size": null }"""), "Gadget.Size: expects [x, y], not null" },
        { WithComponent("""{ "type": "Gadget", "Paint": "Nope" }"""), "Gadget.Paint: there is no material 'Nope'" },
        { WithComponent("""{ "type": "Gadget", "Rows": [ { "lable": "x" } ] }"""), "Gadget.Rows[0].lable: GadgetRow has no field or settable property 'lable'" },
        { WithComponent("""{ "type": "Image", "Color": "red" }"""), "Image.Color: \"red\" is not a colour" },

        // References.
        { WithComponent("""{ "type": "Gadget", "Target": "/Canvas/Nope" }"""), "object /Canvas/Panel, Gadget.Target: no object at '/Canvas/Nope': /Canvas has no child 'Nope'" },
        { WithComponent("""{ "type": "Gadget", "Target": "Canvas" }"""), "Gadget.Target: 'Canvas' is not a path from the scene root" },
        { WithComponent("""{ "type": "Gadget", "Target": "/Canvas/Panel:Gadget" }"""), "Gadget.Target: '/Canvas/Panel:Gadget' is a Gadget component, but 'Target' holds an object" },
        { WithComponent("""{ "type": "Gadget", "Label": "/Canvas/Panel:Widget" }"""), "Gadget.Label: '/Canvas/Panel:Widget' is a Widget component, but 'Label' holds a Label" },
        { WithComponent("""{ "type": "Gadget", "Label": "/Canvas" }"""), "Gadget.Label: /Canvas has no Label component" },
        { WithComponent("""{ "type": "Gadget", "Label": "/Canvas:Label" }"""), "Gadget.Label: /Canvas has no Label component" },
        { WithComponent("""{ "type": "Gadget", "Label": "/Canvas:Txt" }"""), "Gadget.Label: there is no component type 'Txt'" },
        { WithComponent("""{ "type": "Gadget", "Label": 3 }"""), "Gadget.Label: a reference is a path" },
        { WithComponent("""{ "type": "Gadget", "Items": ["/Canvas", "/Gone"] }"""), "Gadget.Items: no object at '/Gone': the scene root has no child 'Gone'" },
        { WithComponent("""{ "type": "Gadget", "Unmarked": "/Canvas" }"""), "Gadget.Unmarked: 'Unmarked' holds an object or component but is not marked [SceneRef]" },
        { WithComponent("""{ "type": "Gadget", "Rows": [ { "Marker": "/Nowhere" } ] }"""), "Gadget.Rows[0].Marker: no object at '/Nowhere'" },

        // Event calls.
        { Call("""{ "target": "/Canvas/Panel:Gadget", "method": "Clack" }"""), "object /Canvas/Panel, Button.OnClick[0]: Gadget has no public method 'Clack'" },
        { Call("""{ "target": "/Canvas/Panel:Gadget", "method": "Choose" }"""), "Button.OnClick[0]: Gadget.Choose takes a whole number; give it as \"arg\"" },
        { Call("""{ "target": "/Canvas/Panel:Gadget", "method": "Click", "arg": 1 }"""), "Button.OnClick[0]: Gadget.Click takes no argument; remove \"arg\"" },
        { Call("""{ "target": "/Canvas/Panel:Gadget", "method": "Choose", "arg": "1" }"""), "Button.OnClick[0]: arg is a whole number, not \"1\"" },
        { Call("""{ "target": "/Canvas/Panel:Gadget", "method": "Answer" }"""), "Button.OnClick[0]: Gadget.Answer cannot be bound" },
        { Call("""{ "target": "/Canvas/Panel:Gadget", "method": "Pair", "arg": 1 }"""), "Button.OnClick[0]: Gadget.Pair cannot be bound" },
        { Call("""{ "target": "/Canvas/Panel", "method": "Click" }"""), "Button.OnClick[0]: 'Click' is on more than one component of /Canvas/Panel" },
        { Call("""{ "target": "/Canvas/Gone:Gadget", "method": "Click" }"""), "Button.OnClick[0]: no object at '/Canvas/Gone'" },
        { Call("""{ "target": "/Canvas/Panel:Gadget" }"""), "Button.OnClick[0]: the call has no method name" },
        { Call("""{ "target": "/Canvas/Panel:Gadget", "method": "Click", "when": 1 }"""), "Button.OnClick[0]: unknown key 'when' in a call" },
        { WithComponent("""{ "type": "Button", "OnClick": { "target": "/Canvas/Panel:Gadget" } }"""), "Button.OnClick: an event is a list of calls" },

        // Objects and files.
        { WithObject("""{ "name": "Panel", "positon": [0, 0, 0] }"""), "Bad.json, object /Canvas/Panel: unknown key 'positon' in an object" },
        { WithObject("""{ "tag": "Ship" }"""), "Bad.json, object /Canvas/[0]: the object has no name" },
        { WithObject("""{ "name": "A/B" }"""), "object /Canvas/[0]: 'A/B' cannot be an object name" },
        { WithObject("""{ "name": "Panel", "active": "yes" }"""), "object /Canvas/Panel, active: expects true or false" },
        { WithObject("""{ "name": "Panel", "rotation": [0, 90] }"""), "object /Canvas/Panel, rotation: expects [x, y, z]" },
        { WithObject("""{ "name": "Panel", "rect": { "size": [1, 2], "anchor": [0, 0] } }"""), "object /Canvas/Panel, rect: unknown key 'anchor' in rect" },
        { WithObject("""{ "name": "Panel", "rect": { "pos": [1] } }"""), "object /Canvas/Panel, rect.pos: expects [x, y]" },
        { WithObject("""{ "name": "Panel", "rect": {}, "components": [ { "type": "RectTransform" } ] }"""), "object /Canvas/Panel, RectTransform: the object has a RectTransform already" },
        { WithObject("""{ "name": "Panel", "include": "Bad/missing.json" }"""), "Bad.json, object Panel: include 'Bad/missing.json' not found" },
        { WithObject("""{ "name": "Panel", "include": "../outside.json" }"""), "include '../outside.json' must stay inside the scenes folder" },
        { WithObject("""{ "name": "Panel", "include": "Bad/part.json" }"""), "Bad/part.json, object /Canvas/Panel/Inner, Gadget.Count: expects a whole number" },
        { WithObject("""{ "name": "Panel", "include": "Bad/broken.json" }"""), "Bad/broken.json: not valid JSON at line 2" },
        { """{ "format": 2, "objects": [] }""", "Bad.json: format must be 1, not 2" },
        { """{ "objects": [] }""", "Bad.json: format is missing" },
        { """{ "format": 1, "object": [] }""", "Bad.json: unknown key 'object' in the file" },
        { """{ "format": 1, "materials": { "X": "blue" } }""", "Bad.json, materials.X: \"blue\" is not a colour" },
        { "[1, 2]", "Bad.json: a scene file holds one JSON object" },
        { "{ \"format\": 1,\n  \"objects\": [ { \"name\": \"A\" } ", "Bad.json: not valid JSON at line 2" },
    };

    /// <summary>
    /// One body serves every row: the order is load Good, fail on Bad, then compare. A new kind of
    /// refusal needs only a new row in Cases, as long as its scene may be called Bad.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_scene_is_refused_with_file_object_and_member_and_nothing_of_it_is_loaded(string bad, string expected)
    {
        using var folder = new SceneFolder()
            .Write("Good.json", """{ "format": 1, "objects": [ { "name": "Kept" } ] }""")
            .Write("Bad.json", bad)
            .Write("Bad/part.json", """{ "materials": { "PartOnly": "#FFFFFF" }, "objects": [ { "name": "Inner", "components": [ { "type": "Gadget", "Count": "x" } ] } ] }""")
            .Write("Bad/broken.json", "{\n  \"objects\": [ }");
        using var engine = folder.Engine();
        // A scene has to be running before the attempt, or there would be nothing to show that a
        // refusal leaves it alone.
        Assert.True(engine.LoadSceneNow("Good"));
        var kept = engine.ActiveScene!;

        // A refusal is a false return and a log line, not an exception that reaches the caller.
        Assert.False(engine.LoadSceneNow("Bad"));

        // Exactly one line may carry this prefix, so a fault that is logged twice fails as well.
        // Lines with other beginnings are not counted.
        var line = Assert.Single(engine.Log.Lines, l => l.StartsWith("Scene 'Bad' couldn't be loaded: ", StringComparison.Ordinal));
        Assert.Contains(expected, line);
        // The same instance is required: loading Good afresh after the failure would give an equal
        // scene but lose its running state.
        Assert.Same(kept, engine.ActiveScene);
        // Guards against a scene that stays active but has already been emptied to make room for
        // the new one.
        Assert.NotNull(kept.Find("/Kept"));
        // Both wrappers define BadOnly ahead of their objects, so a loader that registered
        // materials while reading would leave it behind when a later object fails. For rows that
        // give the whole file this holds trivially.
        Assert.Null(engine.Materials.Get("BadOnly"));
        // The same check for an include: PartOnly stands in part.json before the faulty Gadget, so
        // it matters in the row that includes that file.
        Assert.Null(engine.Materials.Get("PartOnly"));
    }
}
