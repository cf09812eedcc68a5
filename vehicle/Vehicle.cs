/*
 * Simulates a car in fixed physics steps cut into finer sub-steps. Waking builds the missing
 * parts, sets the body's mass properties and checks the wheels; a failed check leaves a fault text
 * that turns the frame and physics updates into no-ops. Frame updates pass driver input on and
 * move the visible wheels, while physics updates run engine, gearbox and wheels per sub-step,
 * gather wheel forces in shared arrays and give them to the body once at the end. Engine feedback
 * computed at the end of one sub-step feeds the next, so the order of calls inside a sub-step
 * matters.
 */
using System.Numerics;
using Platform;

namespace Kavrel;

/// <summary>
/// Chooses the branch of the ground search in the wheel's suspensionUpdate, which reads it anew
/// each time, so it can change while the car runs.
/// </summary>
public enum CastType : int
{
    /// <summary>
    /// Casts thin rays from the hub; mRays and mLateralRays set how many.
    /// </summary>
    RAY = 0,
    /// <summary>
    /// Sweeps a ball of the tire's radius, started one radius above the hub so that ground close to
    /// the hub is still met from outside.
    /// </summary>
    SPHERE = 1,
    /// <summary>
    /// Sweeps the wheel's cast body if it has one, otherwise a hull or cylinder fitted to the tire;
    /// if no shape can be made, the wheel finds no ground.
    /// </summary>
    CONVEX = 2,
}

/// <summary>Which telemetry windows show.</summary>
public partial class TelemetryOptions
{
    public Color TextColor = new(0f, 0f, 0f, 1f);
    public bool Show;
    public bool ShowAeroDynamics;
    public bool ShowAxles;
    public bool ShowEngine;
    public bool ShowInput;
    public bool ShowTransmission;
    public bool ShowVehicle;
    public bool ShowWheels;
}

/// <summary>The car: owns the drivetrain and chassis records and runs the physics step in sub-steps.</summary>
public partial class Vehicle : Behaviour
{
    public Engine mEngine = null!;
    public Transmission mTransmission = null!;
    public Axle[] mAxleList = null!;
    public StandardInput mStandardInput = null!;
    public AeroDynamics mAeroDynamics = null!;
    public TelemetryOptions mTelemetry = null!;
    /// <summary>
    /// Sub-steps per second: 250 gives sub-steps of 0.004 s.
    /// </summary>
    public int mUpdateRate = 250;
    public float mMass = 1000f;
    /// <summary>
    /// Factor per axis on the inertia the body already has, so One leaves it unchanged.
    /// </summary>
    public Vector3 mInertiaScale = Vector3.One;
    /// <summary>
    /// Offset added to the body's own centre of mass, not a position that replaces it.
    /// </summary>
    public Vector3 mCenterofMass = Vector3.Zero;
    public CastType mCastType = CastType.RAY;
    /// <summary>
    /// Rays fanned fore and aft: 3 rays point at -h, 0 and +h degrees from straight down, where h
    /// follows from suspension travel and radius. Below 2 a single ray points straight down.
    /// </summary>
    public int mRays = 1;
    /// <summary>
    /// Rows of rays across the tire: 3 rows on a 0.2 wide tire start at -0.1, 0 and 0.1. Below 2
    /// there is one row in the middle.
    /// </summary>
    public int mLateralRays = 1;
    public int mRaycastLayer = 1;
    public float mHandBrakePower = 1f;
    public float mRollingResistanceCoeff = 1f;
    public bool mAllowReverse = true;
    public bool mHardContact = false;
    /// <summary>
    /// When false, a suspension force that would pull the car towards the ground is set to zero, so
    /// a fast rebounding damper cannot hold the car down.
    /// </summary>
    public bool mRelaxationDownforce = false;
    public bool mTirePenetration = true;
    /// <summary>
    /// Measures speed against the ground body under each wheel, so a car parked on a moving
    /// platform reads as standing still.
    /// </summary>
    public bool mDetectGround = false;
    /// <summary>
    /// Share of the wheel force returned to the body underneath: 1 pushes back in full, 0 switches
    /// it off.
    /// </summary>
    public float mReactionScale = 0f;
    public AnimationCurve mBrakeEngagement = null!;
    /// <summary>
    /// In percent; getABS hands it out as a fraction, so 50 becomes 0.5. mASR works the same way.
    /// </summary>
    public float mABS = 0f;
    public float mASR = 0f;
    public float mUnderSteerAssist = 0f;
    public float mMinUnderSteerAngle = 10f;
    public float mOverSteerAssist = 0f;
    public float mMinOverSteerAngle = 20f;
    public float mFrontAntiRollPower = 0f;
    public float mRearAntiRollPower = 0f;
    /// <summary>
    /// In km/h; below about this speed the low-speed tire handling fades in. Zero or less keeps it
    /// off.
    /// </summary>
    public float mStickyTireSpeed = 0f;

