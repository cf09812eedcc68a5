/*
 * Turns one wheel's ground velocity, spin and load into the tire force and torque for a sub-step.
 * Results pass on through fields, so order matters: updateSlipValues needs the contact and local
 * velocity from suspensionUpdate and updateLocalVelocity, and updateTireFrictionValues turns slip
 * and load into friction limits. updateWheelSpeed uses the longitudinal limit and sums
 * mWheelTorque. updateWheelFriction needs that torque, the slip and the mSpeedOverflow left by
 * applyRpmLimit. combineForces merges its two forces, and composeOutput adds the spring force and
 * builds the torque.
 */
using System.Numerics;
using Platform;

namespace Kavrel;

public partial class Wheel
{
    /// <summary>
    /// Smallest positive float: it vanishes when added to an ordinary speed and only keeps 0 / 0
    /// from giving NaN when the wheel stands still.
    /// </summary>
    const float Eps = float.Epsilon;
    const float MaxSlipAngle = 1.4922565f;

    static float sign(float x) => x > 0f ? 1f : x < 0f ? -1f : 0f;
    // Sign with 0 counted as positive.
    static float signPos(float x) => x >= 0f ? 1f : -1f;

    /// <summary>Sliding velocities, slip ratio and slip angle from the local ground velocity and the spin.</summary>
    public void updateSlipValues()
    {
        Vector3 v = mLocalVelocity;
        float s;
        if (mHasContact)
        {
            mLateralSlip = -v.X;
            s = mRealSpeed * mRadius - v.Z;
        }
        else
        {
            mLateralSlip = 0f;
            s = 0f;
        }
        mLongitudinalSlip = s;
        // Dividing by the signed speed makes the ratio positive when the wheel outruns the ground,
        // in reverse too: a rim speed of -12 m/s at -10 m/s gives -2 / -10 = 0.2.
        float kappa = s / (v.Z + Eps);
        float alpha = MathF.Atan(v.X / (MathF.Abs(v.Z) + Eps));

        var tire = mTire!;
        if (tire.mCombineMode == ForceCombineMode.GRIP)
        {
            // Both slips are measured against their peak and joined into one length, mP, at which
            // the tire is asked for each direction. Shares of 0.6 and 0.8 give mP = 1, so both
            // forces are read at their peak; combinePOR scales them back by 0.6 and 0.8.
            float b = kappa / tire.mMaxLongitudinalForceSlip;
            mS = MathF.Abs(b);
            float a = alpha / tire.mMaxLateralForceAngle;
            mA = MathF.Abs(a);
            mP = MathF.Sqrt(b * b + a * a);
            kappa = mP * sign(kappa) * tire.mMaxLongitudinalForceSlip;
            alpha = mP * sign(alpha) * tire.mMaxLateralForceAngle;
        }
        mSlipRatio = Math.Clamp(kappa, -1f, 1f);
        mSlipAngle = Math.Clamp(alpha, -MaxSlipAngle, MaxSlipAngle);
    }

    /// <summary>Asks the tire model for its forces at this load and slip; they become the friction limits.</summary>
    public void updateTireFrictionValues()
    {
        var tire = mTire!;
        tire.calculate(mCurrentLoad, mSlipRatio, mSlipAngle, mCamberAngle * 0.017453292f, mPressure, mRadius, mLocalVelocity.Z);
        mCombinedTorque = tire.mCombinedTorque;
        mLatFrictionForce = tire.mLateralForce * 2f * mLatFriction * mFrictionFactor;
        mLngFrictionForce = tire.mLongitudinalForce * 2f * mLngFriction * mFrictionFactor;
    }

