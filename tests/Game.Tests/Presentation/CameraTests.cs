/*
 * Drives three camera components through a headless host, frame by frame, and checks where the
 * camera ends up. Each test class owns a host, and its Scene helper builds a small world of plain
 * objects in it, so the host has to exist before Scene is called. Tests then set a Mover's
 * velocity, the camera's fields or the static Input state, step the host and read the camera's
 * transform. xUnit makes a new instance of the class for each test case and disposes it
 * afterwards, so each case gets its own host.
 */
using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Mode = Plugins.Scripts.Presentation.Cameras.AnyVehicleCameraController.Mode;
using Plugins.Scripts.Presentation.Cameras;

namespace Game.Tests.Presentation;

/// <summary>Moves its object at a set velocity every frame (a stand-in car the cameras follow).</summary>
sealed class Mover : Behaviour
{
    /// <summary>
    /// In metres a second, in world axes. The object is never turned, so its heading and its
    /// direction of travel can differ, as in a slide.
    /// </summary>
    public Vector3 velocity;
    protected override void Update() => transform.position += velocity * Time.deltaTime;
}

public class FollowCameraTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    const float Dt = 1f / 60f;

    /// <summary>
    /// Nothing here hands the car to the controller, which has to find it by itself. The camera
    /// starts at (0, 5, -10), already in the chase position for a car heading +Z.
    /// </summary>
    static (AnyVehicleCameraController ctl, Camera cam, Mover car) Scene(Mode mode = Mode.SmoothFollow, Action<AnyVehicleCameraController>? init = null)
    {
        var car = new GameObject("Car(Clone)") { tag = "Car" };
        var mover = car.AddComponent<Mover>();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 5, -10);
        var cam = camGo.AddComponent<Camera>(c => c.fieldOfView = 60f);
        var ctl = camGo.AddComponent<AnyVehicleCameraController>(c => { c.mode = mode; init?.Invoke(c); });
        return (ctl, cam, mover);
    }

    /// <summary>
    /// The expected offset is 10 m against the direction followed and 5 m up: travel along +X gives
    /// (-10, 5, 0).
    /// </summary>
    public static TheoryData<Vector3, bool, Vector3> Travel => new()
    {
        // Heading is +Z throughout; the car slides along +X: the chase camera sits behind the travel, not the nose.
        { new Vector3(10, 0, 0), true, new Vector3(-10, 5, 0) },
        // Reversing faster than 1 m/s swings the camera round to face the car's front.
        { new Vector3(0, 0, -8), true, new Vector3(0, 5, 10) },
        // Following the heading ignores the slide.
        { new Vector3(10, 0, 0), false, new Vector3(0, 5, -10) },
    };

    [Theory, MemberData(nameof(Travel))]
    public void ChaseCameraSettlesBehindTheDirectionFollowed(Vector3 velocity, bool followVelocity, Vector3 expectedOffset)
    {
        var (ctl, _, car) = Scene(init: c => c.smoothFollowSettings.followVelocity = followVelocity);
        car.velocity = velocity;
        // Six seconds let the smoothing settle. The car has gone 60 m by then at 10 m/s, so the
        // check uses the offset from the car and not a world position.
        _host.Run(6f, Dt);

        var offset = ctl.transform.position - car.transform.position;
        Assert.True(Vector3.Distance(offset, expectedOffset) < 0.5f, $"offset {offset}, expected {expectedOffset}");
        // It looks at the point 2.5 m above the car.
        var aim = car.transform.position + new Vector3(0, 2.5f, 0) - ctl.transform.position;
        Assert.True(VecUtil.Angle(ctl.transform.forward, aim) < 1f);
    }

    [Fact]
    public void StoppedOrPausedCarKeepsTheLastChaseDirection()
    {
        var (ctl, _, car) = Scene();
        car.velocity = new Vector3(10, 0, 0);
        _host.Run(5f, Dt);
        // The heading is still +Z, so a camera that fell back to it on stopping would drift round
        // to (0, 5, -10) and fail the check below.
        car.velocity = Vector3.Zero;
        _host.Run(3f, Dt);
        var offset = ctl.transform.position - car.transform.position;
        Assert.True(Vector3.Distance(offset, new Vector3(-10, 5, 0)) < 0.3f, $"offset {offset}");

        // A paused frame (dt 0) must not poison the chase state with a division by zero.
        var before = ctl.transform.position;
        Time.timeScale = 0f;
        _host.Step(Dt);
        _host.Step(Dt);
        Time.timeScale = 1f;
        Assert.False(float.IsNaN(ctl.m_smoothTargetAngle));
        Assert.True(Vector3.Distance(before, ctl.transform.position) < 1e-3f);
        // One running frame after the pause shows that no NaN was stored to surface later.
        _host.Step(Dt);
        Assert.True(float.IsFinite(ctl.transform.position.X));
    }

    [Fact]
    public void YawTurnsTheShortWayAcrossNorth()
    {
        var (ctl, _, car) = Scene(init: c => c.smoothFollowSettings.followVelocity = false);
        car.transform.rotation = Quat.Euler(0, 10, 0);
        ctl.transform.rotation = Quat.Euler(0, 350, 0);
        ctl.transform.position = new Vector3(0, 5, -10);
        _host.Step(Dt);
        // From 350 toward 10: a small positive turn, never the long way through 180.
        float yaw = ctl.transform.eulerAngles.Y;
        // The way from 350 to 10 is +20 degrees and one frame covers part of it, so the yaw may
        // read 355 or, past north, 5.
        Assert.True(yaw > 350f || yaw < 10f, $"yaw {yaw}");
        // The sign tells the direction: a yaw of 355 gives +5, while a turn the long way, to 345,
        // would give -5.
        Assert.True(MathUtil.DeltaAngle(350f, yaw) > 0f);
    }

    [Fact]
    public void KeyCCyclesTheModesAndRestoresTheFieldOfView()
    {
        var (ctl, cam, car) = Scene(init: c => c.staticPositions.Add(new Vector3(0, 2, -20)));
        _host.Step(Dt);
        var seen = new List<Mode>();
        for (int i = 0; i < 3; i++)
        {
            // Down for one frame and up for the next, so that each pass of the loop is a fresh
            // press.
            Input.SetKey(Key.C, true);
            _host.Step(Dt);
            Input.SetKey(Key.C, false);
            _host.Step(Dt);
            seen.Add(ctl.mode);
            if (ctl.mode == Mode.StaticLookAt)
            {
                // The static camera starts at the first offset and zooms with distance.
                Assert.True(Vector3.Distance(ctl.transform.position, car.transform.position + new Vector3(0, 2, -20)) < 1e-3f);
                Assert.NotEqual(60f, cam.fieldOfView);
            }
        }
        Assert.Equal(new[] { Mode.MouseOrbit, Mode.StaticLookAt, Mode.SmoothFollow }, seen);
        // 60 is the view set in Scene; the static mode changed it on the way, so this shows it was
        // put back.
        Assert.Equal(60f, cam.fieldOfView);
        Assert.Equal(Mode.SmoothFollow, ctl.m_prevMode);
    }

    [Theory]
    [InlineData(0.0f, 90f)]
    [InlineData(27.5f, 75f)]
    [InlineData(80f, 60f)]
    public void StaticCameraNarrowsItsViewWithDistance(float distance, float fov)
    {
        // The 0 case uses 0.01 m, because a camera exactly on the car would have no direction to
        // look in.
        var (ctl, cam, car) = Scene(Mode.StaticLookAt, c => c.staticPositions.Add(new Vector3(0, 0, -Math.Max(distance, 0.01f))));
        _host.Step(Dt);
        _host.Step(Dt);
        Assert.Equal(fov, cam.fieldOfView, 2);
    }

    [Fact]
    public void StaticCameraHoldsItsSpotUntilTheCarIsFarAway()
    {
        var (ctl, _, car) = Scene(Mode.StaticLookAt, c =>
        {
            c.staticPositions.Add(new Vector3(0, 3, 10));
            c.staticPositions.Add(new Vector3(5, 3, 40));
        });
        // The car starts 10 m short of the first spot, passes it after about half a second and
        // then draws away. At 20 m/s it is near z = 60 after 3 s, which is 50 m beyond the spot.
        car.velocity = new Vector3(0, 0, 20);
        _host.Step(Dt);
        var spot = ctl.transform.position;
        _host.Run(1.5f, Dt); // 30 m away: still the first spot
        Assert.Equal(spot, ctl.transform.position);
        Assert.Equal(0, ctl.currentStaticPositionIndex);
        _host.Run(1.5f, Dt); // past 50 m: the next offset from where the car is now
        Assert.Equal(1, ctl.currentStaticPositionIndex);
        // The second offset is 40 m ahead of a car near z = 60, so the camera lands near z = 100,
        // far from the first spot near z = 10.
        Assert.True(ctl.transform.position.Z > 60f);
        Assert.True(ctl.positionChangeTimer > 2f);
    }

    /// <summary>
    /// Sets two fingers level with each other around (640, 360), each having moved half the change
    /// in spread. Going from 400 to 100 puts them at x = 590 and 690 with deltas of +150 and -150,
    /// so they came from 440 and 840.
    /// </summary>
    static void Pinch(float spreadNow, float spreadBefore)
    {
        var c = new Vector2(640, 360);
        float d = (spreadNow - spreadBefore) * 0.5f;
        Input.SetTouch(0, TouchPhase.Moved, c - new Vector2(spreadNow * 0.5f, 0), new Vector2(-d, 0));
        Input.SetTouch(1, TouchPhase.Moved, c + new Vector2(spreadNow * 0.5f, 0), new Vector2(d, 0));
    }

    [Theory]
    [InlineData(400f, 100f, 50f)]  // fingers closing: out to the far limit
    [InlineData(100f, 400f, 5f)]   // fingers spreading: in to the near limit
    public void PinchZoomStaysWithinTheLimits(float before, float now, float limit)
    {
        var (ctl, _, car) = Scene(Mode.MouseOrbit);
        _host.Step(Dt);
        for (int i = 0; i < 40; i++)
        {
            // The same pinch is repeated 40 times to push well past the limit, and the range is
            // checked on each frame, not just at the end. Pinch takes the present spread first,
            // the reverse of this test's parameters.
            Pinch(now, before);
            _host.Step(Dt);
            Assert.InRange(ctl.orbitSettings.distance, 5f, 50f);
        }
        Assert.Equal(limit, ctl.orbitSettings.distance);
        // The distance setting is at its limit already; these 4 s let the camera itself get there.
        for (int i = 0; i < 240; i++) _host.Step(Dt);
        Assert.Equal(limit, Vector3.Distance(ctl.transform.position, car.transform.position), 1);
    }

    [Fact]
    public void OrbitStartsFromACameraTiltedAboveTheHorizonWithoutFlipping()
    {
        var (ctl, _, _) = Scene(Mode.SmoothFollow);
        _host.Step(Dt);
        ctl.transform.rotation = Quat.Euler(-10f, 0f, 0f); // reads 350 degrees of pitch
        ctl.mode = Mode.MouseOrbit;
        _host.Step(Dt);
        // Taken as 350, the pitch would lie far outside a normal tilt; the orbit has to start from
        // the equal angle of -10 for the view not to jump.
        Assert.Equal(-10f, ctl.m_orbitY, 2);
    }

    [Fact]
    public void FingerDragTurnsTheOrbitButNotOverTheUi()
    {
        var (ctl, _, _) = Scene(Mode.MouseOrbit);
        var canvas = Ui.Canvas("Hud");
        var b = Ui.Button(canvas, "Pad", "Pad");
        b.rectTransform.Place(Ui.TopLeft, Vector2.Zero, new Vector2(400, 400));
        // One frame before x0 is read, so the orbit has taken its starting angle and later changes
        // come from the finger alone.
        _host.Step(Dt);
        float x0 = ctl.m_orbitX;

        Input.SetTouch(0, TouchPhase.Moved, new Vector2(100, 100), new Vector2(30, 0)); // on the button
        _host.Step(Dt);
        Assert.Equal(x0, ctl.m_orbitX);

        Input.SetTouch(0, TouchPhase.Moved, new Vector2(1000, 500), new Vector2(30, 0));
        _host.Step(Dt);
        // A drag of 30 units turns the orbit by 30 times the speed setting times the frame time.
        Assert.Equal(x0 + 30f * ctl.orbitSettings.horizontalSpeed * Dt, ctl.m_orbitX, 3);
    }

    [Fact]
    public void WithoutACarEveryModeLeavesTheCameraAlone()
    {
        var camGo = new GameObject("Main Camera");
        camGo.transform.position = new Vector3(1, 2, 3);
        camGo.AddComponent<Camera>();
        var ctl = camGo.AddComponent<AnyVehicleCameraController>();
        // Each mode has to cope with a null target: no exception, and the position stays exactly
        // as set.
        foreach (var m in new[] { Mode.SmoothFollow, Mode.MouseOrbit, Mode.StaticLookAt })
        {
            ctl.mode = m;
            _host.Step(Dt);
            Assert.Equal(new Vector3(1, 2, 3), camGo.transform.position);
        }
        Assert.Null(ctl.target);
    }
}

