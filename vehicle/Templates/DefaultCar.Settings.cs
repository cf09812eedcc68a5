namespace Kavrel;

public static partial class DefaultCar
{
    /// <summary>
    /// The stored fields of the default car. Tuning notes: 1200 kg, about 260 hp at 6000 rpm, five gears
    /// to about 240 km/h; soft enough rear grip and a limited-slip rear axle so the throttle and the
    /// handbrake start a slide, steering limited with speed so a keyboard's full lock stays controllable.
    /// </summary>
    public const string Settings = """
    {
      "mUpdateRate": 250,
      "mMass": 1200,
      "mInertiaScale": [1, 1, 1],
      "mCenterofMass": [0, -0.32, 0.05],
      "mCastType": "RAY",
      "mRays": 3,
      "mLateralRays": 1,
      "mRaycastLayer": 1,
      "mHandBrakePower": 1.5,
      "mRollingResistanceCoeff": 1,
      "mAllowReverse": true,
      "mHardContact": false,
      "mRelaxationDownforce": false,
      "mTirePenetration": true,
      "mDetectGround": false,
      "mReactionScale": 0,
      "mBrakeEngagement": [[0, 0, 1, 1], [1, 1, 1, 1]],
      "mABS": 0,
      "mASR": 0,
      "mUnderSteerAssist": 0,
      "mMinUnderSteerAngle": 10,
      "mOverSteerAssist": 0,
      "mMinOverSteerAngle": 20,
      "mFrontAntiRollPower": 0,
      "mRearAntiRollPower": 0,
      "mStickyTireSpeed": 4,

      "mEngine": {
        "mTorqueCurve": [[0, 0], [1000, 190], [3000, 290], [4500, 330], [6000, 310], [7000, 260]],
        "mTorqueScale": 1,
        "mIdleRpm": 900,
        "mLimitRpm": 7000,
        "mLimiterTime": 80,
        "mEngineInertia": 0.22,
        "mFrictionTorque": 60
      },

      "mTransmission": {
        "mGearRatios": [3.4, 2.2, 1.6, 1.25, 1.0, 3.2],
        "mFinalGearRatio": 3.6,
        "mAutoChange": true,
        "mAutoReverse": true,
        "mAutoClutch": true,
        "mChangeTime": 120,
        "mClutchTime": 120,
        "mGearUpRatio": 92,
        "mGearDownRatio": 70,
        "mClutchEngagement": [[0, 0, 1, 1], [1, 1, 1, 1]],
        "mClutchScale": 100
      },

      "mAxleList": [
        {
          "mDifferentialType": "DF_OPEN",
          "mTorqueShare": 0,
          "mMaxSteerAngle": 34,
          "mAckermanCoeff": 1,
          "mAckermanReferenceIndex": 1,
          "mHasHandbrake": false,
          "mDiffStrength": 0.35,
          "mCamberAngle": 0,
          "mToeAngle": 0,
          "mWheelOptions": {
            "mTireModel": "Tires/Tire96Basic",
            "mLateralFriction": 1.05,
            "mLongitudinalFriction": 1,
            "mLateralScale": 1,
            "mLongitudinalScale": 1,
            "mOverturnScale": 0,
            "mRollMomentScale": 0,
            "mSelfAlignScale": 0,
            "mRadius": 0.33,
            "mWidth": 0.23,
            "mMass": 18,
            "mTirePressure": 2,
            "mBrakeTorque": 4200,
            "mSuspensionUpTravel": 0.12,
            "mSuspensionDownTravel": 0.12,
            "mSuspensionSpring": 38,
            "mCompressionDamper": 2600,
            "mRelaxationDamper": 3000,
            "mSuspensionPreload": 0
          }
        },
        {
          "mDifferentialType": "DF_LSD",
          "mTorqueShare": 1,
          "mMaxSteerAngle": 0,
          "mAckermanCoeff": 1,
          "mAckermanReferenceIndex": 0,
          "mHasHandbrake": true,
          "mDiffStrength": 0.5,
          "mCamberAngle": 0,
          "mToeAngle": 0,
          "mWheelOptions": {
            "mTireModel": "Tires/Tire96Basic",
            "mLateralFriction": 0.95,
            "mLongitudinalFriction": 1,
            "mLateralScale": 1,
            "mLongitudinalScale": 1,
            "mOverturnScale": 0,
            "mRollMomentScale": 0,
            "mSelfAlignScale": 0,
            "mRadius": 0.33,
            "mWidth": 0.23,
            "mMass": 18,
            "mTirePressure": 2,
            "mBrakeTorque": 2600,
            "mSuspensionUpTravel": 0.12,
            "mSuspensionDownTravel": 0.12,
            "mSuspensionSpring": 34,
            "mCompressionDamper": 2600,
            "mRelaxationDamper": 3000,
            "mSuspensionPreload": 0
          }
        }
      ],

      "mStandardInput": {
        "mSteerSpeedCurve": [[0, 2.5], [60, 2], [160, 1.4]],
        "mSteerLimitCurve": [[0, 100], [40, 80], [100, 45], [200, 30]],
        "mSteerInputGravity": 1.8,
        "mThrottleSensivity": 4,
        "mBrakingSensivity": 4
      },

      "mAeroDynamics": {
        "mDragCoefficient": 0.8,
        "mDownForceCoefficient": 0.2,
        "mDownForceZOffset": 0
      }
    }
    """;
}