    /// <summary>Integrates the spin: ground coupling, drive with traction control, brakes with ABS, rolling resistance.</summary>
    public void updateWheelSpeed(float dts)
    {
        var tire = mTire!;
        var vehicle = mVehicle;
        Vector3 v = mLocalVelocity;
        mWheelTorque = 0f;
        mABSActive = false;
        mASRActive = false;
        // Solid disc inertia, scaled by the sub-step. The uses below also multiply by dts, so the
        // two cancel and the spin change per call does not depend on the sub-step length; at 0.002
        // s this is the plain disc value.
        float J = 0.5f * mMass * mRadius * mRadius * (dts / 0.002f);
        float peak = tire.mMaxLongitudinalForceSlip;

        float k;
        if (mHasContact)
        {
            float F = mLngFrictionForce;
            float absF = MathF.Abs(F);
            // The coupling step multiplies by absF again, so there the friction force cancels out;
            // drive and brakes keep the 1 / absF and change the spin more when grip is low.
            k = F != 0f ? vehicle.getMassPerWheel() * Utility.gravitySize / absF / J : 0f;
            float delta = v.Z / mRadius - mRealSpeed;
            float step = MathF.Min(k * absF * MathF.Abs(delta) * dts, MathF.Abs(delta));
            mRealSpeed += delta >= 0f ? step : -step;
        }
        else
        {
            k = 1f / J;
        }

        float d = mRealSpeed >= 0f ? 1f : -1f;
        float c = vehicle.mRollingResistanceCoeff * 0.1f * MathF.Abs(mRealSpeed);
        float b = mAxle.getTorque(this) / mRadius;

        if (b != 0f)
        {
            var engine = vehicle.mEngine;
            float throttle = engine.mThrottle;
            if (throttle != 0f)
            {
                float e = sign(b);
                // Resistance can use up the drive but not reverse it: a change of sign means none
                // is left.
                b -= d * c;
                if (signPos(b) != e)
                    b = 0f;
            }
            else
            {
                b = -d * MathF.Abs(b) - d * c;
            }
            float we = mAxle.getCurRpm() * Utility.rpm2Rads;
            if (!mHasContact)
            {
                if (!engine.isLimiterOn())
                    mRealSpeed = we;
            }
            else
            {
                float w = mRealSpeed;
                // Drive takes the wheel to the axle's speed and no further; a wheel already past
                // it is its own target and holds its speed.
                float target = b > 0f ? MathF.Max(w, we) : b < 0f ? MathF.Min(w, we) : we;
                float dw = k * b * dts;
                bool asr = false, near = false;
                if (throttle != 0f)
                    asr = vehicle.mASR * 0.01f > 0f && MathF.Abs(dw) > MathF.Abs(peak * w);
                else
                    near = MathF.Abs(w) < 1f;
                mASRActive = asr;
                if (asr || near)
                {
                    // The change moves towards the peak slip share of the speed by the ASR
                    // percentage: at 50 rad/s, peak 0.1 and ASR 50, a change of 8 becomes 8 + (5 -
                    // 8) * 0.5 = 6.5. Off throttle below 1 rad/s the share is used outright, so
                    // engine braking fades out with the spin.
                    float lim = MathF.Abs(peak * w) * (dw < 0f ? -1f : 1f);
                    float f = throttle != 0f ? Math.Clamp(vehicle.mASR * 0.01f, 0f, 1f) : 1f;
                    dw += (lim - dw) * f;
                }
                mRealSpeed = w + dw;
                mWheelTorque += b;
                if ((dw > 0f && w + dw > target) || (dw < 0f && w + dw < target))
                    mRealSpeed = target;
            }
            // The drive already took the rolling resistance into account.
            c = 0f;
        }

        if (mBraking > 0f)
        {
            float w = mRealSpeed;
            float absW = MathF.Abs(w);
            float Tb = mBraking * mBrakeTorque;
            // The cut is at most the present speed. ABS moves it towards the peak slip share: at
            // 40 rad/s, peak 0.1 and ABS 75, a cut of 20 becomes 20 + 0.75 * (4 - 20) = 8. A
            // handbrake acting on this axle turns ABS off.
            float f = MathF.Min(k * Tb * dts, absW);
            bool normal = !(vehicle.mHandbrakeOn && mAxle.mHasHandbrake);
            bool abs = normal && vehicle.mABS * 0.01f > 0f && f > absW * peak;
            mABSActive = abs;
            if (abs)
                f += Math.Clamp(vehicle.mABS * 0.01f, 0f, 1f) * (absW * peak - f);
            mWheelTorque -= d * Tb;
            float h = d * f;
            if (!normal)
                h *= vehicle.mHandBrakePower;
            float w2 = w - h;
            // The handbrake factor can make the cut larger than the speed, so a changed sign
            // counts as standstill, not as backward spin.
            mRealSpeed = signPos(w2) != d ? 0f : w2;
        }

        if (c != 0f)
        {
            mWheelTorque -= d * c;
            float w = mRealSpeed;
            float w2 = w - d * MathF.Min(c / J * dts, MathF.Abs(w));
            mRealSpeed = signPos(w2) == d ? w2 : 0f;
        }
    }