    public Rigidbody mBody = null!;
    public Transform mTrans = null!;
    /// <summary>
    /// Two entries per axle, left at 2 * j and right at 2 * j + 1, so the right wheel of axle 1 is
    /// entry 3. mWheelTorques has the same layout.
    /// </summary>
    public Vector3[] mWheelForces = Array.Empty<Vector3>();
    public Vector3[] mWheelTorques = Array.Empty<Vector3>();
    public bool mHandbrakeOn;
    public bool mEspActive;
    public bool mUnderSteering;
    public bool mOverSteering;
    /// <summary>
    /// Runs from 0 at standstill to 1 for normal driving; below 1 the wheels' stickyTireUpdate
    /// alters the spring force.
    /// </summary>
    public float mStickyTireState;
    /// <summary>
    /// The time bank: physics time received but not yet used up by sub-steps.
    /// </summary>
    public float mTime;
    /// <summary>
    /// Length of a sub-step as a share of the physics step, used to weight each sub-step's forces.
    /// </summary>
    public float mSimCoeff;
    public bool mManualUpdate;
    public bool mUpdateInputs = true;
    /// <summary>The wheels stand on static ground only: other bodies under them are not seen (a ghost car). Not a stored setting.</summary>
    public bool mStaticGroundOnly { get; set; }
    public Rect mWindowRectVehicle;
    public Rect mWindowRectWheel;
    public int mWinIDV;
    public int mWinIDW;

    // Set when the car cannot be simulated (no body, a wheel without hub, no tire); the error was logged once.
    internal string? mFault;
    // Sub-steps run by the last physics step.
    internal int mSubSteps;

    protected override void Awake() => setup();

    // A car built inside a parent or during a scene load can wake before its colliders join the body: the body then
    // reports a centre of mass at the origin and an inertia of its mass on every axis, and the offsets of setup land
    // on those. By the first start the colliders are in; take the mass properties again from them.
    protected override void Start()
    {
        if (mBody == null || !mMassFromNothing)
            return;
        // Cleared before the work so that the correction happens once.
        mMassFromNothing = false;
        mBody.ResetCenterOfMass();
        mBody.ResetInertiaTensor();
        // The offsets build on the body's present values, so they must follow the two resets; on
        // values that already hold them, the centre would shift twice and the inertia be scaled
        // twice.
        applyMassOffsets();
    }

    /// <summary>
    /// Set by setup when the body's mass properties look like those of a body without colliders,
    /// and used up by Start.
    /// </summary>
    bool mMassFromNothing;

    void applyMassOffsets()
    {
        mBody.centerOfMass = mBody.centerOfMass + mCenterofMass;
        mBody.inertiaTensor = mBody.inertiaTensor * mInertiaScale;
    }

    protected override void Update()
    {
        if (mFault == null)
            myUpdate(Time.deltaTime);
    }

    protected override void FixedUpdate()
    {
        // With mManualUpdate set, the owner has to call myFixedUpdate itself, for instance to
        // replay steps, and the engine loop stays out of it.
        if (!mManualUpdate)
            myFixedUpdate(Time.fixedDeltaTime);
    }

