/*
 * Checks that a car's settings survive a trip through a preset file, and that incomplete, unknown
 * or bad input leaves the rest of the car alone. Scramble and Flatten both walk the fields that
 * VehiclePreset.StoredFields returns: the first moves values off their defaults, the second turns
 * a car into a dictionary from field path to text. The tests take such dictionaries through Fields
 * around a save or load and compare them, or look at the file's text directly. Files go into a
 * temporary directory that belongs to one test instance.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Kavrel.Tests.VehicleCore;
using Platform;

namespace Kavrel.Tests.Snapshots;

public class VehiclePresetTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so the GUID gives each case its own
    /// directory, and Dispose can delete it with its contents without touching another case's
    /// files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kavrel-presets-" + Guid.NewGuid().ToString("N"));
    public VehiclePresetTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, true);
    /// <summary>
    /// Within this class the name File means this method, which is why the tests spell out
    /// System.IO.File for real file access.
    /// </summary>
    string File(string name) => Path.Combine(dir, name);

    // Gives every stored number, flag and curve of the records a value unlike its default.
    static void Scramble(object record, ref int seed)
    {
        foreach (var f in VehiclePreset.StoredFields(record.GetType()))
        {
            var v = f.GetValue(record);
            // The seed is shared by ref through the recursion and rises once per field, so two
            // float fields shift by different amounts and a mix-up between them shows. If the
            // first field is a float of 1, it becomes 1 + 0.25 + 0.5 = 1.75.
            seed++;
            switch (v)
            {
                case float x: f.SetValue(record, x + 0.25f + seed * 0.5f); break;
                case int i when f.Name == nameof(Vehicle.mUpdateRate): f.SetValue(record, 300); break;
                case int i: f.SetValue(record, i + 1); break;
                case bool b: f.SetValue(record, !b); break;
                case Vector3 vec: f.SetValue(record, vec + new Vector3(seed, -seed, 0.5f)); break;
                case Color: f.SetValue(record, new Color(0.1f, 0.2f, 0.3f, 0.9f)); break;
                case AnimationCurve: f.SetValue(record, new AnimationCurve(new Keyframe(0f, seed), new Keyframe(10f, 2f * seed, 0.5f, -0.25f))); break;
                case CastType: f.SetValue(record, CastType.SPHERE); break;
                case DifferentialType: f.SetValue(record, DifferentialType.DF_LOCKED); break;
                case ShifterType: f.SetValue(record, ShifterType.SEQUENTIAL); break;
                case string s: f.SetValue(record, s + "X"); break;
                // Has to come before the Array case, which would also match and treat the numbers
                // as records. The array grows by one element, so its length must survive the file
                // too: {3, 2} becomes {3.05, 2.15, 0.7}.
                case float[] arr: f.SetValue(record, arr.Select((a, k) => a + k * 0.1f + 0.05f).Append(0.7f).ToArray()); break;
                case Array arr:
                    foreach (var item in arr) Scramble(item!, ref seed);
                    break;
                case null: break;
                default:
                    if (VehiclePreset.StoredFields(v.GetType()).Length > 0) Scramble(v, ref seed);
                    break;
            }
        }
    }

    // Every stored field, record by record, with its path: the comparison of two cars.
    static void Flatten(object record, string path, Dictionary<string, string> into)
    {
        foreach (var f in VehiclePreset.StoredFields(record.GetType()))
        {
            var v = f.GetValue(record);
            string at = path + "." + f.Name;
            switch (v)
            {
                case null: into[at] = "null"; break;
                case AnimationCurve c:
                    into[at] = string.Join(";", c.keys.Select(k => $"{k.time},{k.value},{k.inTangent},{k.outTangent}"));
                    break;
                case float[] a: into[at] = string.Join(",", a); break;
                case Array a:
                    int i = 0;
                    foreach (var item in a) Flatten(item!, at + "[" + i++ + "]", into);
                    break;
                // A tire is compared by its class name alone, and the transforms and meshes of the
                // next case add no key, so differences inside them go unnoticed here.
                case Tire t: into[at] = t.GetType().Name; break;
                case Transform or Mesh: break;
                default:
                    // A nested record extends the path, giving keys such as car.mEngine.mIdleRpm.
                    // A type without stored fields is a leaf and is written as text.
                    if (VehiclePreset.StoredFields(v.GetType()).Length > 0) Flatten(v, at, into);
                    else into[at] = Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!;
                    break;
            }
        }
    }

    static Dictionary<string, string> Fields(Vehicle v)
    {
        var d = new Dictionary<string, string>();
        Flatten(v, "car", d);
        return d;
    }

    [Fact]
    public void a_saved_preset_loaded_into_a_fresh_car_reproduces_every_stored_field()
    {
        using var host = new HeadlessHost();
        var a = TestCars.Airborne();
        int seed = 0;
        Scramble(a, ref seed);
        var want = Fields(a);
        Assert.True(want.Count > 150, "the comparison reaches into every record");
        string path = File("car.json");
        a.save(path);

        var b = TestCars.Airborne();
        // Shows that the fresh car starts out different, so a later match has to come from load.
        Assert.NotEqual(want["car.mMass"], Fields(b)["car.mMass"]);
        using var log = new LogCapture();
        b.load(path);
        Assert.Empty(log.Errors);
        var got = Fields(b);
        foreach (var (key, value) in want)
            Assert.True(got[key] == value, $"{key}: saved {value}, loaded {got[key]}");
        // The new settings reached the parts that keep copies of them.
        Assert.Equal(b.mMass, b.mBody.mass);
        Assert.Equal(b.mAxleList[1].mWheelOptions.mLateralFriction, b.mAxleList[1].mWheelLeft.mLatFriction);
    }

    [Fact]
    public void the_file_is_pretty_printed_json_named_by_the_fields()
    {
        using var host = new HeadlessHost();
        var car = TestCars.Airborne();
        string path = File("car.json");
        car.save(path);
        string text = System.IO.File.ReadAllText(path);
        Assert.Contains("\n", text);
        // The space after the colon is part of what is checked, as is the enum being written by
        // name further down.
        Assert.Contains("\"mUpdateRate\": 250", text);
        Assert.Contains("\"mTireModel\": \"Tires/Tire96Basic\"", text);
        Assert.Contains("\"mDifferentialType\": \"DF_LSD\"", text);
        // Run-time state is not part of a preset.
        Assert.DoesNotContain("mRpm", text);
        // This is a substring search, so a stored field whose name merely began with mBody would
        // fail it as well.
        Assert.DoesNotContain("mBody", text);
        Assert.DoesNotContain("mWheelTransform", text);
    }

    [Fact]
    public void members_missing_from_the_text_leave_their_fields_unchanged()
    {
        using var host = new HeadlessHost();
        var car = TestCars.Airborne();
        var before = Fields(car);
        string path = File("partial.json");
        // The empty object holds the place of axle 0, so the friction lands on axle 1.
        System.IO.File.WriteAllText(path, """{ "mMass": 1500, "mEngine": { "mIdleRpm": 800 }, "mAxleList": [ {}, { "mWheelOptions": { "mLateralFriction": 1.4 } } ] }""");
        car.load(path);
        var after = Fields(car);
        // The numbers in the text must differ from the car's defaults, or their keys would drop
        // out of this list.
        var changed = before.Keys.Where(k => before[k] != after[k]).OrderBy(k => k).ToArray();
        Assert.Equal(new[] { "car.mAxleList[1].mWheelOptions.mLateralFriction", "car.mEngine.mIdleRpm", "car.mMass" }, changed);
        Assert.Equal(1.4f, car.mAxleList[1].mWheelLeft.mLatFriction, 5);
    }

    /// <summary>
    /// A row holds a case name, the file's text and a fragment expected in the error; null text
    /// means that no file is written. Most rows set a valid mMass before the bad member, so a
    /// loader that applied values as it read them would be caught with a changed mass. 1e39 is
    /// valid JSON but lies beyond the float maximum of about 3.4e38.
    /// </summary>
    public static IEnumerable<object[]> BadFiles() => new[]
    {
        new object[] { "missing", null!, "file not found" },
        new object[] { "empty", "", "empty" },
        new object[] { "malformed", """{ "mMass": 1500, """, "malformed" },
        new object[] { "not an object", "[1, 2]", "not a JSON object" },
        new object[] { "wrong kind", """{ "mMass": 1500, "mABS": "lots" }""", "mABS" },
        new object[] { "wrong kind nested", """{ "mMass": 1500, "mEngine": { "mIdleRpm": true } }""", "mIdleRpm" },
        new object[] { "wrong kind deep", """{ "mMass": 1500, "mAxleList": [ {}, { "mWheelOptions": { "mTireModel": "Tires/None" } } ] }""", "mTireModel" },
        new object[] { "bad curve", """{ "mMass": 1500, "mBrakeEngagement": [[0, 0], [1]] }""", "mBrakeEngagement" },
        new object[] { "bad enum", """{ "mMass": 1500, "mCastType": "LASER" }""", "mCastType" },
        new object[] { "out of range", """{ "mMass": 1e39 }""", "mMass" },
        new object[] { "other layout", """{ "mMass": 1500, "mAxleList": [ {}, {}, {} ] }""", "3 axles" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void a_bad_preset_file_leaves_the_car_unchanged_and_names_the_file(string name, string? text, string reason)
    {
        using var host = new HeadlessHost();
        var car = TestCars.Airborne();
        string path = File(name.Replace(' ', '_') + ".json");
        if (text != null)
            System.IO.File.WriteAllText(path, text);
        var before = Fields(car);
        using var log = new LogCapture();
        car.load(path);
        Assert.Equal(before, Fields(car));
        // Fails on no error as well as on two, so one bad file must give one message.
        var error = Assert.Single(log.Errors);
        Assert.Contains(path, error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void an_empty_path_does_nothing_and_unknown_members_are_skipped()
    {
        using var host = new HeadlessHost();
        var car = TestCars.Airborne();
        using var log = new LogCapture();
        car.save("");
        car.load("");
        Assert.Empty(log.Errors);

        string path = File("extra.json");
        // WriteAllText adds no byte order mark by default, so one is put in front by hand to show
        // that load accepts it.
        System.IO.File.WriteAllText(path, "\uFEFF" + """{ "mMass": 900, "mTime": 5, "mSomething": 1 }""");
        car.load(path);
        Assert.Empty(log.Errors);
        Assert.Equal(900f, car.mMass);
        // The vehicle does have mTime, but as run-time state, so the 5 in the text must not reach
        // it.
        Assert.Equal(0f, car.mTime);
    }
}
