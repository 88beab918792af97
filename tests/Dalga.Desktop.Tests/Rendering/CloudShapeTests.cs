using Dalga.Desktop.Rendering;

namespace Dalga.Desktop.Tests.Rendering;

public class CloudShapeTests
{
    // The clouds are drawn without an outline: a facet edge that no other facet meets at the very same corners
    // would show a sliver of sky through the cloud.
    [Theory]
    [InlineData(1, 5)]
    [InlineData(8, 5)]
    [InlineData(8, 11)]
    public void Every_facet_edge_is_met_by_exactly_one_other_facet(int groups, int seed)
    {
        foreach (var mesh in SkyDecor.Clouds(groups, seed))
        {
            var edges = new Dictionary<(Vector3, Vector3), int>();
            for (int t = 0; t < mesh.Indices.Count; t += 3)
            {
                for (int k = 0; k < 3; k++)
                {
                    var p = mesh.Positions[mesh.Indices[t + k]];
                    var q = mesh.Positions[mesh.Indices[t + (k + 1) % 3]];
                    // Met from the other side, the edge runs the other way round.
                    var key = (p, q);
                    edges[key] = edges.GetValueOrDefault(key) + 1;
                }
            }
            foreach (var ((p, q), count) in edges)
            {
                Assert.Equal(1, count);
                Assert.True(edges.ContainsKey((q, p)), $"the edge {p} to {q} has no facet on its other side");
            }
        }
    }
}