    /// <summary>Creates the missing records, fixes the body's mass properties and initialises every part.</summary>
    void setup()
    {
        // A car without an axle list gets two axles; a list that is given keeps its length.
        if (mAxleList == null)
            mAxleList = new[] { new Axle(), new Axle() };
        mTelemetry ??= new TelemetryOptions();
        mEngine ??= new Engine();
        mTransmission ??= new Transmission
        {
            mFinalGearRatio = 3f,
            mAutoChange = true,
            mAutoReverse = true,
            mAutoClutch = true,
            mClutchScale = 100f,
            mChangeTime = 100f,
            mClutchTime = 100f,
            mGearUpRatio = 90f,
            mGearDownRatio = 80f,
            mClutchState = 1f,
        };
        mStandardInput ??= new StandardInput();
        mAeroDynamics ??= new AeroDynamics();

        mBody = GetComponent<Rigidbody>()!;
        if (mBody != null)
        {
            mBody.mass = mMass;
            // Must be read before the offsets go on, since they would hide the pattern. With mass
            // 1000 the pattern is a centre at the origin and an inertia of (1000, 1000, 1000).
            mMassFromNothing = mBody.centerOfMass == Vector3.Zero && mBody.inertiaTensor == Vector3.One * mBody.mass;
            applyMassOffsets();
        }
        else
        {
            // Does not stop set-up: the parts below are still created and initialised, only the
            // simulation stays off.
            fault("no Rigidbody on the car object");
        }

        mWheelForces = new Vector3[2 * mAxleList.Length];
        mWheelTorques = new Vector3[2 * mAxleList.Length];

        mBrakeEngagement ??= new AnimationCurve();
        // A curve with one key or none cannot shape the pedal, so a straight line takes its place
        // and input 0.4 brakes at 0.4.
        if (mBrakeEngagement.length <= 1)
            mBrakeEngagement = AnimationCurve.Linear(0f, 0f, 1f, 1f);

        var collision = Utility.findChild(gameObject, "collision", false);
        var inertia = Utility.findChild(gameObject, "inertia", false);
        // The switch needs both children; with just one of them, neither is touched.
        if (collision != null && inertia != null)
        {
            collision.SetActive(true);
            inertia.SetActive(false);
        }

        initTelemetryWindows();
        mTrans = transform;
        mEngine.init(mTransmission);
        for (int i = 0; i < mAxleList.Length; i++)
        {
            // A given list may hold empty slots; each is filled before its init, which also tells
            // the axle its index.
            if (mAxleList[i] == null)
                mAxleList[i] = new Axle();
            mAxleList[i].init(this, i);
        }
        mTransmission.init(this);
        mStandardInput.init(this);
        mAeroDynamics.init(this);

        // Comes after every init call so that the wheels are judged in their finished state.
        if (mFault == null)
            checkWheels();
    }

    /// <summary>
    /// Stops at the first gap it meets, going axle by axle with left before right. The tag joins
    /// index and side, so the right wheel of axle 1 is "1R" and its object is "1RWheel".
    /// </summary>
    void checkWheels()
    {
        for (int i = 0; i < mAxleList.Length; i++)
        {
            var axle = mAxleList[i];
            for (int side = 0; side < 2; side++)
            {
                var w = side == 0 ? axle.mWheelLeft : axle.mWheelRight;
                if (w == null)
                {
                    fault("axle " + i + " has no " + (side == 0 ? "left" : "right") + " wheel");
                    return;
                }
                string tag = i + (side == 0 ? "L" : "R");
                if (w.mHubTransform == null)
                {
                    fault("wheel " + tag + " has no hub anchor (no object named \"" + tag + "Wheel\" below the car)");
                    return;
                }
                if (w.mTire == null)
                {
                    fault("wheel " + tag + " has no tire model");
                    return;
                }
            }
        }
    }

    /// <summary>
    /// The first reason wins: later calls return at once, which keeps the log to one line per car.
    /// </summary>
    void fault(string what)
    {
        if (mFault != null)
            return;
        mFault = what;
        Log.Error("Vehicle \"" + gameObject.name + "\": " + what + "; the car is not simulated.");
    }

    /// <summary>True when set-up found everything the simulation needs.</summary>
    public bool isSimulated() => mFault == null;

    /// <summary>Puts the car at a new pose at rest: transform moved, velocities zeroed, engine at idle, neutral, wheels cleared.</summary>
    public void reset(Vector3 position, Quaternion rotation)
    {
        var t = mTrans ?? transform;
        t.SetPositionAndRotation(position, rotation);
        if (mBody != null)
        {
            mBody.velocity = Vector3.Zero;
            mBody.angularVelocity = Vector3.Zero;
        }
        mEngine.resetRpm();
        // The next gear is cleared along with the current one, so no shift from before the reset
        // stays pending.
        mTransmission.mCurGear = 0;
        mTransmission.mNextGear = 0;
        for (int i = 0; i < mAxleList.Length; i++)
        {
            mAxleList[i].mWheelLeft?.reset();
            mAxleList[i].mWheelRight?.reset();
        }
    }

