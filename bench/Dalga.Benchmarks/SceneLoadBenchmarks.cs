/*
 * Generates a synthetic scene as JSON in a temporary folder and measures loading it through the
 * engine. Setup writes one file per level plus Big.json, which pulls the level files in by
 * "include", then loads the scene once from a provider rooted at that folder. LoadBigScene repeats
 * that load on the same engine, and Cleanup disposes the engine and removes the folder.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Dalga.Engine.Content;

namespace Dalga.Benchmarks;

/// <summary>
/// Loading a scene file the size of a busy mission scene: 21 included level groups of props, a canvas of
/// buttons bound to methods, and references from one component to many objects.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    string _root = "";
    GameEngine _engine = null!;

    [Params(21)]
    public int Levels;

    [GlobalSetup]
    public void Setup()
    {
        // The process id keeps benchmark processes running at the same time out of each other's
        // folder.
        _root = Path.Combine(Path.GetTempPath(), "dalga-bench-scenes-" + Environment.ProcessId);
        // Creating the subfolder also creates _root, which Big.json is written to later.
        Directory.CreateDirectory(Path.Combine(_root, "Big"));
        for (int l = 1; l <= Levels; l++)
        {
            var level = new StringBuilder("{ \"objects\": [");
            for (int i = 0; i < 40; i++)
            {
                if (i > 0) level.Append(',');
                // With $$ only double braces interpolate, so single ones stay literal JSON. The
                // flag is spelled out because a C# bool would print as "True"; props 0, 5, ... 35
                // make 8 triggers per level.
                level.Append($$"""
                    { "name": "Prop{{i}}", "position": [{{i * 3}}, 0, {{l * 10}}], "rotation": [0, {{i * 7}}, 0],
                      "components": [ { "type": "MeshRenderer", "mesh": "buoy.red", "materials": ["Buoy"] },
                                      { "type": "BoxCollider", "size": [1, 2, 1], "isTrigger": {{(i % 5 == 0 ? "true" : "false")}} } ] }
                    """);
            }
            level.Append("] }");
            File.WriteAllText(Path.Combine(_root, "Big", $"level{l:00}.json"), level.ToString());
        }

        var scene = new StringBuilder("""{ "format": 1, "materials": { "Buoy": "#D0302A", "Panel": [0, 0, 0, 0.6] }, "objects": [ { "name": "Levels", "children": [""");
        // The include path must use the same two-digit format as the files written above: level 3
        // is Big/level03.json.
        for (int l = 1; l <= Levels; l++)
            scene.Append(l > 1 ? "," : "").Append($$"""{ "name": "Level{{l}}", "active": false, "include": "Big/level{{l:00}}.json" }""");
        // The label path points at "Count", a child declared further on in the same file.
        scene.Append("] }, { \"name\": \"Canvas\", \"components\": [ { \"type\": \"Canvas\" }, { \"type\": \"PressCounter\", \"label\": \"/Canvas/Count:Text\" } ], \"children\": [");
        scene.Append("""{ "name": "Count", "rect": { "size": [200, 40] }, "components": [ { "type": "Text", "text": "0" } ] }""");
        for (int b = 0; b < 60; b++)
            scene.Append($$"""
                , { "name": "Button{{b}}", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pos": [{{b * 20}}, 100], "size": [18, 18] },
                    "components": [ { "type": "Image", "color": "#FFB000", "cornerRadius": 4 },
                                    { "type": "Button", "onClick": [ { "target": "/Canvas:PressCounter", "method": "Add", "arg": {{b}} } ] } ],
                    "children": [ { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                                    "components": [ { "type": "Text", "text": "{{b}}", "fontSize": 12 } ] } ] }
                """);
        scene.Append("] } ] }");
        File.WriteAllText(Path.Combine(_root, "Big.json"), scene.ToString());

        _engine = new GameEngine(new EngineOptions { LogToConsole = false },
            new FileSceneProvider(_root, new[] { Dalga.Packages.PackagesAssembly.Assembly, Dalga.Game.GameAssembly.Assembly }));
        // LoadBigScene does not check its result, so a scene that fails to load has to stop the
        // run here.
        if (!_engine.LoadSceneNow("Big")) throw new InvalidOperationException("The benchmark scene does not load.");
    }

    [Benchmark]
    public bool LoadBigScene() => _engine.LoadSceneNow("Big");

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_root, true);
    }
}
