using System.Globalization;
using System.Numerics;
using Platform;

namespace Kavrel.Samples;

/// <summary>
/// Test keys beside a car: the keypad pushes the body (8/5 forward and back, 4/6 left and right in the car's
/// own axes, 7/1 up and down in the world's), and Y/H, U/J, I/K raise and lower three shared test values
/// that any component may also write, shown in the "Debug" window.
/// </summary>
public class MyDebug : Behaviour
{
    public Vehicle? Vehicle;
    public bool ShowGUI = true;
    public float DebugForce = 15000f;
    public Rigidbody? mBody;
    public Rect mWindowRect = new(5, 5, 100, 100);
    public int mWinID;

    // One set per game (tests run several side by side), shared by every component in it.
    sealed class Shared { public float test1, test2, test3; }
    static Shared S => EngineContext.Current.Get<Shared>();
    public static float test1 { get => S.test1; set => S.test1 = value; }
    public static float test2 { get => S.test2; set => S.test2 = value; }
    public static float test3 { get => S.test3; set => S.test3 = value; }

    Action<int>? mWindow;

    protected override void Start()
    {
        mBody = Vehicle?.getBody() ?? Vehicle?.GetComponent<Rigidbody>();
        mWinID = Utility.winIDs++;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        test1 += held(Key.Y, Key.H) * dt;
        test2 += held(Key.U, Key.J) * dt;
        test3 += held(Key.I, Key.K) * dt;
    }

    static float held(Key up, Key down) => (Input.GetKey(up) ? 1f : 0f) - (Input.GetKey(down) ? 1f : 0f);

    protected override void FixedUpdate()
    {
        var body = mBody;
        if (body == null)
            return;
        var rot = body.rotation;
        if (Input.GetKey(Key.Keypad8)) body.AddForce(Vector3.Transform(Vector3.UnitZ, rot) * DebugForce);
        if (Input.GetKey(Key.Keypad5)) body.AddForce(Vector3.Transform(-Vector3.UnitZ, rot) * DebugForce);
        if (Input.GetKey(Key.Keypad4)) body.AddForce(Vector3.Transform(-Vector3.UnitX, rot) * DebugForce);
        if (Input.GetKey(Key.Keypad6)) body.AddForce(Vector3.Transform(Vector3.UnitX, rot) * DebugForce);
        if (Input.GetKey(Key.Keypad7)) body.AddForce(Vector3.UnitY * DebugForce);
        if (Input.GetKey(Key.Keypad1)) body.AddForce(-Vector3.UnitY * DebugForce);
    }

    protected override void OnGUI()
    {
        if (!ShowGUI)
            return;
        mWindow ??= window;
        mWindowRect = DebugGui.Window(mWinID, mWindowRect, mWindow, "Debug");
    }

    void window(int id)
    {
        var c = CultureInfo.InvariantCulture;
        DebugGui.Label(new Rect(10, 20, 100, 25), test1.ToString(c));
        DebugGui.Label(new Rect(10, 40, 100, 25), test2.ToString(c));
        DebugGui.Label(new Rect(10, 60, 100, 25), test3.ToString(c));
        DebugGui.DragWindow();
    }
}