    /// <summary>The frame update: driver input, then the visible wheels.</summary>
    public void myUpdate(float dt)
    {
        if (mFault != null)
            return;
        // Switching inputs off lets other code drive the car while the visible wheels keep moving.
        if (mUpdateInputs)
            mStandardInput.myUpdate(dt, true);
        for (int i = 0; i < mAxleList.Length; i++)
        {
            var axle = mAxleList[i];
            axle.mWheelLeft.visualsUpdate(dt);
            axle.mWheelRight.visualsUpdate(dt);
        }
    }

    /// <summary>
    /// One physics step of length dt: sub-steps of 1 / mUpdateRate from a time bank that carries the
    /// remainder, then the summed wheel forces reach the body once.
    /// </summary>
    public void myFixedUpdate(float dt)
    {
        // Zeroed ahead of the fault test, so a car that cannot be simulated reports no sub-steps.
        mSubSteps = 0;
        if (mFault != null)
            return;
        // Listeners run before speeds are read and forces gathered, so what they change already
        // counts in this step.
        physicsStepStarting?.Invoke(this, dt);
        var forces = mWheelForces;
        var torques = mWheelTorques;
        int axles = mAxleList.Length;
        for (int j = 0; j < axles; j++)
        {
            // The sub-steps add to these entries, so the last step's sums must go first.
            forces[2 * j] = Vector3.Zero;
            forces[2 * j + 1] = Vector3.Zero;
            torques[2 * j] = Vector3.Zero;
            torques[2 * j + 1] = Vector3.Zero;
        }

        mStickyTireState = 1f;
        if (mStickyTireSpeed > 0f)
        {
            float w = mBody.angularVelocity.Length();
            // Adds turning rate and both ground speeds, so spinning on the spot also counts as
            // moving. At 1 m/s straight ahead and a setting of 5 km/h this is 3.6 / 5 = 0.72.
            float sum = (w + MathF.Abs(getForwardSpeed()) + MathF.Abs(getRightSpeed())) * Utility.ms2kmh / mStickyTireSpeed;
            mStickyTireState = MathUtil.Clamp01(sum);
        }

        float dts = 1f / mUpdateRate;
        // One sub-step spans the whole step at low speed, or when the rate is coarser than the
        // step: rate 10 gives 0.1 s, which is cut to a dt of 0.02.
        if (mStickyTireState < 1f || dts > dt)
            dts = dt;
        mTime += dt;
        mSimCoeff = dts / dt;

        int i = 0;
        // With dt 0.01 and dts 0.004, rounding aside, the first step runs 2 sub-steps and banks
        // 0.002, the next runs 3 and empties the bank. At weight 0.4 their forces count 0.8 and
        // 1.2, which averages to one full step.
        while (mTime >= dts)
        {
            mTime -= dts;
            substepUpdate(i, dt, dts);
            i++;
        }
        mSubSteps = i;

        for (int j = 0; j < axles; j++)
        {
            var axle = mAxleList[j];
            var left = axle.mWheelLeft;
            var right = axle.mWheelRight;
            Vector3 pl = left.mHubTransform!.position;
            Vector3 pr = right.mHubTransform!.position;
            // Forces act at the hubs, so their lever arms to the centre of mass pitch and roll the
            // body.
            mBody.AddForceAtPosition(forces[2 * j], pl);
            mBody.AddForceAtPosition(forces[2 * j + 1], pr);
            if (torques[2 * j] != Vector3.Zero)
                Utility.addTorqueAtPosition(mBody, pl, torques[2 * j]);
            if (torques[2 * j + 1] != Vector3.Zero)
                Utility.addTorqueAtPosition(mBody, pr, torques[2 * j + 1]);
            if (mReactionScale > 0f)
            {
                pushGround(left, forces[2 * j]);
                pushGround(right, forces[2 * j + 1]);
            }
        }

        if (mHardContact)
            handleHardContacts();
        updateESP();
        updateAntiRollBar();
        mAeroDynamics.myFixedUpdate();
    }

    /// <summary>
    /// Gives the opposite force to the body under the wheel at the contact point. Ground without a
    /// body, the car itself and kinematic bodies are left alone.
    /// </summary>
    void pushGround(Wheel wheel, Vector3 force)
    {
        var hit = wheel.mRayHit;
        var ground = hit.collider != null ? hit.rigidbody : null;
        if (ground != null && ground != mBody && !ground.isKinematic)
            ground.AddForceAtPosition(-mReactionScale * force, hit.point);
    }

