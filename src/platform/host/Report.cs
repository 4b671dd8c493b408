/*
 * Turns the state of an engine into one JSON document. Both convenience overloads end in the one
 * that takes a writer, which makes the engine current and then emits the scene, the objects, the
 * log and the registered sections in that order. Code supplied by components and sections does not
 * write to the report directly: its output goes through a scratch buffer and is copied over only
 * once it has proved to be complete JSON.
 */
using System.Buffers;
using System.Text.Json;

namespace Handful.Platform.Host;

/// <summary>
/// The headless report: {"scene", "frames", "objects": [{path, active, position, rotation, velocity
/// (with a rigid body), components, state (from IReportState)}], "log": [{frame, level, kind,
/// message, context}], plus the registered sections}. Positions and rotations are world values.
/// </summary>
public static class Report
{
    /// <summary>
    /// Disposing the writer flushes it but leaves the stream open, so closing the stream stays with
    /// the caller.
    /// </summary>
    public static void Write(Engine engine, int frames, Stream output)
    {
        using var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true });
        Write(engine, frames, w);
    }

    public static string ToJson(Engine engine, int frames)
    {
        using var ms = new MemoryStream();
        Write(engine, frames, ms);
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    public static void Write(Engine engine, int frames, Utf8JsonWriter w)
    {
        engine.MakeCurrent();
        w.WriteStartObject();
        w.WriteString("scene", engine.ActiveSceneName);
        w.WriteNumber("frames", frames);
        w.WriteStartArray("objects");
        engine.ForEachObject(go => WriteObject(go, w));
        w.WriteEndArray();
        w.WriteStartArray("log");
        // Taken after the object walk and before the sections, so an entry captured while a
        // section writes comes too late for this list.
        foreach (var e in engine.LogCapture.Snapshot())
        {
            w.WriteStartObject();
            w.WriteNumber("frame", e.Frame);
            w.WriteString("level", e.LevelName);
            if (e.KindName is { } kind) w.WriteString("kind", kind); else w.WriteNull("kind");
            w.WriteString("message", e.Message);
            if (e.Context is { } ctx) w.WriteString("context", ctx); else w.WriteNull("context");
            w.WriteEndObject();
        }
        w.WriteEndArray();
        foreach (var (name, write) in ReportSections.All())
        {
            // The name is committed before the section runs, so a value must follow even on
            // failure; WriteGuarded then supplies null.
            w.WritePropertyName(name);
            WriteGuarded(w, writer => write(engine, writer), $"report section '{name}'", null);
        }
        w.WriteEndObject();
        w.Flush();
    }

    static void WriteObject(GameObject go, Utf8JsonWriter w)
    {
        var t = go.transform;
        w.WriteStartObject();
        w.WriteString("path", go.path);
        w.WriteBoolean("active", go.activeInHierarchy);
        WriteVector(w, "position", t.position);
        var q = t.rotation;
        w.WriteStartArray("rotation");
        // A quaternion in x, y, z, w order, not Euler angles.
        Number(w, q.X); Number(w, q.Y); Number(w, q.Z); Number(w, q.W);
        w.WriteEndArray();
        var body = go.GetComponent<Rigidbody>();
        // a sleeping body is at rest whatever speed it was put to sleep with
        if (body != null) WriteVector(w, "velocity", body.IsSleeping() ? Vector3.Zero : body.velocity);
        w.WriteStartArray("components");
        foreach (var c in go.Components)
            if (c is not Transform && !c.IsDestroyed) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        bool stateOpen = false;
        foreach (var c in go.Components)
        {
            if (c is not IReportState rs || c.IsDestroyed) continue;
            // Opened by the first live contributor, so an object without one has no "state" key.
            // Later contributors add to the same object: one writing "a": 1 and another "b": 2
            // give {"a": 1, "b": 2}.
            if (!stateOpen) { w.WritePropertyName("state"); w.WriteStartObject(); stateOpen = true; }
            WriteGuarded(w, writer => rs.WriteReportState(writer), $"report state of {c.GetType().Name}", c, properties: true);
        }
        if (stateOpen) w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>Writes through a scratch buffer so a contributor that throws leaves the report valid.</summary>
    static void WriteGuarded(Utf8JsonWriter w, Action<Utf8JsonWriter> write, string what, Object? context, bool properties = false)
    {
        var buffer = new ArrayBufferWriter<byte>();
        try
        {
            using (var scratch = new Utf8JsonWriter(buffer))
            {
                // Contributors of state write bare properties, which are valid JSON only inside an
                // object; these braces exist in the scratch alone.
                if (properties) scratch.WriteStartObject();
                write(scratch);
                if (properties) scratch.WriteEndObject();
                scratch.Flush();
            }
            if (properties)
            {
                using var doc = JsonDocument.Parse(buffer.WrittenMemory);
                // Copies the properties without the scratch braces, since the caller already has
                // the "state" object open.
                foreach (var p in doc.RootElement.EnumerateObject()) p.WriteTo(w);
            }
            else w.WriteRawValue(buffer.WrittenSpan, skipInputValidation: false);
        }
        catch (Exception ex)
        {
            Log.Error(LogKind.Exception, $"{what} failed: {ex.GetType().Name}: {ex.Message}", context);
            // A failed section becomes null, while a failed state adds nothing, because a bare
            // null is not allowed between properties.
            if (!properties) w.WriteNullValue();
        }
    }

    /// <summary>
    /// The array keeps three entries whatever the values: (NaN, 1.5, 0) is written as [null, 1.5,
    /// 0].
    /// </summary>
    static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        Number(w, v.X); Number(w, v.Y); Number(w, v.Z);
        w.WriteEndArray();
    }

    /// <summary>Shortest round-trip text; a value that is not finite becomes null instead of breaking the file.</summary>
    static void Number(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteNullValue();
    }
}
