/*
 * Saves and loads a tire's tunable fields as a JSON object, using reflection so that a new public
 * float in a model needs no extra code here. StoredFields decides which fields take part, and both
 * directions use it, so the two agree on names. Save builds the text in memory before handing it
 * to PresetFile, while Load checks the whole text before it changes the tire. Failures they detect
 * are logged rather than thrown.
 */
using System.Reflection;
using System.Text.Json;

namespace Kavrel;

/// <summary>
/// JSON preset files of tire assets: <c>mForceSymmetry</c> plus the model's coefficients,
/// one member per field, named as the field.
/// </summary>
internal static class TirePreset
{
    // A preset is a few kilobytes; anything far larger is not one of ours.

    static readonly FieldInfo SymmetryField = typeof(Tire).GetField(nameof(Tire.mForceSymmetry))!;
    /// <summary>
    /// Reflection runs once per tire type. Access goes through the lock in StoredFields, and
    /// callers share the cached array, so they must not modify it.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> StoredFieldsByType = new();

    /// <summary>mForceSymmetry, then the model's own float fields in declaration order.</summary>
    internal static FieldInfo[] StoredFields(Type type)
    {
        lock (StoredFieldsByType)
        {
            if (StoredFieldsByType.TryGetValue(type, out var cached))
                return cached;
            var list = new List<FieldInfo> { SymmetryField };
            // Walks from the concrete type up and stops before Tire, so Tire's other fields, such
            // as mReferenceLoad, are not stored.
            for (var t = type; t != null && t != typeof(Tire); t = t.BaseType)
            {
                // DeclaredOnly keeps inherited fields from being listed again at each level.
                var own = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
                // GetFields promises no order; metadata tokens follow the order of declaration.
                Array.Sort(own, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                int at = 1;
                // Inserting from index 1 puts a base model's fields ahead of those of its
                // subclass, right behind mForceSymmetry.
                foreach (var f in own)
                    if (f.FieldType == typeof(float))
                        list.Insert(at++, f);
            }
            var fields = list.ToArray();
            StoredFieldsByType[type] = fields;
            return fields;
        }
    }

    internal static void Save(Tire tire, string? path)
    {
        if (string.IsNullOrEmpty(path))
            return;
        try
        {
            // Writing to memory first means that a rejected value leaves an existing preset file
            // as it was.
            var buffer = new MemoryStream();
            // The block must end before the buffer is used, because disposing the writer flushes
            // its last bytes.
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var f in StoredFields(tire.GetType()))
                {
                    if (f.FieldType == typeof(bool))
                    {
                        w.WriteBoolean(f.Name, (bool)f.GetValue(tire)!);
                        continue;
                    }
                    float value = (float)f.GetValue(tire)!;
                    // JSON has no notation for NaN or infinity, so one such value cancels the
                    // whole save.
                    if (!float.IsFinite(value))
                    {
                        Platform.Log.Error($"Tire preset \"{path}\" not saved: {f.Name} is not a finite number");
                        return;
                    }
                    w.WriteNumber(f.Name, value);
                }
                w.WriteEndObject();
            }

            PresetFile.Write(path, buffer);
        }
        catch (Exception e) when (PresetFile.IsFileError(e))
        {
            Platform.Log.Error($"Tire preset \"{path}\" not saved: {e.Message}");
        }
    }

    /// <summary>True when the file was read and applied; otherwise the tire is untouched and an error is logged.</summary>
    internal static bool Load(Tire tire, string? path)
    {
        // An empty path returns false without logging.
        if (string.IsNullOrEmpty(path))
            return false;

        // A null result means success, with the content in text; otherwise the result is the
        // reason.
        string? unreadable = PresetFile.TryRead(path, out var text);
        if (unreadable != null)
            return Fail(path, unreadable);

        var fields = StoredFields(tire.GetType());
        // Staged first: a bad member anywhere leaves every field as it was.
        var staged = new object?[fields.Length];
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Fail(path, "the text is not a JSON object");
            // Unknown members are skipped whatever their type, absent ones leave the field's
            // current value, and of duplicates the last one counts.
            foreach (var member in root.EnumerateObject())
            {
                int i = IndexOf(fields, member.Name);
                if (i < 0)
                    continue;
                var value = member.Value;
                if (fields[i].FieldType == typeof(bool))
                {
                    if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        return Fail(path, $"member \"{member.Name}\" is not true or false");
                    staged[i] = value.GetBoolean();
                }
                else
                {
                    if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double d))
                        return Fail(path, $"member \"{member.Name}\" is not a number");
                    // Narrowing can overflow: 1e39 is a valid double but becomes infinity as a
                    // float, so the finite test follows the cast.
                    float f = (float)d;
                    if (!float.IsFinite(f))
                        return Fail(path, $"member \"{member.Name}\" is out of range");
                    staged[i] = f;
                }
            }
        }
        catch (JsonException e)
        {
            return Fail(path, $"malformed JSON: {e.Message}");
        }

        // Reached only after all members passed; a null slot marks a field the text did not
        // mention. Only fields are set, and init() is not called here.
        for (int i = 0; i < fields.Length; i++)
            if (staged[i] != null)
                fields[i].SetValue(tire, staged[i]);
        return true;
    }

    /// <summary>
    /// Matching is case-sensitive, so "pcx1" does not set PCX1.
    /// </summary>
    static int IndexOf(FieldInfo[] fields, string name)
    {
        for (int i = 0; i < fields.Length; i++)
            if (string.Equals(fields[i].Name, name, StringComparison.Ordinal))
                return i;
        return -1;
    }

    /// <summary>
    /// Returns false so that callers can log and leave in one statement.
    /// </summary>
    static bool Fail(string path, string reason)
    {
        Platform.Log.Error($"Tire preset \"{path}\" not loaded: {reason}");
        return false;
    }
}
