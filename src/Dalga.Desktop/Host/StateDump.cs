using System.Text.Json;
using Dalga.Engine.Persistence;

namespace Dalga.Desktop.Host;

/// <summary>Writes the saved store and the active scene as JSON at the end of a run, for tests and tools to read.</summary>
public static class StateDump
{
    static readonly JsonWriterOptions Indented = new() { Indented = true };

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
                    case PrefType.Float: w.WriteString("type", "float"); w.WriteNumber("value", v.Float); break;
                    default: w.WriteString("type", "string"); w.WriteString("value", v.String ?? ""); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        });
    }

    /// <summary>The active scene's objects depth first: path, tag, active flags, world position, and the state of their UI.</summary>
    public static void WriteState(string path, GameEngine engine)
    {
        var scene = engine.ActiveScene;
        WriteFile(path, w =>
        {
            w.WriteStartObject();
            w.WriteString("scene", scene?.name);
            w.WriteNumber("frame", engine.FrameCount);
            w.WriteNumber("time", engine.Time.timeAsDouble);
            w.WriteNumber("unscaledTime", engine.Time.unscaledTimeAsDouble);
            w.WriteNumber("timeScale", engine.Time.timeScale);
            w.WriteStartArray("objects");
            if (scene is not null)
            {
                foreach (var go in scene.AllObjects())
                {
                    w.WriteStartObject();
                    w.WriteString("path", go.path);
                    w.WriteString("tag", go.tag);
                    w.WriteBoolean("activeSelf", go.activeSelf);
                    w.WriteBoolean("activeInHierarchy", go.activeInHierarchy);
                    var p = go.transform.position;
                    w.WriteStartArray("position");
                    w.WriteNumberValue(p.X); w.WriteNumberValue(p.Y); w.WriteNumberValue(p.Z);
                    w.WriteEndArray();
                    if (go.GetComponent<Text>() is { } text) w.WriteString("text", text.text);
                    if (go.GetComponent<Button>() is { } button) w.WriteBoolean("interactable", button.interactable);
                    if (go.GetComponent<Image>() is { } image)
                    {
                        w.WriteNumber("fill", image.fillAmount);
                        var c = image.color;
                        w.WriteStartArray("color");
                        w.WriteNumberValue(c.r); w.WriteNumberValue(c.g); w.WriteNumberValue(c.b); w.WriteNumberValue(c.a);
                        w.WriteEndArray();
                    }
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    // Written beside the target and moved over it, so a reader never sees half a file.
    static void WriteFile(string path, Action<Utf8JsonWriter> write)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + ".tmp-" + Environment.ProcessId;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        using (var w = new Utf8JsonWriter(stream, Indented))
        {
            write(w);
        }
        File.Move(temp, full, overwrite: true);
    }
}