public class OrbitCameraTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    const float Dt = 0.02f; // one physics step a frame

    /// <summary>
    /// Unlike the follow camera's scene, this one assigns the target directly.
    /// </summary>
    static (OrbitCamera orbit, Mover car) Scene(Action<OrbitCamera>? init = null)
    {
        var car = new GameObject("Car");
        var mover = car.AddComponent<Mover>();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        var orbit = camGo.AddComponent<OrbitCamera>(o => { o.Target = car.transform; init?.Invoke(o); });
        return (orbit, mover);
    }

    [Fact]
    public void WithoutSpringTheViewKeepsItsYawAndTakesTheTilt()
    {
        var (orbit, car) = Scene();
        _host.Step(Dt);
        car.transform.rotation = Quat.Euler(0, 120, 0);
        car.velocity = new Vector3(5, 0, 3);
        _host.Run(1f, Dt);
        var e = orbit.transform.eulerAngles;
        // Scene is called without init, so the yaw of -50, the tilt of 10 and the distance of 7.5
        // are the component's own defaults. Euler angles read from 0 to 360, hence 310. The car's
        // turn to 120 must leave no trace in them.
        Assert.Equal(310f, e.Y, 1); // -50
        Assert.Equal(10f, e.X, 1);
        var focus = car.transform.position + Vector3.UnitY;
        Assert.Equal(7.5f, Vector3.Distance(orbit.transform.position, focus), 2);
    }

    [Fact]
    public void HoldingBLooksBackAndReleasingReturnsAtOnce()
    {
        // With a yaw of 0 the camera looks along +Z from behind the car, so comparing Z is enough
        // to tell front from back.
        var (orbit, car) = Scene(o => o.mRotationY = 0f);
        _host.Step(Dt);
        Assert.True(orbit.transform.position.Z < car.transform.position.Z);
        Input.SetKey(Key.B, true);
        _host.Step(Dt);
        Assert.True(orbit.transform.position.Z > car.transform.position.Z, "camera in front of the car");
        Input.SetKey(Key.B, false);
        // A single step is allowed after the release, so any easing back to the rear view would
        // fail.
        _host.Step(Dt);
        Assert.True(orbit.transform.position.Z < car.transform.position.Z);
    }

    [Theory]
    [InlineData(1f, 0f)]   // 3.6 km/h: the heading (+Z)
    [InlineData(10f, 90f)] // 36 km/h sideways: the direction of travel (+X)
    public void DriftModeFollowsTravelOnlyAboveWalkingPace(float speed, float expectedYaw)
    {
        var (orbit, car) = Scene(o => { o.DriftMode = true; o.Spring = 10f; o.mRotationY = 0f; });
        car.velocity = new Vector3(speed, 0, 0);
        // Two seconds give the spring time to settle; the comparison then rounds to whole degrees.
        _host.Run(2f, Dt);
        Assert.Equal(expectedYaw, orbit.mRotationY, 0);
    }

    [Fact]
    public void AddedAtRunTimeItDrawsItsWindow()
    {
        var (orbit, _) = Scene();
        Assert.True(orbit.ShowGUI);
        DebugGui.visible = true;
        _host.Step(Dt);
        _host.Step(Dt);
        // Probes a point 10 units inside the window's corner, which is hit only if the window was
        // really laid out at mWindowRect.
        Assert.True(DebugGui.HitsWindow(new Vector2(orbit.mWindowRect.x + 10, orbit.mWindowRect.y + 10)));
    }
}