    /// <summary>One sub-step: drivetrain, wheels, differentials and the engine's coupling to the wheels.</summary>
    void substepUpdate(int i, float dt, float dts)
    {
        // Engine and gearbox go first so that the axles and wheels work with this sub-step's
        // drivetrain state.
        mEngine.myFixedUpdate(dts);
        mTransmission.myFixedUpdate(dts);
        var axles = mAxleList;
        // The flag marks the first sub-step of the physics step.
        for (int j = 0; j < axles.Length; j++)
            axles[j].preWheelupdate(i == 0);
        float sim = mSimCoeff;
        for (int j = 0; j < axles.Length; j++)
        {
            var axle = axles[j];
            axle.mWheelLeft.fixedUpdate(dt, dts, i, out var f, out var t);
            // Weighted by the sub-step's share, so five sub-steps at 0.2 add up to their mean
            // force rather than five times it.
            mWheelForces[2 * j] += f * sim;
            mWheelTorques[2 * j] += t * sim;
            axle.mWheelRight.fixedUpdate(dt, dts, i, out f, out t);
            mWheelForces[2 * j + 1] += f * sim;
            mWheelTorques[2 * j + 1] += t * sim;
        }
        // A loop of its own, so every wheel on the car has been updated before any axle does its
        // closing work.
        for (int j = 0; j < axles.Length; j++)
            axles[j].postWheelupdate();

        // Starts at the largest float so that the first driven axle replaces it; what remains is
        // the lowest rpm among driven axles.
        float r = 3.4028235e38f;
        float T = 0f;
        for (int j = 0; j < axles.Length; j++)
        {
            var axle = axles[j];
            if (axle.mTorqueShare > 0f)
                r = MathF.Min(r, axle.getRPM());
            T += axle.mTorqueShare * axle.getFeedbackTorque();
        }
        var tr = mTransmission;
        // Turns axle speed into engine speed through both ratios: final drive 3, gear 2 and 400
        // rpm at the axle give 2400. The clutch scale is in percent, so 100 passes the torque
        // unchanged.
        mEngine.setFeedback(dts, tr.mFinalGearRatio * tr.getGearRatio(tr.mCurGear) * r, T * tr.mClutchScale * 0.01f);
    }

    /// <summary>Brake input through the engagement curve; the handbrake locks the axles that have one.</summary>
    public void setBraking(float brakeInput, bool handbrake)
    {
        float a = mBrakeEngagement.Evaluate(brakeInput);
        mHandbrakeOn = handbrake;
        for (int i = 0; i < mAxleList.Length; i++)
        {
            var axle = mAxleList[i];
            // The handbrake bypasses the curve with full braking, but only on axles that have one;
            // the others keep the pedal's value.
            float b = handbrake && axle.mHasHandbrake ? 1f : a;
            axle.mWheelLeft.mBraking = b;
            axle.mWheelRight.mBraking = b;
        }
    }

    public void setSteering(float steerInput)
    {
        for (int i = 0; i < mAxleList.Length; i++)
            if (mAxleList[i].hasSteering())
                mAxleList[i].setTargetSteer(steerInput);
    }

    /// <summary>
    /// The first steered axle speaks for the car; without one the result is 0.
    /// </summary>
    public float getNormalizedSteering()
    {
        for (int i = 0; i < mAxleList.Length; i++)
            if (mAxleList[i].hasSteering())
                return mAxleList[i].getNormalizedSteering();
        return 0f;
    }

    public Vector3 getVelocity()
    {
        // Without ground detection this is the body's velocity in the world; otherwise it is the
        // mean of the wheels' velocities over their ground, as of their last update.
        if (!mDetectGround)
            return mBody != null ? mBody.velocity : Vector3.Zero;
        Vector3 sum = Vector3.Zero;
        int n = 2 * mAxleList.Length;
        if (n == 0)
            return sum;
        for (int i = 0; i < mAxleList.Length; i++)
            sum += mAxleList[i].mWheelLeft.mGroundVelocity + mAxleList[i].mWheelRight.mGroundVelocity;
        return sum / n;
    }

