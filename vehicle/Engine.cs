using Platform;

namespace Kavrel;

/// <summary>The engine as one rotating mass with a torque curve, friction and a rev limiter.</summary>
public partial class Engine : TelemetryDrawer
{
    public AnimationCurve mTorqueCurve = null!;
    public float mTorqueScale = 1f;
    public float mIdleRpm = 1000f;
    public float mLimitRpm = 6500f;
    public float mLimiterTime = 100f;
    public float mEngineInertia = 0.25f;
    public float mFrictionTorque = 50f;

    public Transmission mTransmission = null!;
    public bool mRunning = true;
    public float mRpm;
    public float mThrottle;
    public float mLimiter;
    public float mTorque;
    public float mFeedbackRpm;

    public void init(Transmission t) { }
    public void myFixedUpdate(float dt) { }
    public void setFeedback(float dt, float rpm, float torque) { }
    public void setThrottle(float pedal) { }
    public void setEngineRunning(bool b) { }
    public void setLimiter(float l) => mLimiter = l;
    public void setRpm(float r) => mRpm = r;
    public void resetRpm() { }
    public void setTorqueScale(float f) => mTorqueScale = f;
    public void setLimitRpm(float f) => mLimitRpm = f;
    public void setLimiterTime(float f) => mLimiterTime = f;
    public void setEngineInertia(float f) => mEngineInertia = f;
    public float getLimitRpm() => mLimitRpm;
    public float getLimiterTime() => mLimiterTime;
    public float getEngineInertia() => mEngineInertia;
    public float getRpm() => mRpm;
    public float getThrottle() => mThrottle;
    public float getTorque() => mTorque;
    public float getRpmRatio() => 0f;
    public bool isRunning() => mRunning;
    public bool isLimiterOn() => mLimiter > 0f;
    public void calculateMaxPower(out float maxPower, out float maxPowerRpm) { maxPower = 0f; maxPowerRpm = 0f; }

    public override void initTelemetryWindow() { }
    public override void drawTelemetry() { }
}