public class GarageCameraTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    const float Dt = 1f / 60f;

    /// <summary>
    /// The two pivots lie apart in all three axes, so a camera placed around the wrong one shows up
    /// in the distance checks.
    /// </summary>
    static CameraMover Scene()
    {
        var car = new GameObject("CarPivot");
        car.transform.position = new Vector3(0, 1, 0);
        var tyre = new GameObject("TyrePoint");
        tyre.transform.position = new Vector3(0.8f, 0.35f, 1.3f);
        var camGo = new GameObject("Main Camera");
        camGo.AddComponent<Camera>();
        return camGo.AddComponent<CameraMover>(m => { m.carPivot = car.transform; m.tyrePoint = tyre.transform; });
    }

    [Fact]
    public void MovesToTheTyreInTenthOfAMetreStepsThenBackToTheCar()
    {
        var m = Scene();
        _host.Step(Dt);
        m.MoveToTyre();
        int frames = 0;
        _host.Step(Dt);
        Assert.True(m.MoveOverride);
        // The cap of 500 keeps a move that never ends from hanging the run; the range check on
        // frames then fails instead.
        while (m.MoveOverride && frames < 500) { _host.Step(Dt); frames++; }
        Assert.InRange(frames, 80, 90);
        // Coming in, the distance may stop up to one step of 0.1 m below 1.5; the extra 1e-3 is
        // for float rounding.
        Assert.InRange(m.distance, 1.4f, 1.5f + 1e-3f);
        Assert.Same(m.tyrePoint, m.pivot);
        // One more frame puts the camera at the final distance before its position is measured.
        _host.Step(Dt);
        Assert.Equal(m.distance, Vector3.Distance(m.transform.position, m.tyrePoint!.position), 2);

        m.MoveToCar();
        // Checked before any step: MoveToCar sets the yaw in the call itself, while the distance
        // takes frames to return.
        Assert.Equal(CameraMover.DefaultYaw, m.currentYaw);
        Assert.True(_host.RunUntil(() => m.distance >= 4f && !m.MoveOverride, 5f, Dt));
        Assert.Same(m.carPivot, m.pivot);
        _host.Step(Dt);
        Assert.Equal(m.distance, Vector3.Distance(m.transform.position, m.carPivot!.position), 2);
    }

    [Fact]
    public void AChangeToTheCurrentDistanceEndsAtOnce()
    {
        var m = Scene();
        m.distance = 4f;
        _host.Step(Dt);
        // The distance is already the one this move goes to, so there is nothing to cover: the
        // move must end within two frames and not step away from 4.
        m.MoveToCar();
        _host.Step(Dt);
        _host.Step(Dt);
        Assert.False(m.MoveOverride);
        Assert.Equal(4f, m.distance);
    }

    [Theory]
    [InlineData(400f, 80f)]   // dragging down lifts the camera over the car
    [InlineData(-400f, -80f)]
    public void DraggingClampsPitchButNotYaw(float dy, float pitch)
    {
        var m = Scene();
        Input.SetMousePosition(new Vector2(640, 360));
        // A frame at the starting point before the press, so the first drag is measured from
        // there.
        _host.Step(Dt);
        Input.SetMouseButton(0, true);
        var p = new Vector2(640, 360);
        for (int i = 0; i < 20; i++)
        {
            p += new Vector2(300, dy);
            Input.SetMousePosition(p);
            _host.Step(Dt);
        }
        Assert.Equal(pitch, m.currentPitch);
        // 20 moves of 300 add up to 6000 units sideways. A yaw past 1000 shows that it is neither
        // clamped nor wrapped at 360.
        Assert.True(m.currentYaw > 1000f, $"yaw {m.currentYaw}");
    }

    [Fact]
    public void ADragThatStartsOnAButtonDoesNotTurnTheCamera()
    {
        var m = Scene();
        var canvas = Ui.Canvas("Garage");
        var b = Ui.Button(canvas, "Tyres", "Tyres");
        b.rectTransform.Place(Ui.TopLeft, Vector2.Zero, new Vector2(300, 100));
        Input.SetMousePosition(new Vector2(100, 50));
        _host.Step(Dt);
        Input.SetMouseButton(0, true);
        _host.Step(Dt);
        float yaw = m.currentYaw, pitch = m.currentPitch;
        for (int i = 1; i <= 10; i++)
        {
            // The pointer soon leaves the 300 by 100 button: (160, 80) is still on it, (220, 110)
            // is not. The angles must hold to the end, so it is the place of the press that
            // decides, not where the pointer is now.
            Input.SetMousePosition(new Vector2(100 + 60 * i, 50 + 30 * i));
            _host.Step(Dt);
        }
        Assert.Equal(yaw, m.currentYaw);
        Assert.Equal(pitch, m.currentPitch);
    }
}
