using System.Text.Json;
using RampRush.Platform.UI;

namespace RampRush.Platform.Hosting;

/// <summary>Writes the state QA looks at to a JSON file: the scene, time scale, store, active objects and labels.</summary>
internal static class SceneDump
{
    /// <summary>Writes the state QA looks at: scene, time scale, store, active objects and labels.</summary>
    public static void Write(Engine engine, string path)
    {
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("scene", engine.Scenes.ActiveSceneName);
        w.WriteNumber("buildIndex", engine.Scenes.ActiveSceneBuildIndex);
        w.WriteNumber("timeScale", engine.Time.TimeScale);
        w.WriteNumber("frame", engine.Time.FrameCount);
        w.WriteStartObject("prefs");
        foreach (var (k, v) in engine.Prefs.Snapshot())
        {
            switch (v)
            {
                case int i:
                    w.WriteNumber(k, i);
                    break;
                case float f:
                    w.WriteNumber(k, f);
                    break;
                default:
                    w.WriteString(k, (string)v);
                    break;
            }
        }
        w.WriteEndObject();
        w.WriteStartArray("activeObjects");
        var labels = new List<(string, string)>();
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                Walk(root, w, labels);
            }
        }
        w.WriteEndArray();
        w.WriteStartObject("labels");
        foreach (var (p, t) in labels)
        {
            w.WriteString(p, t);
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void Walk(GameObject go, Utf8JsonWriter w, List<(string, string)> labels)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        string path = go.PathName;
        w.WriteStringValue(path);
        if (go.GetComponent<Label>() is { Enabled: true } l)
        {
            labels.Add((path, l.Text));
        }
        foreach (var c in go.Children)
        {
            Walk(c, w, labels);
        }
    }
}