    /// <summary>Holds a driven wheel to the current gear's top speed and works out the overspeed retarder.</summary>
    public void applyRpmLimit(float dt)
    {
        var vehicle = mVehicle;
        float lim = vehicle.getWheelSpeedLimitKMH();
        if (lim == 0f)
            return;
        float w = getRpm() * mWheelRPMToKMH;
        float cp = vehicle.mTransmission.getClutchPower();
        float kc = Math.Clamp(cp, 0f, 1f);
        if (signPos(w) == signPos(lim))
        {
            if (MathF.Abs(w) > MathF.Abs(lim))
            {
                // The clutch decides how much of the excess goes: 110 km/h against a limit of 100
                // at half clutch gives 105.
                float w2 = w + (lim - w) * kc;
                mRealSpeed = w2 / (Utility.rads2Rpm * mWheelRPMToKMH);
            }
        }
        else if (!vehicle.mAllowReverse)
        {
            mRealSpeed += kc * (0f - mRealSpeed);
        }

        mSpeedOverflow = 0f;
        if (!mHasContact)
            return;
        float vz = mLocalVelocity.Z;
        float u = MathF.Abs(vz) * Utility.ms2kmh;
        if (u <= dt)
            return;
        if (signPos(vz) == signPos(lim))
        {
            // Zero or less means no retarder. Above the limit it grows over the first km/h: 0.4
            // over at clutch power 1 makes updateWheelFriction use 0.4 of the tire's longitudinal
            // capacity.
            float o = u - MathF.Abs(lim);
            mSpeedOverflow = o;
            if (o > 0f)
                mSpeedOverflow = cp * MathF.Min(o, 1f);
        }
        else if (!vehicle.mAllowReverse)
        {
            mSpeedOverflow = cp;
        }
    }

    /// <summary>
    /// Tire forces: the force that would stop the sliding within one sub-step, clamped to the tire's capacity;
    /// the drive force clamped likewise when not braking.
    /// </summary>
    public void updateWheelFriction(float dts)
    {
        mLateralForce = Vector3.Zero;
        mLongitudinalForce = Vector3.Zero;
        if (!mHasContact)
        {
            mFeedbackTorque = MathF.Abs(mWheelTorque);
            return;
        }
        float m = mCurrentLoad / Utility.gravitySize;
        float s = mVehicle.mSimCoeff;

        float cap = MathF.Abs(mLatFrictionForce);
        // Mass times slide speed over time is the force that ends the slide: 400 kg at 0.01 m/s
        // and 0.002 s needs 2000 N, before mSimCoeff.
        float fl = Math.Clamp(s * m * mLateralSlip / dts, -cap, cap);
        mLateralForce = getGlobalRight() * (mLatScale * fl);

        float capL = MathF.Abs(mLngFrictionForce);
        float baseForce = Math.Clamp(mWheelTorque, -capL, capL);
        if (mSpeedOverflow > 0f)
            baseForce = mSpeedOverflow * capL * sign(-mLocalVelocity.Z);

        if (mBraking > 0f)
        {
            // The brake force stays within the requested force and the tire's capacity, and it
            // falls to 0 with the slip, so it does not push a stopped wheel.
            float limit = MathF.Abs(baseForce);
            float fb = Math.Clamp(s * m * mLongitudinalSlip / dts, -limit, limit);
            mLongitudinalForce = getGlobalForward() * (mLngScale * fb);
            mFeedbackTorque = capL + MathF.Abs(mWheelTorque);
        }
        else
        {
            mLongitudinalForce = getGlobalForward() * (mLngScale * baseForce);
            mFeedbackTorque = MathF.Max(capL, mCurrentLoad);
        }
    }

