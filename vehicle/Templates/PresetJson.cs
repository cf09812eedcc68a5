using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Platform;

namespace Kavrel;

/// <summary>
/// Applies the JSON text of a record's stored fields onto it: one member per public field, named as the
/// field. Nested records are filled in place (created when missing); members missing from the text leave
/// their fields unchanged; unknown members and values of the wrong kind are reported and skipped.
/// </summary>
public static class PresetJson
{
    static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 32,
    };

    // Set while a strict load checks a text: problems are collected here instead of being logged, and
    // nothing is written. Unknown members stay warnings.
    // Per thread: engines on different threads read presets at the same time.
    [ThreadStatic] static List<string>? sProblems;
    [ThreadStatic] static bool sDryRun;
    [ThreadStatic] static Func<Type, string, bool>? sStored;

    /// <summary>
    /// All or nothing: checks the whole text first (syntax, every member's kind, nested records and arrays)
    /// and applies it only if nothing is wrong. Members that are not stored fields of their record are
    /// skipped with a warning. Returns the problem otherwise; the target is then untouched.
    /// </summary>
    internal static string? ApplyStrict(object target, ReadOnlyMemory<byte> utf8, string source, Func<Type, string, bool>? stored)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, Options);
        }
        catch (JsonException e)
        {
            return "malformed JSON (" + e.Message + ")";
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return "the text is not a JSON object";
            sStored = stored;
            try
            {
                sProblems = new List<string>();
                sDryRun = true;
                applyObject(target, doc.RootElement, source);
                sDryRun = false;
                if (sProblems.Count > 0)
                    return sProblems[0];
                sProblems = null;
                applyObject(target, doc.RootElement, source);
                return null;
            }
            finally
            {
                sProblems = null;
                sDryRun = false;
                sStored = null;
            }
        }
    }

    /// <summary>Applies json onto target. Returns false (and logs why) when the text is not a JSON object.</summary>
    public static bool Apply(object target, string json, string source = "preset")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            Log.Error("Kavrel " + source + ": not valid JSON (" + e.Message + ")");
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Kavrel " + source + ": the text is not a JSON object");
                return false;
            }
            applyObject(target, doc.RootElement, source);
            return true;
        }
    }

    static void applyObject(object target, JsonElement obj, string path)
    {
        var type = target.GetType();
        foreach (var member in obj.EnumerateObject())
        {
            var field = type.GetField(member.Name, BindingFlags.Public | BindingFlags.Instance);
            string at = path + "." + member.Name;
            if (field == null || field.IsInitOnly || field.IsLiteral || (sStored != null && !sStored(type, member.Name)))
            {
                if (!sDryRun)
                    Log.Warning("Kavrel " + at + ": no such setting, ignored");
                continue;
            }
            if (read(member.Value, field.FieldType, field.GetValue(target), at, out var value) && !sDryRun)
                field.SetValue(target, value);
        }
    }

    static bool read(JsonElement e, Type type, object? current, string at, out object? value)
    {
        value = null;
        try
        {
            if (type == typeof(float))
            {
                float f = e.GetSingle();
                // A strict load takes no infinities (1e39 reads as one).
                if (sStored != null && !float.IsFinite(f)) return bad(at, "out of range");
                value = f;
                return true;
            }
            if (type == typeof(int)) { value = e.GetInt32(); return true; }
            if (type == typeof(bool)) { value = e.GetBoolean(); return true; }
            if (type == typeof(string)) { value = e.GetString(); return value != null; }
            if (type.IsEnum)
            {
                if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), false, out var named) && Enum.IsDefined(type, named!))
                {
                    value = named;
                    return true;
                }
                if (e.ValueKind == JsonValueKind.Number && Enum.IsDefined(type, e.GetInt32()))
                {
                    value = Enum.ToObject(type, e.GetInt32());
                    return true;
                }
                return bad(at, "not a value of " + type.Name);
            }
            if (type == typeof(Vector3))
            {
                var f = floats(e, 3, at);
                if (f == null) return false;
                value = new Vector3(f[0], f[1], f[2]);
                return true;
            }
            if (type == typeof(Color))
            {
                var f = floats(e, 4, at);
                if (f == null) return false;
                value = new Color(f[0], f[1], f[2], f[3]);
                return true;
            }
            if (type == typeof(Rect))
            {
                var f = floats(e, 4, at);
                if (f == null) return false;
                value = new Rect(f[0], f[1], f[2], f[3]);
                return true;
            }
            if (type == typeof(AnimationCurve)) return curve(e, at, out value);
            if (typeof(Tire).IsAssignableFrom(type))
            {
                // A tire is a shared asset: named by its resource path.
                var tire = e.ValueKind == JsonValueKind.String ? Resources.Load<Tire>(e.GetString()!) : null;
                if (tire == null || !type.IsInstanceOfType(tire))
                    return bad(at, "no tire asset at that path");
                value = tire;
                return true;
            }
            if (type.IsArray)
                return array(e, type.GetElementType()!, current as Array, at, out value);
            if (type.IsClass && !typeof(EngineObject).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null)
            {
                if (e.ValueKind != JsonValueKind.Object)
                    return bad(at, "expected an object");
                var record = current ?? Activator.CreateInstance(type)!;
                applyObject(record, e, at);
                value = record;
                return true;
            }
            return bad(at, "cannot be set from a preset");
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            return bad(at, "wrong kind of value");
        }
    }

    static bool array(JsonElement e, Type element, Array? current, string at, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array)
            return bad(at, "expected an array");
        int n = e.GetArrayLength();
        var result = Array.CreateInstance(element, n);
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Records already in place are filled, not replaced, so their unset fields keep their values.
            object? existing = current != null && i < current.Length ? current.GetValue(i) : null;
            if (!read(item, element, existing, at + "[" + i + "]", out var v))
                return false;
            result.SetValue(v, i);
            i++;
        }
        value = result;
        return true;
    }

    // Keys as [time, value] (smooth tangents) or [time, value, inTangent, outTangent].
    static bool curve(JsonElement e, string at, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("keys", out var k))
            e = k;
        if (e.ValueKind != JsonValueKind.Array)
            return bad(at, "expected a list of keys");
        var keys = new List<Keyframe>();
        bool tangents = false;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Array || (item.GetArrayLength() != 2 && item.GetArrayLength() != 4))
                return bad(at, "a key is [time, value] or [time, value, inTangent, outTangent]");
            var f = new float[item.GetArrayLength()];
            int i = 0;
            foreach (var x in item.EnumerateArray())
                f[i++] = x.GetSingle();
            if (f.Length == 4)
            {
                tangents = true;
                keys.Add(new Keyframe(f[0], f[1], f[2], f[3]));
            }
            else
            {
                keys.Add(new Keyframe(f[0], f[1]));
            }
        }
        if (tangents)
        {
            value = new AnimationCurve(keys.ToArray());
        }
        else
        {
            var points = new (float, float)[keys.Count];
            for (int i = 0; i < points.Length; i++)
                points[i] = (keys[i].time, keys[i].value);
            value = AnimationCurve.Smooth(points);
        }
        return true;
    }

    static float[]? floats(JsonElement e, int n, string at)
    {
        var f = new float[n];
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == n)
        {
            int i = 0;
            foreach (var x in e.EnumerateArray())
                f[i++] = x.GetSingle();
            return f;
        }
        bad(at, "expected " + n + " numbers");
        return null;
    }

    static bool bad(string at, string why)
    {
        if (sProblems != null)
            sProblems.Add(at + ": " + why);
        else
            Log.Warning("Kavrel " + at + ": " + why + ", ignored");
        return false;
    }
}