    public Vector3 getVelocityDir()
    {
        var v = getVelocity();
        float len = v.Length();
        // Near standstill a zero vector is returned, as dividing by a tiny length would give a
        // meaningless or undefined direction.
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public float getVelocitySize() => getVelocity().Length();
    /// <summary>
    /// Signed along the car's own axis, so driving backwards gives a negative value, which
    /// getKMHSpeed keeps.
    /// </summary>
    public float getForwardSpeed() => (mTrans ?? transform).InverseTransformVector(getVelocity()).Z;
    public float getRightSpeed() => (mTrans ?? transform).InverseTransformVector(getVelocity()).X;
    public float getKMHSpeed() => getForwardSpeed() * Utility.ms2kmh;

    public float getMaxWheelKMHSpeed()
    {
        float m = 0f;
        for (int i = 0; i < mAxleList.Length; i++)
        {
            var a = mAxleList[i];
            // Rpm is made positive, so a wheel spinning backwards counts by its speed alone.
            m = MathF.Max(m, MathF.Abs(a.mWheelLeft.getRpm() * a.mWheelLeft.mWheelRPMToKMH));
            m = MathF.Max(m, MathF.Abs(a.mWheelRight.getRpm() * a.mWheelRight.mWheelRPMToKMH));
        }
        return m;
    }

    public float getMinWheelKMHSpeed()
    {
        float m = 3.4028235e38f;
        for (int i = 0; i < mAxleList.Length; i++)
        {
            var a = mAxleList[i];
            m = MathF.Min(m, MathF.Abs(a.mWheelLeft.getRpm() * a.mWheelLeft.mWheelRPMToKMH));
            m = MathF.Min(m, MathF.Abs(a.mWheelRight.getRpm() * a.mWheelRight.mWheelRPMToKMH));
        }
        return m;
    }

    /// <summary>Top speed of the current gear in km/h at the wheels; negative in reverse, 0 in neutral.</summary>
    public float getWheelSpeedLimitKMH()
    {
        float m = 0f;
        for (int i = 0; i < mAxleList.Length; i++)
        {
            var a = mAxleList[i];
            float rpm = MathF.Abs(a.getMaxRpm());
            m = MathF.Max(m, rpm * a.mWheelLeft.mWheelRPMToKMH);
            m = MathF.Max(m, rpm * a.mWheelRight.mWheelRPMToKMH);
        }
        var tr = mTransmission;
        // The sign comes from the product of both ratios; the wheel speeds above carry none.
        return tr.mFinalGearRatio * tr.getGearRatio(tr.mCurGear) < 0f ? -m : m;
    }

    public float getMaxWheelRPMToKMH()
    {
        float m = 0f;
        // Undriven axles are skipped, so a car with no torque share anywhere gives 0.
        for (int i = 0; i < mAxleList.Length; i++)
            if (mAxleList[i].mTorqueShare > 0f)
                m = MathF.Max(m, mAxleList[i].getWheelRPMToKMH());
        return m;
    }

    public float getMaxSteeringAngle()
    {
        float m = 0f;
        for (int i = 0; i < mAxleList.Length; i++)
            m = MathF.Max(m, mAxleList[i].mMaxSteerAngle);
        return m;
    }

    /// <summary>
    /// Distance along the car's length, in either order: centres at 1.3 and -1.2 are 2.5 apart.
    /// Both indices must exist.
    /// </summary>
    public float getAxleDistance(int axle1, int axle2) =>
        MathF.Abs(mAxleList[axle1].getLocalCenter().Z - mAxleList[axle2].getLocalCenter().Z);

    public float getTotalWheelLoad()
    {
        float sum = 0f;
        // A wheel off the ground adds nothing, because suspensionUpdate clears its load before
        // searching.
        for (int i = 0; i < mAxleList.Length; i++)
            sum += mAxleList[i].mWheelLeft.mCurrentLoad + mAxleList[i].mWheelRight.mCurrentLoad;
        return sum;
    }

    /// <summary>
    /// Prefers the body's actual mass: 1000 on two axles gives 250.
    /// </summary>
    public float getMassPerWheel() => (mBody != null ? mBody.mass : mMass) / (2 * mAxleList.Length);

    public bool getABSActive()
    {
        for (int i = 0; i < mAxleList.Length; i++)
            if (mAxleList[i].mWheelLeft.mABSActive || mAxleList[i].mWheelRight.mABSActive)
                return true;
        return false;
    }

    public bool getASRActive()
    {
        for (int i = 0; i < mAxleList.Length; i++)
            if (mAxleList[i].mWheelLeft.mASRActive || mAxleList[i].mWheelRight.mASRActive)
                return true;
        return false;
    }

    public Axle getAxle(int i) => mAxleList[i];
    public int getWheelCount() => 2 * mAxleList.Length;
    public int getAxleCount() => mAxleList.Length;
    /// <summary>
    /// Reads mTrans directly, as the three below do, so setup must have run.
    /// </summary>
    public Vector3 getPosition() => mTrans.position;
    public Quaternion getRotation() => mTrans.rotation;
    public Vector3 getForwardDir() => mTrans.forward;
    public Vector3 getUpDir() => mTrans.up;
    public float getABS() => mABS * 0.01f;
    public float getASR() => mASR * 0.01f;

    public int getUpdateRate() => mUpdateRate;
    /// <summary>
    /// The setting that setup copies to the body, not the body's present mass.
    /// </summary>
    public float getMass() => mMass;
    public Vector3 getInertiaScale() => mInertiaScale;
    public Vector3 getCenterofMass() => mCenterofMass;
    public CastType getCastType() => mCastType;
    public int getRayCount() => mRays;
    public int getRaycastLayer() => mRaycastLayer;
    public int getLateralRayCount() => mLateralRays;
    public float getHandbrakePower() => mHandBrakePower;
    public float getRollingResistanceCoeff() => mRollingResistanceCoeff;
    public bool getAllowReverse() => mAllowReverse;
    public bool getHardContact() => mHardContact;
    public bool getRelaxationDownforce() => mRelaxationDownforce;
    public bool getTirePenetration() => mTirePenetration;
    public bool getDetectGround() => mDetectGround;
    public float getReactionScale() => mReactionScale;
    public Rigidbody getBody() => mBody;
    public Engine getEngine() => mEngine;
    public Transmission getTransmission() => mTransmission;
    public StandardInput getStandardInput() => mStandardInput;
    public AeroDynamics getAeroDynamics() => mAeroDynamics;
    public float getSimCoeff() => mSimCoeff;
    public bool isHandbrakeOn() => mHandbrakeOn;
    public bool getESPActive() => mEspActive;
    public bool isOverSteering() => mOverSteering;
    public bool isUnderSteering() => mUnderSteering;
    public float getStickyTireState() => mStickyTireState;

    /// <summary>
    /// Keeps a sub-step between 0.001 and 0.1 s. A negative rate would make the sub-step negative,
    /// and the loop in myFixedUpdate would then fill its bank for ever.
    /// </summary>
    public void setUpdateRate(int i) => mUpdateRate = Math.Clamp(i, 10, 1000);
    public void setCastType(CastType t) => mCastType = t;
    public void setRayCount(int i) => mRays = i;
    public void setLateralRayCount(int i) => mLateralRays = i;
    public void setRaycastLayer(int l) => mRaycastLayer = l;
    public void setHandbrakePower(float f) => mHandBrakePower = f;
    public void setRollingResistanceCoeff(float f) => mRollingResistanceCoeff = f;
    public void setAllowReverse(bool b) => mAllowReverse = b;
    public void setHardContact(bool b) => mHardContact = b;
    public void setRelaxationDownforce(bool b) => mRelaxationDownforce = b;
    public void setTirePenetration(bool b) => mTirePenetration = b;
    public void setDetectGround(bool b) => mDetectGround = b;
    public void setReactionScale(float f) => mReactionScale = f;
    public void setABS(float f) => mABS = f;
    public void setASR(float f) => mASR = f;
    public void setUnderSteerAssist(float f) => mUnderSteerAssist = f;
    public void setMinUnderSteerAngle(float f) => mMinUnderSteerAngle = f;
    public void setOverSteerAssist(float f) => mOverSteerAssist = f;
    public void setMinOverSteerAngle(float f) => mMinOverSteerAngle = f;
    public void setFrontAntiRollPower(float f) => mFrontAntiRollPower = f;
    public void setRearAntiRollPower(float f) => mRearAntiRollPower = f;
    public void setStickySpeed(float f) => mStickyTireSpeed = f;
    public void setManualUpdate(bool b) => mManualUpdate = b;
    public void setUpdateInputs(bool b) => mUpdateInputs = b;
}
