/*
 * Exercises PresetJson.Apply, which writes the members of a JSON object onto an existing Vehicle,
 * going down into nested objects, arrays, curves and tire paths. A member it can't use costs only
 * a warning and the call still returns true; text that isn't an object returns false with one
 * error. Tests whose text names a real tire register KavrelResources first, because the path is
 * looked up there.
 */
using System.Numerics;
using Platform;

namespace Kavrel.Tests.VehicleCore;

public class PresetJsonTests
{
    [Fact]
    public void members_missing_from_the_text_leave_fields_unchanged()
    {
        using var host = new HeadlessHost();
        KavrelResources.Register();
        // mRays and the idle speed are set here and absent from the text, so a reset of the
        // vehicle or of its nested engine would show.
        var v = new Vehicle { mMass = 777f, mRays = 2 };
        v.mEngine = new Engine { mIdleRpm = 850f };
        Assert.True(PresetJson.Apply(v, """{ "mMass": 1500, "mEngine": { "mLimitRpm": 8000 }, "mCenterofMass": [0, -0.5, 0.1], "mCastType": "SPHERE" }"""));
        Assert.Equal(1500f, v.mMass);
        Assert.Equal(2, v.mRays);
        Assert.Equal(8000f, v.mEngine.mLimitRpm);
        Assert.Equal(850f, v.mEngine.mIdleRpm);
        Assert.Equal(new Vector3(0f, -0.5f, 0.1f), v.mCenterofMass);
        Assert.Equal(CastType.SPHERE, v.mCastType);
    }

    [Fact]
    public void nested_arrays_curves_and_tires_are_read()
    {
        using var host = new HeadlessHost();
        KavrelResources.Register();
        var v = new Vehicle();
        PresetJson.Apply(v, """
        { "mAxleList": [ { "mMaxSteerAngle": 30, "mWheelOptions": { "mRadius": 0.3, "mTireModel": "Tires/Tire96Basic" } }, { "mTorqueShare": 1 } ],
          "mBrakeEngagement": [[0, 0, 2, 2], [1, 1, 0, 0]] }
        """);
        Assert.Equal(2, v.mAxleList.Length);
        Assert.Equal(30f, v.mAxleList[0].mMaxSteerAngle);
        Assert.Equal(1f, v.mAxleList[1].mTorqueShare);
        Assert.Equal(0.3f, v.mAxleList[0].mWheelOptions.mRadius);
        // The path resolves to the registered instance itself, so cars naming the same tire share
        // one object.
        Assert.Same(Resources.Load<Tire>("Tires/Tire96Basic"), v.mAxleList[0].mWheelOptions.mTireModel);
        Assert.Null(v.mAxleList[1].mWheelOptions);
        Assert.Equal(2, v.mBrakeEngagement.length);
        Assert.Equal(2f, v.mBrakeEngagement[0].outTangent);
    }

    [Theory]
    [InlineData("""{ "mMass": "heavy" }""")]
    [InlineData("""{ "mNoSuchField": 1 }""")]
    [InlineData("""{ "mCastType": 7 }""")]
    [InlineData("""{ "mBody": {} }""")]
    [InlineData("""{ "mAxleList": [ { "mWheelOptions": { "mTireModel": "Tires/Nothing" } } ] }""")]
    public void bad_members_are_reported_and_skipped(string json)
    {
        using var host = new HeadlessHost();
        var warnings = new List<string>();
        // Kept in a variable so the finally block can remove the same delegate. LogCapture won't
        // do here, as it collects errors only.
        Action<LogLevel, string> h = (l, t) => { if (l == LogLevel.Warning) warnings.Add(t); };
        Log.Logged += h;
        try
        {
            var v = new Vehicle();
            Assert.True(PresetJson.Apply(v, json));
            // 1000 and RAY are the values of a new Vehicle, so a rejected member must leave its
            // field alone.
            Assert.Equal(1000f, v.mMass);
            Assert.Equal(CastType.RAY, v.mCastType);
            Assert.NotEmpty(warnings);
        }
        finally
        {
            Log.Logged -= h;
        }
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public void text_that_is_not_an_object_is_refused(string json)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Assert.False(PresetJson.Apply(new Vehicle(), json));
        Assert.Single(log.Errors);
    }
}
