namespace Dalga.Packages.Minimap;

/// <summary>
/// The goals a scene's minimaps show now, for whatever else on the screen points the way to them, so that
/// every guide the player sees names the same goal as the map.
/// </summary>
public static class MinimapGoals
{
    /// <summary>
    /// The goal marker shown now that lies nearest <paramref name="from"/> over the water (height is left out),
    /// or null when the scene shows none; <paramref name="distance"/> is how far it lies.
    /// </summary>
    public static MinimapMarker? Nearest(Scene? scene, Vector3 from, out float distance)
    {
        distance = 0f;
        var markers = MinimapMarkers.Of(scene)?.List;
        if (markers is null) return null;
        MinimapMarker? best = null;
        float bestSq = float.PositiveInfinity;
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (!m.IsGoal || !m.IsAlive || !m.IsShown) continue;
            var p = m.Transform.Position;
            float dx = p.X - from.X, dz = p.Z - from.Z;
            float sq = dx * dx + dz * dz;
            if (sq < bestSq) { bestSq = sq; best = m; }
        }
        if (best is not null) distance = MathF.Sqrt(bestSq);
        return best;
    }
}
