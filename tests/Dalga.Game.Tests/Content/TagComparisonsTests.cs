/*
 * Tests TagComparisons on methods written for the purpose: the nested Handlers class holds one
 * example of each way to compare a tag, and the test names the exact set of texts to be found in
 * each method. The methods are looked up by reflection and handed over as MethodInfo; the test
 * never calls them.
 */
using System.Reflection;
using Dalga.Game.Content;

namespace Dalga.Game.Tests.Content;

/// <summary>The tag rule reads what trigger handlers compare from their compiled code: each way of comparing counts, a logged text does not.</summary>
public class TagComparisonsTests
{
    /// <summary>
    /// The bodies are the test data, so changing a text or a comparison here means changing the
    /// expected sets below.
    /// </summary>
    sealed class Handlers : ScriptedBehaviour
    {
        public override void OnTriggerEnter(Collider other)
        {
            switch (other.GameObject.Tag)
            {
                case "Son1": Debug.Log("reklam cıkar"); break;
                case "5Canta": case "82Canta": case "21CantaBirak": case "SubmarineGiris": case "Halka": case "Canta": case "Son3": break;
            }
            if (other.Tag == "BaslangicEngel") Debug.Log("Pata Pata Pata");
            // Compares through a null-conditional chain and with !=, unlike the plain == above it.
            if (other.AttachedRigidbody?.GameObject.Tag != "Ship") return;
            if (string.Equals(other.Tag, "Equal", StringComparison.Ordinal)) return;
        }

        public override void OnCollisionEnter(Collision collision)
        {
            if (collision.GameObject.CompareTag("AnimasyonEngel")) Debug.Log("Beklemeler");
        }

        // Not a handler: only its CompareTag counts, not its other comparisons.
        public bool Elsewhere(GameObject go, string scene) => go.CompareTag("Takip") || scene == "Home";
    }

    /// <summary>
    /// Finds the method by name alone, so it must be public and have no overloads in Handlers.
    /// </summary>
    static HashSet<string> In(string method, bool compareTagOnly = false)
        => TagComparisons.In(typeof(Handlers).GetMethod(method, BindingFlags.Instance | BindingFlags.Public)!, compareTagOnly).ToHashSet();

    [Fact]
    public void Switches_equality_inequality_equals_and_compare_tag_count_and_logged_texts_do_not()
    {
        Assert.Equal(new HashSet<string> { "Son1", "5Canta", "82Canta", "21CantaBirak", "SubmarineGiris", "Halka", "Canta", "Son3", "BaslangicEngel", "Ship", "Equal" },
            In(nameof(Handlers.OnTriggerEnter)));
        Assert.Equal(new HashSet<string> { "AnimasyonEngel" }, In(nameof(Handlers.OnCollisionEnter)));
        // With compareTagOnly the == against "Home" is passed over, as that text is a scene name
        // and no tag.
        Assert.Equal(new HashSet<string> { "Takip" }, In(nameof(Handlers.Elsewhere), compareTagOnly: true));
    }
}
