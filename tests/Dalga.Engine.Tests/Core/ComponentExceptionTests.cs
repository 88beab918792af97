using System.Collections;

namespace Dalga.Engine.Tests.Core;

/// <summary>With rethrow off (as the game runs), an exception from game code is logged and the frame goes on.</summary>
public class ComponentExceptionTests
{
    sealed class Thrower : ScriptedBehaviour
    {
        public string Where = "";

        void Throw(string at)
        {
            if (Where == at) throw new InvalidOperationException("boom");
        }

        public override void Start()
        {
            Throw("Start");
            if (Where == "routine") StartRoutine(FailOnSecondStep());
        }

        public override void FixedUpdate() => Throw("FixedUpdate");
        public override void Update() => Throw("Update");
        public override void LateUpdate() => Throw("LateUpdate");
        public override void OnTriggerEnter(Collider other) => Throw("OnTriggerEnter");

        IEnumerator FailOnSecondStep()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>Made after the thrower, so it runs after it in every stage.</summary>
    sealed class Bystander : ScriptedBehaviour
    {
        public int Updates, LateUpdates, Enters;
        public GameObject? Doomed;
        public override void Update()
        {
            Updates++;
            if (Updates == 2) Destroy(Doomed!);
        }
        public override void LateUpdate() => LateUpdates++;
        public override void OnTriggerEnter(Collider other) => Enters++;
    }

    static GameEngine Build(string where, bool rethrow, out Bystander bystander)
    {
        Bystander? b = null;
        var engine = EngineFixture.Start("S", s =>
        {
            // The thrower sits in a volume, so it is reported an entry on the first physics step.
            var thrower = s.CreateObject("Thrower");
            thrower.AddComponent<Rigidbody>();
            thrower.AddComponent<BoxCollider>();
            thrower.AddComponent<Thrower>().Where = where;
            var volume = s.CreateObject("Volume");
            volume.AddComponent<BoxCollider>().IsTrigger = true;
            var doomed = s.CreateObject("Doomed");
            b = volume.AddComponent<Bystander>();
            b.Doomed = doomed;
        }, rethrow);
        bystander = b!;
        return engine;
    }

    [Theory]
    [InlineData("Start", 1)]
    [InlineData("FixedUpdate", 2)]   // three frames of 1/60 s hold two steps of 1/50 s
    [InlineData("OnTriggerEnter", 1)]
    [InlineData("Update", 3)]        // and again every frame: the game goes on
    [InlineData("routine", 1)]       // a routine that threw is over
    [InlineData("LateUpdate", 3)]
    public void An_exception_is_logged_with_its_place_and_the_rest_of_the_frame_runs(string where, int lines)
    {
        using var engine = Build(where, rethrow: false, out var bystander);

        engine.Run(3);

        var logged = engine.Log.Lines.Where(l => l.Contains("boom")).ToList();
        Assert.Equal(lines, logged.Count);
        Assert.All(logged, l => Assert.Contains($"Error in /Thrower (Thrower).{where}: InvalidOperationException: boom", l));
        // Everything after the throw still ran: the other component's stages, and the end of the frame.
        Assert.Equal(3, bystander.Updates);
        Assert.Equal(3, bystander.LateUpdates);
        Assert.Equal(1, bystander.Enters);
        Assert.Null(engine.ActiveScene!.Find("/Doomed"));
        Assert.NotNull(engine.ActiveScene.Find("/Thrower"));
    }

    [Theory]
    [InlineData("Update")]
    [InlineData("OnTriggerEnter")]
    [InlineData("routine")]
    public void With_rethrow_on_the_same_exception_stops_the_frame(string where)
    {
        using var engine = Build(where, rethrow: true, out _);

        var e = Assert.Throws<ComponentException>(() => engine.Run(3));

        Assert.Contains($"/Thrower (Thrower).{where} threw: boom", e.Message);
    }
}
