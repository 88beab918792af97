using System.Text;
using Dalga.Engine.Content;

namespace Dalga.Engine.Tests.Content;

/// <summary>
/// Scene files that cost far more than they weigh, or that hold values no real scene does. A few hundred bytes that
/// include each other twice over built 2^25 objects (8 GB); an include chain 14,000 files deep overflowed the stack
/// and took the process down; a negative radius, a mass of zero, a scale of -100000 and a mesh nobody makes were
/// taken as they stood; a name that is not UTF-8 was an "unexpected" exception. Each is now one line naming the file.
/// </summary>
public sealed class SceneLimitsTests : IDisposable
{
    readonly SceneFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    void Chain(int files, Func<int, string> body)
    {
        for (int i = 0; i < files; i++) _folder.Write($"parts/p{i}.json", body(i));
    }

    void Make(string kind)
    {
        switch (kind)
        {
            case "26 files that each include the next twice":
                Chain(26, i => i == 25
                    ? """{ "objects": [ { "name": "Leaf" } ] }"""
                    : $$"""{ "include": [ "parts/p{{i + 1}}.json", "parts/p{{i + 1}}.json" ] }""");
                _folder.Write("Big.json", """{ "format": 1, "include": "parts/p0.json" }""");
                break;
            case "an object include chain 14,000 files deep":
                Chain(14_000, i => i == 13_999
                    ? """{ "objects": [ { "name": "Bottom" } ] }"""
                    : $$"""{ "objects": [ { "name": "Step", "include": "parts/p{{i + 1}}.json" } ] }""");
                _folder.Write("Big.json", """{ "format": 1, "objects": [ { "name": "Top", "include": "parts/p0.json" } ] }""");
                break;
            case "a longest include path that a first visit does not see":
                // Big includes p1 and then p0; p0 includes p1 too, so the first visit of p1 comes by the short way.
                Chain(40, i => i == 39 ? """{ "objects": [ { "name": "Bottom" } ] }""" : $$"""{ "include": "parts/p{{i + 1}}.json" }""");
                _folder.Write("Big.json", """{ "format": 1, "include": [ "parts/p20.json", "parts/p0.json" ] }""");
                break;
            case "100,001 objects in one file":
                var objects = string.Join(",", Enumerable.Range(0, 100_001).Select(i => $$"""{ "name": "O{{i}}" }"""));
                _folder.Write("Big.json", $$"""{ "format": 1, "objects": [ {{objects}} ] }""");
                break;
            case "children nested 240 deep through includes":
                Chain(5, i => i == 4
                    ? """{ "objects": [ { "name": "Bottom" } ] }"""
                    : $$"""{ "objects": [ {{Nest(60, $"parts/p{i + 1}.json")}} ] }""");
                _folder.Write("Big.json", """{ "format": 1, "include": "parts/p0.json" }""");
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    // An object holding one child, 60 deep (within one file's JSON depth), the innermost including the next file.
    static string Nest(int depth, string include)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++) sb.Append("""{ "name": "N", "children": [ """);
        sb.Append($$"""{ "name": "Inner", "include": "{{include}}" }""");
        for (int i = 0; i < depth; i++) sb.Append(" ] }");
        return sb.ToString();
    }

    [Theory]
    [InlineData("26 files that each include the next twice", "includes files more than 10000 times over")]
    [InlineData("an object include chain 14,000 files deep", "includes nest more than 32 files deep")]
    [InlineData("a longest include path that a first visit does not see", "includes nest more than 32 files deep")]
    [InlineData("100,001 objects in one file", "Big.json, object /O100000: the scene has more than 100000 objects")]
    [InlineData("children nested 240 deep through includes", "objects nest more than 200 deep")]
    public async Task A_scene_far_beyond_any_real_one_is_refused_in_one_line(string kind, string expected)
    {
        Make(kind);
        var refusal = await Refusal("Big", _folder.Provider());
        Assert.Contains(expected, refusal);
        Assert.DoesNotContain('\n', refusal);
    }