    /// <summary>The tire force by the tire's combine mode.</summary>
    Vector3 combineForces()
    {
        var tire = mTire!;
        switch (tire.mCombineMode)
        {
            case ForceCombineMode.GRIP:
                return combinePOR();
            case ForceCombineMode.SIMPLE:
                return combineLegacy();
            default:
                return mLongitudinalForce + mLateralForce;
        }
    }

    public Vector3 combinePOR()
    {
        float P = mP;
        // With no slip, or an infinite one, mS / P and mA / P have no usable value; shares of 1
        // give the plain sum.
        if (P == 0f || float.IsInfinity(P))
        {
            mP = mS = mA = 1f;
            P = 1f;
        }
        return mLongitudinalForce * (mS / P) + mLateralForce * (mA / P);
    }

    public Vector3 combineLegacy()
    {
        float lng = mLongitudinalForce.Length();
        if (lng > 0f && mCurrentLoad > 0f)
        {
            // These are the factors of updateTireFrictionValues, so u is the used share of
            // longitudinal capacity. At u = 0.6, sqrt(1 - 0.36) = 0.8 of the lateral force
            // remains. The field itself is overwritten, so a second call in the same sub-step
            // would shrink it again.
            float u = lng / (mTire!.mMaxLongitudinalForce * mFrictionFactor * mLngFriction * 2f);
            float q = 1f - u * u;
            if (q > 0f)
            {
                float lat = mLateralForce.Length();
                mLateralForce = lat > 1e-5f ? mLateralForce / lat * (MathF.Sqrt(q) * lat) : Vector3.Zero;
            }
        }
        return mLongitudinalForce + mLateralForce;
    }

    internal void composeOutput(Vector3 tireForce, out Vector3 force, out Vector3 torque)
    {
        float sticky = mVehicle.mStickyTireState;
        if (sticky < 1f)
        {
            mLateralForce *= sticky;
            if (mBraking > 0f || mVehicle.mHandbrakeOn)
                mLongitudinalForce *= sticky;
        }
        force = tireForce + mSpringForce;

        float roll = mCombinedTorque.X, align = mCombinedTorque.Y, over = mCombinedTorque.Z;
        if (roll != 0f)
            roll = MathF.Abs(roll) * sign(mRealSpeed);
        // Adds the reaction to the longitudinal force, turned against the wheel torque and cut to
        // 0.3 while braking.
        roll += mRadius * mLongitudinalForce.Length() * (-sign(mWheelTorque)) * (mBraking > 0f ? 0.3f : 1f);
        roll *= mRollScale;
        align *= -mAlignScale;
        over *= -mOverturnScale;
        if (roll == 0f && align == 0f && over == 0f)
        {
            torque = Vector3.Zero;
            return;
        }
        Vector3 t = mHubTransform!.TransformDirection(new Vector3(roll, align, over));
        float a = mCurrentSteer + mToeAngle;
        torque = a == 0f ? t : Vector3.Transform(t, Quat.AngleAxis(a, Vector3.UnitY));
    }
}
