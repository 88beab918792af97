using Dalga.Engine.UI;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Ads;

/// <summary>An engine with an ad network and two scenes, "Home" and "Game", each with a menu-style owner, a pursuer and a frame counter.</summary>
public sealed class AdRig : IDisposable
{
    public const string Interstitial = TestAdSettings.Interstitial;
    public const string Rewarded = TestAdSettings.Rewarded;
    public const string Pursuer = TestAdSettings.Pursuer;

    public const float Frame = 0.1f;

    public GameEngine Engine { get; }
    public AdNetwork Network { get; }

    public AdRig(Action<AdSettings>? configure = null, bool requestAtStart = true, string? prefsFile = null)
    {
        var settings = TestAdSettings.Create(configure);
        void Build(Scene scene)
        {
            var go = scene.CreateObject("Menu");
            var owner = go.AddComponent<TestAdOwner>();
            owner.RequestAtStart = requestAtStart;
            owner.DolarText = scene.CreateObject("Dolar", go.Transform).AddComponent<Label>();
            owner.DolarText2 = scene.CreateObject("Dolar2", go.Transform).AddComponent<Label>();
            owner.DolarText3 = scene.CreateObject("Dolar3", go.Transform).AddComponent<Label>();
            owner.DolarText4 = scene.CreateObject("Dolar4", go.Transform).AddComponent<Label>();
            go.AddComponent<FrameCounter>();
            scene.CreateObject("Chaser").AddComponent<TestPursuer>();
        }
        var scenes = new CodeSceneProvider().Add("Home", Build).Add("Game", Build);
        Engine = TestGame.Create(scenes, prefsFile: prefsFile);
        Network = AdNetwork.Install(Engine, settings);
        Engine.Open("Home");
    }

    public TestAdOwner Owner => Engine.ActiveScene!.Find("/Menu")!.GetComponent<TestAdOwner>()!;
    public TestPursuer Chaser => Engine.ActiveScene!.Find("/Chaser")!.GetComponent<TestPursuer>()!;
    public FrameCounter Counter => Engine.ActiveScene!.Find("/Menu")!.GetComponent<FrameCounter>()!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(Frame);
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of unscaled time.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / Frame));

    /// <summary>The log lines the placement's handlers and the grant wrote, in order.</summary>
    public List<string> HandlerLines() => Engine.Log.Lines.Where(l => l.StartsWith("Handle", StringComparison.Ordinal)).ToList();

    public int Count(string line) => Engine.Log.Lines.Count(l => l == line);

    /// <summary>Raises an event on another thread, as a network would, and waits until it was raised.</summary>
    public static void OnOtherThread(Action raise) => OtherThread.Run(raise);

    public void Dispose() => Engine.Dispose();
}
