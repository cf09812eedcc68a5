/*
 * Checks where WheelOptions gets its tire: reset and checkNoTireState keep one that is already set
 * and otherwise load Tires/Tire96Basic. KavrelResources.Register makes that resource available, so
 * the two failure tests leave it out. Loaded tires are compared by reference because they are
 * shared.
 */
using Platform;

namespace Kavrel.Tests.VehicleCore;

public class WheelOptionsTests
{
    [Fact]
    public void reset_sets_the_defaults_and_loads_the_default_tire()
    {
        using var host = new HeadlessHost();
        KavrelResources.Register();
        var o = new WheelOptions();
        o.reset();
        Assert.IsType<Tire96>(o.mTireModel);
        Assert.Same(Resources.Load<Tire>("Tires/Tire96Basic"), o.mTireModel);
        Assert.Equal(0.25f, o.mRadius);
        Assert.Equal(20f, o.mSuspensionSpring);
        Assert.Equal(1000f, o.mBrakeTorque);
        Assert.Equal(0f, o.mSelfAlignScale);
    }

    [Fact]
    public void a_tire_already_set_is_kept()
    {
        using var host = new HeadlessHost();
        KavrelResources.Register();
        var mine = new TireSimple();
        var o = new WheelOptions { mTireModel = mine };
        // The default tire is registered at this point, so a wrongful replacement would show.
        o.reset();
        o.checkNoTireState();
        Assert.Same(mine, o.mTireModel);
    }

    [Fact]
    public void without_the_resource_the_message_is_logged_on_every_check()
    {
        // Relies on a new host starting without the resources that earlier tests registered.
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var errors = log.Errors;
        var o = new WheelOptions();
        o.checkNoTireState();
        // This error repeats on each call, unlike the vehicle's setup errors, which are logged
        // once.
        o.checkNoTireState();
        Assert.Null(o.mTireModel);
        Assert.Equal(2, errors.Count(e => e == "Failed to find a tire model, try adding manually from \"Create/Kavrel\" menu!"));
    }

    [Fact]
    public void a_resource_that_is_not_a_tire_counts_as_missing()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var errors = log.Errors;
        // A string under the tire's path must end in the same message as no resource, not in a
        // cast exception.
        Resources.Register("Tires/Tire96Basic", () => "not a tire");
        var o = new WheelOptions();
        o.checkNoTireState();
        Assert.Null(o.mTireModel);
        Assert.Single(errors);
    }

    [Fact]
    public void register_is_idempotent()
    {
        using var host = new HeadlessHost();
        KavrelResources.Register();
        var first = Resources.Load<Tire>("Tires/Tire96Basic");
        // Registering again must not swap the instance that wheels may already hold.
        KavrelResources.Register();
        Assert.Same(first, Resources.Load<Tire>("Tires/Tire96Basic"));
    }
}
