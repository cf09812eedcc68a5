using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Platform;

namespace Kavrel;

/// <summary>
/// JSON preset files of a vehicle's stored fields: the vehicle's first 32 fields with the nested engine,
/// gearbox, axles (their wheel options and wheels), input, aerodynamics and telemetry options, each record
/// as an object with one member per stored field. Scene references (wheel objects, meshes) are not written.
/// </summary>
internal static class VehiclePreset
{
    const int VehicleStoredFields = 32;

    // The last stored field of each record; the fields after it are run-time state.
    static readonly Dictionary<Type, string> LastStored = new()
    {
        [typeof(Engine)] = nameof(Engine.mFrictionTorque),
        [typeof(Transmission)] = nameof(Transmission.mClutchScale),
        [typeof(Axle)] = nameof(Axle.mToeAngle),
        [typeof(StandardInput)] = nameof(StandardInput.mReadInputs),
        [typeof(AeroDynamics)] = nameof(AeroDynamics.mDownForceZOffset),
        [typeof(WheelOptions)] = nameof(WheelOptions.mSuspensionPreload),
        [typeof(TelemetryOptions)] = nameof(TelemetryOptions.ShowWheels),
        [typeof(Wheel)] = nameof(Wheel.mIsActive),
    };

    static readonly Dictionary<Type, FieldInfo[]> Cache = new();

    /// <summary>The stored fields of a record type in declaration order; empty for types that are not records of a preset.</summary>
    internal static FieldInfo[] StoredFields(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var cached))
                return cached;
            var all = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
            Array.Sort(all, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            FieldInfo[] fields;
            if (type == typeof(Vehicle))
                fields = all.Take(VehicleStoredFields).ToArray();
            else if (LastStored.TryGetValue(type, out var last))
            {
                int end = Array.FindIndex(all, f => f.Name == last);
                fields = all.Take(end + 1).ToArray();
            }
            else
                fields = Array.Empty<FieldInfo>();
            Cache[type] = fields;
            return fields;
        }
    }

    static bool IsStored(Type type, string name) => Array.Exists(StoredFields(type), f => f.Name == name);

    internal static void Save(Vehicle vehicle, string? path)
    {
        if (string.IsNullOrEmpty(path))
            return;
        try
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
                writeRecord(w, vehicle);
            PresetFile.Write(path, buffer);
        }
        catch (Exception e) when (PresetFile.IsFileError(e) || e is InvalidOperationException)
        {
            Log.Error($"Vehicle preset \"{path}\" not saved: {e.Message}");
        }
    }

    internal static string Json(Vehicle vehicle)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            writeRecord(w, vehicle);
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static void writeRecord(Utf8JsonWriter w, object record)
    {
        w.WriteStartObject();
        foreach (var f in StoredFields(record.GetType()))
        {
            var value = f.GetValue(record);
            if (!writable(value))
                continue;
            w.WritePropertyName(f.Name);
            writeValue(w, value!, f.Name);
        }
        w.WriteEndObject();
    }

    // References to scene objects and assets without a known path are left out; loading keeps the present ones.
    static bool writable(object? value) => value switch
    {
        null => false,
        Tire t => tirePath(t) != null,
        EngineObject => false,
        _ => true,
    };

    static string? tirePath(Tire t) =>
        ReferenceEquals(Resources.Load<Tire>(WheelOptions.DefaultTirePath), t) ? WheelOptions.DefaultTirePath : null;

    static void writeValue(Utf8JsonWriter w, object value, string name)
    {
        switch (value)
        {
            case float f:
                if (!float.IsFinite(f))
                    throw new InvalidOperationException(name + " is not a finite number");
                w.WriteNumberValue(f);
                break;
            case int i: w.WriteNumberValue(i); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case Vector3 v: numbers(w, name, v.X, v.Y, v.Z); break;
            case Color c: numbers(w, name, c.r, c.g, c.b, c.a); break;
            case Rect r: numbers(w, name, r.x, r.y, r.width, r.height); break;
            case Tire t: w.WriteStringValue(tirePath(t)); break;
            case AnimationCurve curve:
                w.WriteStartArray();
                foreach (var k in curve.keys)
                    numbers(w, name, k.time, k.value, k.inTangent, k.outTangent);
                w.WriteEndArray();
                break;
            case Array a:
                w.WriteStartArray();
                foreach (var item in a)
                    if (item != null)
                        writeValue(w, item, name);
                w.WriteEndArray();
                break;
            default:
                writeRecord(w, value);
                break;
        }
    }

    static void numbers(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray();
        foreach (var f in values)
        {
            if (!float.IsFinite(f))
                throw new InvalidOperationException(name + " is not a finite number");
            w.WriteNumberValue(f);
        }
        w.WriteEndArray();
    }

    /// <summary>True when the file was read and applied; otherwise the vehicle is untouched and an error names the file.</summary>
    internal static bool Load(Vehicle vehicle, string? path)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        string? unreadable = PresetFile.TryRead(path, out var text);
        if (unreadable != null)
            return fail(path, unreadable);
        string? problem = axleCountProblem(vehicle, text) ?? PresetJson.ApplyStrict(vehicle, text, "preset", IsStored);
        if (problem != null)
            return fail(path, problem);
        vehicle.applyPreset();
        return true;
    }

    // The axles' records are filled in place; a preset of another layout would add axles nothing set up.
    static string? axleCountProblem(Vehicle vehicle, ReadOnlyMemory<byte> text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(nameof(Vehicle.mAxleList), out var axles)
                && axles.ValueKind == JsonValueKind.Array && axles.GetArrayLength() != vehicle.mAxleList.Length)
                return $"it has {axles.GetArrayLength()} axles, the car {vehicle.mAxleList.Length}";
        }
        catch (JsonException)
        {
            // The strict reader reports it.
        }
        return null;
    }

    static bool fail(string path, string reason)
    {
        Log.Error($"Vehicle preset \"{path}\" not loaded: {reason}");
        return false;
    }
}
