using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dalga.Engine.Content;
using Dalga.Engine.Core;
using Dalga.Engine.UI;

namespace Dalga.Benchmarks;

/// <summary>
/// A frame of the shop's paint view while the player drags across the colour picker: the picker moves its
/// handles (and repaints its square when the hue moves), the shop copies the colour into the hull's shared
/// material and the boat on show turns behind the page. It must allocate nothing in steady state.
/// </summary>
[MemoryDiagnoser]
public class ShopBenchmarks
{
    GameEngine _engine = null!;
    Rect _area;
    int _frame;

    /// <summary>Which part of the picker is dragged: the hue bar repaints the square every frame, the square does not.</summary>
    [Params("Hue", "SaturationValue")]
    public string Area { get; set; } = "Hue";

    readonly record struct Rect(float X, float Y, float W, float H);

    [GlobalSetup]
    public void Setup()
    {
        var provider = new FileSceneProvider(null, new[] { Dalga.Packages.PackagesAssembly.Assembly, Dalga.Game.GameAssembly.Assembly });
        _engine = new GameEngine(new EngineOptions { LogToConsole = false }, provider);
        Dalga.Game.GameAssembly.PrepareEngine(_engine);
        _engine.Prefs.SetInt("HangiSayfa", 3);
        _engine.LoadSceneNow("Home");
        _engine.RunFrame(1 / 60f);
        _engine.ActiveScene!.Find("/Canvas/ShopCanvas/Views/Buttons0")!.GetComponent<Button>()!.Press();
        _engine.RunFrame(1 / 60f);
        var rt = _engine.ActiveScene.Find("/Canvas/ShopCanvas/fcp/" + Area)!.GetComponent<RectTransform>()!;
        var r = rt.GetCanvasRect(_engine.UI.CanvasSize);
        _area = new Rect(r.X, r.Y, r.Width, r.Height);
        _engine.Input.QueuePointer(PointerEventKind.Down, new Vector2(_area.X + 1, _area.Y + 1));
        // Past Start, the ads' first requests and every first-time buffer growth, with the drag under way.
        for (int i = 0; i < 600; i++) DragFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>One frame with the pointer moved a little further along a zigzag over the area.</summary>
    [Benchmark]
    public void DragFrame()
    {
        _frame++;
        float t = (_frame % 120) / 119f;
        float u = t < 0.5f ? t * 2 : 2 - t * 2;
        _engine.Input.QueuePointer(PointerEventKind.Move, new Vector2(_area.X + u * _area.W, _area.Y + (1 - u) * _area.H));
        _engine.RunFrame(1 / 60f);
    }
}
