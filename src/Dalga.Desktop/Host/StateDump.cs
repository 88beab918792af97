using System.Text.Json;
using Dalga.Engine.Persistence;

namespace Dalga.Desktop.Host;

/// <summary>Writes the saved store and the active scene as JSON at the end of a run, for tests and tools to read.</summary>
public static class StateDump
{
    static readonly JsonWriterOptions _indented = new() { Indented = true };

    /// <summary>{ "KEY": { "type": "int", "value": 5 }, ... } in key order.</summary>
    public static void WritePrefs(string path, PreferenceStore store)
    {
        var snapshot = store.Snapshot();
        WriteFile(path, w =>
        {
            w.WriteStartObject();
            foreach (var key in snapshot.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                var v = snapshot[key];
                w.WriteStartObject(key);
                switch (v.Type)
                {
                    case PrefType.Int: w.WriteString("type", "int"); w.WriteNumber("value", v.Int); break;
                    case PrefType.Float: w.WriteString("type", "float"); w.WritePropertyName("value"); Number(w, v.Float); break;
                    default: w.WriteString("type", "string"); w.WriteString("value", v.String ?? ""); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// The active scene's objects depth first: path, tag, active flags, world position and rotation, the state of
    /// their UI, navigation agents, rigid bodies (angular drag), sound sources, animators (integer parameters) and
    /// minimap markers (hidden).
    /// </summary>
    public static void WriteState(string path, GameEngine engine)
    {
        var scene = engine.ActiveScene;
        var integers = new List<KeyValuePair<string, int>>();
        WriteFile(path, w =>
        {
            w.WriteStartObject();
            w.WriteString("scene", scene?.Name);
            w.WriteNumber("frame", engine.FrameCount);
            w.WriteNumber("time", engine.Time.ElapsedTimeAsDouble);
            w.WriteNumber("unscaledTime", engine.Time.UnscaledTimeAsDouble);
            w.WriteNumber("timeScale", engine.Time.TimeScale);
            w.WriteStartArray("objects");
            if (scene is not null)
            {
                foreach (var go in scene.AllObjects())
                {
                    w.WriteStartObject();
                    w.WriteString("path", go.Path);
                    w.WriteString("tag", go.Tag);
                    w.WriteBoolean("activeSelf", go.ActiveSelf);
                    w.WriteBoolean("activeInHierarchy", go.ActiveInHierarchy);
                    var p = go.Transform.Position;
                    w.WriteStartArray("position");
                    Number(w, p.X); Number(w, p.Y); Number(w, p.Z);
                    w.WriteEndArray();
                    // Euler degrees in the world, as a scene file writes an object's rotation.
                    var r = go.Transform.EulerAngles;
                    w.WriteStartArray("rotation");
                    Number(w, r.X); Number(w, r.Y); Number(w, r.Z);
                    w.WriteEndArray();
                    if (go.GetComponent<Rigidbody>() is { } body)
                    {
                        w.WriteStartObject("rigidbody");
                        w.WritePropertyName("angularDrag"); Number(w, body.AngularDrag);
                        w.WriteBoolean("kinematic", body.IsKinematic);
                        w.WriteEndObject();
                    }
                    WriteAudio(w, go);
                    if (go.GetComponent<Dalga.Engine.Animation.Animator>() is { } animator)
                    {
                        w.WriteStartObject("animator");
                        w.WriteString("clip", animator.CurrentClip);
                        w.WriteStartObject("integers");
                        animator.GetIntegers(integers);
                        foreach (var (name, value) in integers) w.WriteNumber(name, value);
                        w.WriteEndObject();
                        w.WriteEndObject();
                    }
                    if (go.GetComponent<Dalga.Packages.Minimap.MinimapMarker>() is { } marker)
                    {
                        w.WriteStartObject("minimapMarker");
                        w.WriteBoolean("hidden", marker.Hidden);
                        w.WriteBoolean("shown", marker.IsShown);
                        w.WriteEndObject();
                    }
                    if (go.GetComponent<Dalga.Game.records.RunRecorder>() is { } recorder)
                    {
                        w.WriteStartObject("runRecorder");
                        w.WriteString("level", recorder.LevelKey);
                        w.WriteBoolean("running", recorder.Running);
                        w.WriteBoolean("finished", recorder.Finished);
                        w.WriteNumber("steps", recorder.StepsRun);
                        if (recorder.BeatBest is bool beat) w.WriteBoolean("beatBest", beat);
                        w.WriteEndObject();
                    }
                    if (go.GetComponent<Dalga.Game.records.GhostBoat>() is { } ghost)
                    {
                        // The ghost's run and where along it the player is, so a script can race it.
                        w.WriteStartObject("ghost");
                        w.WriteBoolean("sailing", ghost.Run is not null);
                        if (ghost.Run is { } run)
                        {
                            w.WriteString("level", run.Level);
                            w.WriteNumber("steps", run.Steps);
                            w.WriteNumber("score", run.Score);
                            w.WritePropertyName("topSpeed"); Number(w, run.TopSpeed);
                            w.WriteNumber("nearestStep", ghost.NearestStep);
                            w.WritePropertyName("gapSeconds"); Number(w, ghost.GapSeconds);
                        }
                        w.WriteEndObject();
                    }
                    if (go.GetComponent<Dalga.Engine.Navigation.NavigationAgent>() is { } agent)
                    {
                        // What a chaser is told each frame, so a script can check its speed and aim.
                        w.WriteStartObject("agent");
                        w.WriteBoolean("enabled", agent.Enabled);
                        w.WriteNumber("speed", agent.Speed);
                        var d = agent.Destination;
                        w.WriteStartArray("destination");
                        w.WriteNumberValue(d.X); w.WriteNumberValue(d.Y); w.WriteNumberValue(d.Z);
                        w.WriteEndArray();
                        var v = agent.Velocity;
                        w.WriteStartArray("velocity");
                        w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z);
                        w.WriteEndArray();
                        w.WriteEndObject();
                    }
                    if (go.GetComponent<Label>() is { } text) w.WriteString("text", text.Text);
                    if (go.GetComponent<Button>() is { } button) w.WriteBoolean("interactable", button.Interactable);
                    if (go.GetComponent<Image>() is { } image)
                    {
                        w.WritePropertyName("fill"); Number(w, image.FillAmount);
                        var c = image.Color;
                        w.WriteStartArray("color");
                        w.WriteNumberValue(c.R); w.WriteNumberValue(c.G); w.WriteNumberValue(c.B); w.WriteNumberValue(c.A);
                        w.WriteEndArray();
                    }
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    // Every sound source of the object, so a script can tell which exist (a finished level destroys the boat's).
    static void WriteAudio(Utf8JsonWriter w, GameObject go)
    {
        bool any = false;
        foreach (var c in go.Components)
        {
            if (c is not Dalga.Engine.Audio.AudioSource source) continue;
            if (!any) { w.WriteStartArray("audioSources"); any = true; }
            w.WriteStartObject();
            w.WriteString("clip", source.Clip);
            w.WriteBoolean("enabled", source.Enabled);
            w.WriteBoolean("mute", source.Mute);
            w.WriteBoolean("playing", source.IsPlaying);
            w.WriteEndObject();
        }
        if (any) w.WriteEndArray();
    }

    /// <summary>
    /// JSON has no NaN or infinity, which a float key may hold (the store keeps them): those are written
    /// as the strings "NaN", "Infinity" and "-Infinity", as the store's own file does.
    /// </summary>
    static void Number(Utf8JsonWriter w, float value)
    {
        if (float.IsFinite(value)) w.WriteNumberValue(value);
        else w.WriteStringValue(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }

    static void WriteFile(string path, Action<Utf8JsonWriter> write)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(16 * 1024);
        using (var w = new Utf8JsonWriter(buffer, _indented))
        {
            write(w);
        }
        // Replaced in one step, never through a link nor over a device.
        CarefulFile.WriteReplacing(path, buffer.WrittenSpan);
    }
}