    [Theory]
    [InlineData("""{ "name": "Ball", "components": [ { "type": "SphereCollider", "Radius": -1 } ] }""", "object /Ball, SphereCollider.Radius: 'Radius' must be more than 0 and at most 100000, not -1")]
    [InlineData("""{ "name": "Pill", "components": [ { "type": "CapsuleCollider", "Radius": 0 } ] }""", "CapsuleCollider.Radius: 'Radius' must be more than 0")]
    [InlineData("""{ "name": "Pill", "components": [ { "type": "CapsuleCollider", "Height": -2 } ] }""", "'Height' must be at least 0 and at most 100000, not -2")]
    [InlineData("""{ "name": "Boat", "components": [ { "type": "Rigidbody", "Mass": 0 } ] }""", "object /Boat, Rigidbody.Mass: 'Mass' must be more than 0 and at most 10000000, not 0")]
    [InlineData("""{ "name": "Boat", "components": [ { "type": "Rigidbody", "Mass": -5 } ] }""", "'Mass' must be more than 0")]
    [InlineData("""{ "name": "Huge", "scale": [1, -100000, 1] }""", "object /Huge, scale: each part of a scale is from -10000 to 10000 and not 0, not [1, -100000, 1]")]
    [InlineData("""{ "name": "Flat", "scale": [1, 0, 1] }""", "each part of a scale is from -10000 to 10000 and not 0")]
    [InlineData("""{ "name": "Hull", "components": [ { "type": "MeshRenderer", "Mesh": "boat.racr" } ] }""", "object /Hull, MeshRenderer.Mesh: there is no mesh named 'boat.racr'")]
    public async Task A_value_no_scene_means_is_refused_naming_the_object_and_member(string obj, string expected)
    {
        _folder.Write("Odd.json", $$"""{ "format": 1, "objects": [ {{obj}} ] }""");
        var provider = new FileSceneProvider(_folder.Root, new[] { typeof(SceneFolder).Assembly }) { KnownAssets = new TestCatalogue() };
        var refusal = await Refusal("Odd", provider);
        Assert.StartsWith("Odd.json, object /", refusal);
        Assert.Contains(expected, refusal);
    }

    [Fact]
    public async Task The_values_the_game_uses_and_a_known_mesh_still_load()
    {
        _folder.Write("Fine.json", """
            { "format": 1, "objects": [
              { "name": "Boat", "scale": [1.6, 1.6, -1.6], "components": [ { "type": "Rigidbody", "Mass": 4000 }, { "type": "SphereCollider", "Radius": 1.1 },
                { "type": "MeshRenderer", "Mesh": "boat.racer" } ] } ] }
            """);
        var provider = new FileSceneProvider(_folder.Root, new[] { typeof(SceneFolder).Assembly }) { KnownAssets = new TestCatalogue() };
        using var engine = TestEngine.Create(provider);
        Assert.True(await Task.Run(() => engine.LoadSceneNow("Fine")).WaitAsync(TimeSpan.FromSeconds(60)));
    }

    // "#" stands for a byte that no UTF-8 text holds, in the places a scene's own text sits.
    [Theory]
    [InlineData("""{ "format": 1, "objects": [ { "name": "Bo#t" } ] }""")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "Boat", "tag": "Sh#p" } ] }""")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "Hull", "components": [ { "type": "MeshRenderer", "Mesh": "boat.#" } ] } ] }""")]
    [InlineData("""{ "format": 1, "objects": [ { "name": "Label", "components": [ { "type": "Label", "Text": "Ho#" } ] } ] }""")]
    public async Task Text_that_is_not_utf8_is_reported_as_such(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        bytes[Array.IndexOf(bytes, (byte)'#')] = 0xFF;
        File.WriteAllBytes(Path.Combine(_folder.Root, "Bytes.json"), bytes);
        var refusal = await Refusal("Bytes", _folder.Provider());
        Assert.StartsWith("Bytes.json", refusal);
        Assert.Contains("not valid UTF-8", refusal);
        Assert.DoesNotContain("unexpected", refusal);
    }

    static async Task<string> Refusal(string scene, FileSceneProvider provider)
    {
        // On a worker, as the game builds its first scene beside the window's opening.
        var load = Task.Run(() =>
        {
            using var engine = TestEngine.Create(provider);
            string? message = null;
            engine.SceneLoadFailed += (_, m) => message ??= m;
            Assert.False(engine.LoadSceneNow(scene));
            return message ?? "";
        });
        return await load.WaitAsync(TimeSpan.FromMinutes(2));
    }
}
