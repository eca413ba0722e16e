/*
 * Builds an indented JSON snapshot of the running engine in memory and hands the finished bytes to
 * SafeFile in one call. Write drives it: the engine values and prefs come first, then Walk goes
 * depth first from the roots of the loaded scenes. Walk writes the path array as it goes and fills
 * two lists, which Write then turns into the per-object details and the label map. The JSON writer
 * only moves forward, so the sections and their start and end calls must keep this order.
 */
using System.Numerics;
using System.Text.Json;
using RampRush.Platform.Audio;
using RampRush.Platform.Physics;
using RampRush.Platform.Storage;
using RampRush.Platform.UI;

namespace RampRush.Platform.Hosting;

/// <summary>
/// Writes the state QA looks at to a JSON file: the scene, time scale, store, the active objects
/// (their paths, then each one's pose, body, widgets and sound) and the labels.
/// </summary>
internal static class SceneDump
{
    public static void Write(Engine engine, string path)
    {
        // The file is touched last, so an exception while the JSON is being built leaves an older
        // dump as it was.
        using var stream = new MemoryStream();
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
                // Whatever is neither int nor float is cast to string, so a pref of another type
                // would throw here until it gets its own case.
                default:
                    w.WriteString(k, (string)v);
                    break;
            }
        }
        w.WriteEndObject();
        w.WriteStartArray("activeObjects");
        var labels = new List<(string, string)>();
        var active = new List<GameObject>();
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                Walk(root, w, labels, active);
            }
        }
        w.WriteEndArray();
        w.WriteStartArray("objects");
        foreach (var go in active)
        {
            WriteObject(w, go);
        }
        w.WriteEndArray();
        w.WriteStartObject("labels");
        foreach (var (p, t) in labels)
        {
            w.WriteString(p, t);
        }
        w.WriteEndObject();
        w.WriteEndObject();
        // The writer buffers its output, so the stream is complete only after the flush. GetBuffer
        // returns the whole backing array, which can be longer than the content, hence the cut to
        // Length.
        w.Flush();
        SafeFile.Write(path, stream.GetBuffer().AsSpan(0, (int)stream.Length));
    }

    private static void Walk(GameObject go, Utf8JsonWriter w, List<(string, string)> labels, List<GameObject> active)
    {
        // An inactive object ends the descent: neither it nor its children reach the paths, the
        // details or the labels.
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        string path = go.PathName;
        w.WriteStringValue(path);
        active.Add(go);
        // A disabled label is left out although its object is listed. Pairs in a list let objects
        // that share a path each keep their entry.
        if (go.GetComponent<Label>() is { Enabled: true } l)
        {
            labels.Add((path, l.Text));
        }
        foreach (var c in go.Children)
        {
            Walk(c, w, labels, active);
        }
    }

    /// <summary>
    /// A component's section is written only if the component exists, so a missing "body" means no
    /// Rigidbody. Utf8JsonWriter throws ArgumentException on NaN or infinity, which the runner's
    /// dump step reports as a failed step.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter w, GameObject go)
    {
        w.WriteStartObject();
        w.WriteString("path", go.PathName);
        Vector(w, "position", go.Transform.Position);
        var q = go.Transform.Rotation;
        w.WriteStartArray("rotation"); // a quaternion: x, y, z, w
        w.WriteNumberValue(q.X);
        w.WriteNumberValue(q.Y);
        w.WriteNumberValue(q.Z);
        w.WriteNumberValue(q.W);
        w.WriteEndArray();
        if (go.GetComponent<Rigidbody>() is { } body)
        {
            w.WriteStartObject("body");
            Vector(w, "velocity", body.Velocity);
            w.WriteBoolean("kinematic", body.IsKinematic);
            w.WriteEndObject();
        }
        if (go.GetComponent<Slider>() is { } slider)
        {
            w.WriteStartObject("slider");
            w.WriteNumber("value", slider.Value);
            w.WriteBoolean("interactable", slider.Interactable);
            w.WriteEndObject();
        }
        if (go.GetComponent<Button>() is { } button)
        {
            w.WriteStartObject("button");
            w.WriteBoolean("interactable", button.Interactable);
            w.WriteEndObject();
        }
        if (go.GetComponent<AudioSource>() is { } audio)
        {
            w.WriteStartObject("audio");
            // A source without a clip gets an explicit null, which sets it apart from an object
            // with no "audio" section.
            if (audio.Clip != null)
            {
                w.WriteString("clip", audio.Clip.Name);
            }
            else
            {
                w.WriteNull("clip");
            }
            w.WriteNumber("volume", audio.Volume);
            w.WriteBoolean("playing", audio.IsPlaying);
            w.WriteBoolean("muted", audio.Mute);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private static void Vector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }
}
