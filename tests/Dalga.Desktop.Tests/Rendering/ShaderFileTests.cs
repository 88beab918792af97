/*
 * Checks that ShaderSources.Compose turns shader files into whole GLSL: a theory runs over the
 * vertex and fragment files that Files() lists, while two facts pin particular contents and the
 * error for an unknown name.
 */
using Dalga.Desktop.Rendering;

namespace Dalga.Desktop.Tests.Rendering;

public class ShaderFileTests
{
    public static TheoryData<string> Programs()
    {
        var data = new TheoryData<string>();
        // Other endings are passed over, since the theory demands a version line and a main() of
        // each file it gets.
        foreach (var f in ShaderSources.Files())
            if (f.EndsWith(".vert.glsl", StringComparison.Ordinal) || f.EndsWith(".frag.glsl", StringComparison.Ordinal)) data.Add(f);
        return data;
    }

    // What the driver is handed is whole: a version line first, every include and constant filled in.
    [Theory]
    [MemberData(nameof(Programs))]
    public void A_shader_file_composes_into_complete_glsl(string file)
    {
        var glsl = ShaderSources.Compose(file);
        Assert.StartsWith("#version 330\n", glsl, StringComparison.Ordinal);
        Assert.DoesNotContain("#include", glsl, StringComparison.Ordinal);
        // GLSL has no use for @, so one left in the text means a constant was not filled in.
        Assert.DoesNotContain("@", glsl, StringComparison.Ordinal);
        Assert.Contains("void main()", glsl, StringComparison.Ordinal);
        // Splitting gives one piece more than there are markers, so two pieces mean one version
        // line; an included piece must not bring its own.
        Assert.Equal(1, glsl.Split("#version").Length - 1);
    }

    [Fact]
    public void Shared_pieces_and_constants_arrive_in_the_shaders_that_use_them()
    {
        var water = ShaderSources.Compose("water.vert.glsl");
        Assert.Contains("float fogAmount(vec3 worldPos)", water, StringComparison.Ordinal);
        Assert.Contains(ShaderSources.WaveFunctions(), water, StringComparison.Ordinal);
        Assert.Contains($"uniform vec4 palette[{ShaderSources.PaletteSize}];", ShaderSources.Compose("lit.vert.glsl"), StringComparison.Ordinal);
        Assert.Contains("ang < 0.0129 ?", ShaderSources.Compose("sky.frag.glsl"), StringComparison.Ordinal);
        Assert.Contains("const float SkyDepth", ShaderSources.Compose("cloud.vert.glsl"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_shader_file_is_reported_by_name()
    {
        var e = Assert.Throws<InvalidDataException>(() => ShaderSources.Compose("no-such.frag.glsl"));
        Assert.Contains("no-such.frag.glsl", e.Message, StringComparison.Ordinal);
    }
}
