/*
 * Drives made-up boats through WakeTrails and reads back the vertex data it produces. A simulated
 * frame reports its boats through Track, then closes with one EndFrame carrying the same time and
 * frame number. Write then fills the arrays held by Buffers and returns how many trails it wrote,
 * and the tests judge the foam by the positions and alpha found there.
 */
using Dalga.Desktop.Rendering;

namespace Dalga.Desktop.Tests.Window;

public class WakeTests
{
    sealed class Buffers
    {
        public readonly float[] Pos = new float[WakeTrails.MaxTrails * WakeTrails.VerticesPerTrail * 3];
        public readonly float[] Uv = new float[WakeTrails.MaxTrails * WakeTrails.VerticesPerTrail * 2];
        public readonly byte[] Col = new byte[WakeTrails.MaxTrails * WakeTrails.VerticesPerTrail * 4];

        public int Write(WakeTrails w, float time)
        {
            return w.Write(Pos, Uv, Col, time);
        }

        /// <summary>
        /// Counts the vertices of one trail whose alpha, the fourth colour byte, is above zero.
        /// Trails lie back to back, so vertex 2 of trail 0 has its alpha at byte 2 * 4 + 3 = 11.
        /// </summary>
        public int Visible(int trail)
        {
            int n = 0;
            for (int v = 0; v < WakeTrails.VerticesPerTrail; v++) if (Col[(trail * WakeTrails.VerticesPerTrail + v) * 4 + 3] > 0) n++;
            return n;
        }
    }

    /// <summary>
    /// Steps a boat along +Z at 60 frames a second, placed at t * speed so that the distance
    /// covered agrees with the reported speed. The frame number is passed by reference so that it
    /// keeps counting up when the next drive starts again at time 0.
    /// </summary>
    static void Drive(WakeTrails w, object boat, float speed, float from, float seconds, ref long frame, bool onWater = true)
    {
        for (float t = from; t < from + seconds; t += 1 / 60f)
        {
            w.Track(boat, new Vector3(0, 0, t * speed), Vector3.UnitX, speed, 1.2f, onWater, t, ++frame);
            w.EndFrame(t, frame);
        }
    }

    [Fact]
    public void A_moving_boat_leaves_foam_that_fades_away_after_it_stops_and_a_slow_or_beached_one_leaves_none()
    {
        var w = new WakeTrails();
        var buffers = new Buffers();
        long frame = 0;
        Drive(w, "slow", 0.5f, 0, 2, ref frame);
        Drive(w, "beached", 8f, 0, 2, ref frame, onWater: false);
        Assert.Equal(0, w.ActiveTrails);

        var boat = new object();
        Drive(w, boat, 12f, 0, 3, ref frame);
        Assert.Equal(1, w.ActiveTrails);
        Assert.Equal(1, buffers.Write(w, 3f));
        Assert.True(buffers.Visible(0) > 20);

        // Gone from the scene: the foam outlives it for a while, then the slot is free again.
        for (float t = 3; t < 3 + WakeTrails.Lifetime + 0.5f; t += 0.1f) w.EndFrame(t, ++frame);
        Assert.Equal(0, w.ActiveTrails);
        Assert.Equal(0, buffers.Write(w, 20f));
    }

    [Fact]
    public void More_boats_than_trails_never_throw_and_each_trail_stays_in_its_own_vertex_range()
    {
        var w = new WakeTrails();
        var buffers = new Buffers();
        long frame = 0;
        var boats = Enumerable.Range(0, WakeTrails.MaxTrails + 5).Select(i => new object()).ToArray();
        for (float t = 0; t < 2; t += 1 / 30f)
        {
            frame++;
            for (int i = 0; i < boats.Length; i++)
                w.Track(boats[i], new Vector3(i * 50, 0, t * 10), Vector3.UnitX, 10, 1, true, t, frame);
            w.EndFrame(t, frame);
        }
        Assert.Equal(WakeTrails.MaxTrails, w.ActiveTrails);
        int used = buffers.Write(w, 2f);
        Assert.Equal(WakeTrails.MaxTrails, used);
        // Every vertex of trail k lies near its own boat's lane, never across the sea in another's.
        for (int k = 0; k < used; k++)
        {
            // The lane is read from the trail's first vertex, so the test does not depend on which
            // boat got which slot. Boats sail 50 apart, so a margin of 20 cannot take in a
            // neighbour's lane.
            float lane = buffers.Pos[k * WakeTrails.VerticesPerTrail * 3];
            for (int v = 0; v < WakeTrails.VerticesPerTrail; v++)
                Assert.InRange(buffers.Pos[(k * WakeTrails.VerticesPerTrail + v) * 3], lane - 20, lane + 20);
        }
        Assert.All(WakeTrails.BuildIndices(), i => Assert.InRange(i, 0, WakeTrails.MaxTrails * WakeTrails.VerticesPerTrail - 1));
    }

    [Fact]
    public void A_teleported_boat_starts_a_fresh_trail_instead_of_a_streak_across_the_map()
    {
        var w = new WakeTrails();
        var buffers = new Buffers();
        long frame = 0;
        var boat = new object();
        Drive(w, boat, 10f, 0, 1, ref frame);
        // The boat was near x = 0, z = 10 and is now reported 500 away on both axes a tenth of a
        // second later.
        w.Track(boat, new Vector3(500, 0, 500), Vector3.UnitX, 10, 1.2f, true, 1.1f, ++frame);
        w.EndFrame(1.1f, frame);
        buffers.Write(w, 1.1f);
        // Transparent vertices are skipped because they draw nothing, wherever they lie. A visible
        // one near x = 0, or between there and 500, would be the streak.
        for (int v = 0; v < WakeTrails.VerticesPerTrail; v++)
            if (buffers.Col[v * 4 + 3] > 0) Assert.InRange(buffers.Pos[v * 3], 480, 520);
    }
}
