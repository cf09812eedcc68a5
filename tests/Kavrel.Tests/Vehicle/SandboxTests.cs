/*
 * Loads the Sandbox scene and drives its car with simulated key presses, so that scene
 * registration, keyboard input and the vehicle are tested together.
 */
using Platform;

namespace Kavrel.Tests.VehicleCore;

public class SandboxTests
{
    [Fact]
    public void the_sandbox_car_drives_from_the_keyboard()
    {
        using var host = new HeadlessHost();
        Kavrel.Samples.Sandbox.Register();
        host.LoadScene("Sandbox");
        host.Run(1f, 0.02f);
        var car = GameObject.Find("Car")!.GetComponent<Vehicle>()!;
        Assert.True(car.isSimulated());
        Assert.NotNull(GameObject.Find("Main Camera")!.GetComponent<Camera>());

        // A key stays down across host.Run until it is set to false, so each one is released once
        // its run is over.
        Input.SetKey(Key.UpArrow, true);
        host.Run(3f, 0.02f);
        Input.SetKey(Key.UpArrow, false);
        Assert.True(car.getKMHSpeed() > 30f, $"{car.getKMHSpeed()}");

        // The keyboard's right arrow steers right.
        Input.SetKey(Key.RightArrow, true);
        host.Run(0.5f, 0.02f);
        Input.SetKey(Key.RightArrow, false);
        Assert.True(car.getAxle(0).mWheelLeft.mCurrentSteer > 5f);
    }
}
