/*
 * Checks how tire presets are saved to and loaded from JSON files, including what happens when a
 * file or path is bad. Each test that touches files opens a PresetFixture, which supplies a new
 * folder and collects logged errors, and disposes of it at the end. Failure is seen through that
 * error list and not through exceptions, and Snapshot shows whether a tire was changed. Save and
 * load must either do their whole job or leave the old file or the tire as it was.
 */
using System.Reflection;
using System.Text.Json;

namespace Kavrel.Tests.Tires;

/// <summary>A scratch folder and the errors logged while a test runs.</summary>
public sealed class PresetFixture : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "tire-presets-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> Errors = new();
    /// <summary>
    /// The console setting found at the start, put back by Dispose because it is shared by the
    /// whole process.
    /// </summary>
    readonly bool _console;

    public PresetFixture()
    {
        Directory.CreateDirectory(Folder);
        _console = Platform.Log.ConsoleEnabled;
        Platform.Log.ConsoleEnabled = false;
        // Logged is a static event, so Dispose must unsubscribe; otherwise this fixture would go
        // on collecting errors from later tests.
        Platform.Log.Logged += OnLogged;
    }

    void OnLogged(Platform.LogLevel level, string message)
    {
        if (level == Platform.LogLevel.Error) Errors.Add(message);
    }

    public string PathOf(string name) => Path.Combine(Folder, name);

    public void Dispose()
    {
        Platform.Log.Logged -= OnLogged;
        Platform.Log.ConsoleEnabled = _console;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public class TirePresetTests
{
    /// <summary>
    /// Reference settings and results that the search or calculate fills in. They must not appear
    /// in a preset, which holds only the coefficients and the symmetry flag.
    /// </summary>
    static readonly string[] NotStored =
    {
        "mCombineMode", "mReferenceLoad", "mReferenceTirePressure", "mMaxLongitudinalForce", "mMaxLongitudinalForceSlip",
        "mMaxLateralForce", "mMaxLateralForceAngle", "mLongitudinalForce", "mLateralForce", "mCombinedTorque",
    };

    static FieldInfo[] AllFields(Tire t) => t.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// Includes inherited fields, so settings, peaks and outputs are compared along with the
    /// coefficients. GetValue boxes the numbers, which keeps the copy unaffected by later changes
    /// to the tire.
    /// </summary>
    static object?[] Snapshot(Tire t) => AllFields(t).Select(f => f.GetValue(t)).ToArray();

    public static TheoryData<string> ModelNames => new() { nameof(Tire96), nameof(TireMF61), nameof(TireSimple) };

    /// <summary>
    /// Any name other than the first two gives a TireSimple.
    /// </summary>
    static Tire Make(string name) => name switch
    {
        nameof(Tire96) => new Tire96(),
        nameof(TireMF61) => new TireMF61(),
        _ => new TireSimple(),
    };

    [Theory]
    [MemberData(nameof(ModelNames))]
    public void Save_then_load_restores_every_coefficient(string model)
    {
        using var fx = new PresetFixture();
        var source = Make(model);
        source.mForceSymmetry = true;
        // Counts up per field, so the first coefficient becomes about 0.243 and the second about
        // 0.386. Two members swapped in the file would therefore be noticed.
        int i = 0;
        // DeclaredOnly leaves out the floats of the base class, which hold settings and results.
        // The order found here is also the order expected in the file.
        var coefficients = source.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(f => f.FieldType == typeof(float)).ToArray();
        // Distinct values that do not round-trip trivially through decimal text.
        foreach (var f in coefficients)
            f.SetValue(source, 0.1f + (float)(++i) / 7f);
        string path = fx.PathOf("preset.json");
        source.save(path);

        // A new tire with default values, so every match below must come from the file.
        var target = Make(model);
        target.load(path);

        Assert.Empty(fx.Errors);
        Assert.True(target.mForceSymmetry);
        foreach (var f in coefficients)
            Assert.True(Equals(f.GetValue(source), f.GetValue(target)), $"{f.Name}: {f.GetValue(source)} vs {f.GetValue(target)}");

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal("mForceSymmetry", names[0]);
        Assert.Equal(coefficients.Select(f => f.Name), names.Skip(1));
        Assert.Empty(names.Intersect(NotStored));
        Assert.Contains('\n', File.ReadAllText(path)); // pretty-printed
    }

    [Fact]
    public void Saved_file_names_the_coefficients_and_holds_their_values()
    {
        using var fx = new PresetFixture();
        var t = new TireMF61();
        string path = fx.PathOf("mf61.json");
        t.save(path);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.False(root.GetProperty("mForceSymmetry").GetBoolean());
        Assert.Equal(1.579f, root.GetProperty("PCX1").GetSingle());
        Assert.Equal(16.67f, root.GetProperty("VREF").GetSingle());
        Assert.Equal(4000f, root.GetProperty("mNominalLoad").GetSingle());
        Assert.Equal(2.2f, root.GetProperty("mNominalPressure").GetSingle());
        Assert.Equal(128, root.EnumerateObject().Count()); // 127 coefficients and the symmetry flag
    }

    [Fact]
    public void Load_overwrites_only_the_members_present_and_redoes_the_peak_searches()
    {
        // PDX1 scales only the longitudinal peak. Raising it from 1.21 to 1.5 lifts that peak by
        // about 24 percent, well over the 10 asked for, while the lateral peak must come out
        // exactly the same.
        using var fx = new PresetFixture();
        var t = new Tire96();
        float pdy1 = t.PDY1, peakFx = t.mMaxLongitudinalForce, peakFy = t.mMaxLateralForce;
        string path = fx.PathOf("partial.json");
        File.WriteAllText(path, "{ \"PDX1\": 1.5, \"unknownMember\": \"ignored\" }");

        t.load(path);

        Assert.Empty(fx.Errors);
        Assert.Equal(1.5f, t.PDX1);
        Assert.Equal(pdy1, t.PDY1);
        Assert.False(t.mForceSymmetry);
        Assert.True(t.mMaxLongitudinalForce > peakFx * 1.1f);
        Assert.Equal(peakFy, t.mMaxLateralForce);
        Assert.Equal(ForceCombineMode.SUM, t.mCombineMode);
    }

    [Fact]
    public void A_preset_starting_with_a_byte_order_mark_loads()
    {
        using var fx = new PresetFixture();
        string path = fx.PathOf("bom.json");
        // This encoding writes the mark ahead of the opening brace, where a strict JSON reader
        // would stumble over it.
        File.WriteAllText(path, "{ \"Ltb\": 7.5 }", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var t = new TireSimple();
        t.load(path);
        Assert.Empty(fx.Errors);
        Assert.Equal(7.5f, t.Ltb);
    }

    [Fact]
    public void Save_replaces_an_existing_file_and_leaves_no_temporary_behind()
    {
        using var fx = new PresetFixture();
        string path = fx.PathOf("tire.json");
        // The old content is far longer than the new preset, so leftovers from an overwrite
        // without truncation would make the load fail.
        File.WriteAllText(path, new string('x', 10000));
        new TireSimple { Lnb = 9f }.save(path);

        var t = new TireSimple();
        t.load(path);
        Assert.Equal(9f, t.Lnb);
        Assert.Equal(new[] { path }, Directory.GetFiles(fx.Folder));
    }

    [Fact]
    public void Empty_path_does_nothing()
    {
        using var fx = new PresetFixture();
        var t = new Tire96();
        var before = Snapshot(t);
        t.save("");
        t.load("");
        Assert.Equal(before, Snapshot(t));
        // An empty path is not an error and logs nothing, unlike a path to a missing file.
        Assert.Empty(fx.Errors);
        Assert.Empty(Directory.GetFiles(fx.Folder));
    }

    [Fact]
    public void Save_into_a_missing_folder_logs_an_error_instead_of_throwing()
    {
        using var fx = new PresetFixture();
        string path = Path.Combine(fx.Folder, "no-such-dir", "tire.json");
        new Tire96().save(path);
        Assert.Contains(fx.Errors, e => e.Contains(path));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Save_of_a_non_finite_coefficient_logs_an_error_and_keeps_the_old_file()
    {
        using var fx = new PresetFixture();
        string path = fx.PathOf("tire.json");
        new TireSimple().save(path);
        string before = File.ReadAllText(path);
        // JSON has no number for NaN, so the save must fail, and it must do so before the existing
        // file is touched. The message has to name both the path and the coefficient.
        new TireSimple { Lte = float.NaN }.save(path);
        Assert.Contains(fx.Errors, e => e.Contains(path) && e.Contains("Lte"));
        Assert.Equal(before, File.ReadAllText(path));
    }

    /// <summary>
    /// A null text means that no file is written at all. The range case exceeds the largest float,
    /// about 3.4e38. In "good then bad member" two valid values come before the null, so load may
    /// not assign anything until the whole file has been checked.
    /// </summary>
    public static TheoryData<string, string?> BadFiles => new()
    {
        { "missing", null },
        { "empty", "" },
        { "whitespace", "   \n" },
        { "truncated", "{ \"PCX1\": 1.5, " },
        { "not json", "PCX1 = 1.5" },
        { "array root", "[1, 2, 3]" },
        { "null root", "null" },
        { "number as string", "{ \"PCX1\": \"1.5\" }" },
        { "number as bool", "{ \"PCX1\": true }" },
        { "bool as number", "{ \"mForceSymmetry\": 1 }" },
        { "object as number", "{ \"PCX1\": { \"v\": 1 } }" },
        { "out of float range", "{ \"PCX1\": 1e300 }" },
        { "good then bad member", "{ \"PCX1\": 1.5, \"mForceSymmetry\": true, \"PDX1\": null }" },
        { "trailing garbage", "{ \"PCX1\": 1.5 } }" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_preset_leaves_the_tire_unchanged_and_logs_an_error(string name, string? text)
    {
        using var fx = new PresetFixture();
        string path = fx.PathOf(name.Replace(' ', '-') + ".json");
        if (text != null)
            File.WriteAllText(path, text);
        var t = new Tire96();
        var before = Snapshot(t);

        t.load(path);

        Assert.Equal(before, Snapshot(t));
        // One error per failed load, not one for each problem found.
        Assert.Single(fx.Errors);
        Assert.Contains(path, fx.Errors[0]);
    }

    [Fact]
    public void An_oversized_preset_is_refused()
    {
        using var fx = new PresetFixture();
        string path = fx.PathOf("huge.json");
        // The text is valid JSON with about two million padding characters (2 << 20 = 2097152), so
        // its size is the only reason to refuse it. PCX1 must keep its default of 1.685.
        File.WriteAllText(path, "{ \"PCX1\": 1.5, \"pad\": \"" + new string('a', 2 << 20) + "\" }");
        var t = new Tire96();
        t.load(path);
        Assert.Equal(1.685f, t.PCX1);
        Assert.Contains(fx.Errors, e => e.Contains(path));
    }
}
