namespace Kavrel;

public static partial class DefaultBike
{
    /// <summary>
    /// The stored fields of the bike. Tuning notes: 230 kg with its rider, a 60 Nm single revving to 10,000
    /// rpm through six close gears; each wheel of a pair takes a quarter of the weight, so the springs are soft.
    /// The roll inertia is raised toward a ridden bike's (the box colliders alone make it twitchy), and the steering
    /// lock falls off quickly with speed: at speed the bike turns by leaning, here by a small angle of the front pair.
    /// </summary>
    public const string Settings = """
    {
      "mUpdateRate": 250,
      "mMass": 230,
      "mInertiaScale": [3, 2, 3],
      "mCenterofMass": [0, -0.05, 0],
      "mCastType": "SPHERE",
      "mRays": 1,
      "mLateralRays": 1,
      "mRaycastLayer": 1,
      "mHandBrakePower": 1,
      "mRollingResistanceCoeff": 1,
      "mAllowReverse": true,
      "mHardContact": false,
      "mRelaxationDownforce": false,
      "mTirePenetration": true,
      "mDetectGround": false,
      "mReactionScale": 0,
      "mBrakeEngagement": [[0, 0, 1, 1], [1, 1, 1, 1]],
      "mABS": 0,
      "mASR": 40,
      "mUnderSteerAssist": 0,
      "mMinUnderSteerAngle": 10,
      "mOverSteerAssist": 0,
      "mMinOverSteerAngle": 20,
      "mFrontAntiRollPower": 0,
      "mRearAntiRollPower": 0,
      "mStickyTireSpeed": 4,

      "mEngine": {
        "mTorqueCurve": [[0, 0], [1500, 35], [5000, 55], [8000, 60], [10000, 48]],
        "mTorqueScale": 1,
        "mIdleRpm": 1300,
        "mLimitRpm": 10000,
        "mLimiterTime": 60,
        "mEngineInertia": 0.08,
        "mFrictionTorque": 12
      },

      "mTransmission": {
        "mGearRatios": [2.6, 1.95, 1.6, 1.35, 1.18, 1.05, 2.6],
        "mFinalGearRatio": 4.2,
        "mAutoChange": true,
        "mAutoReverse": true,
        "mAutoClutch": true,
        "mChangeTime": 90,
        "mClutchTime": 90,
        "mGearUpRatio": 92,
        "mGearDownRatio": 65,
        "mClutchEngagement": [[0, 0, 1, 1], [1, 1, 1, 1]],
        "mClutchScale": 100
      },

      "mAxleList": [
        {
          "mDifferentialType": "DF_LOCKED",
          "mTorqueShare": 0,
          "mMaxSteerAngle": 32,
          "mAckermanCoeff": 0,
          "mAckermanReferenceIndex": 1,
          "mHasHandbrake": false,
          "mDiffStrength": 0.35,
          "mCamberAngle": 0,
          "mToeAngle": 0,
          "mWheelOptions": {
            "mTireModel": "Tires/Tire96Basic",
            "mLateralFriction": 1.1,
            "mLongitudinalFriction": 1.1,
            "mLateralScale": 1,
            "mLongitudinalScale": 1,
            "mOverturnScale": 0,
            "mRollMomentScale": 0,
            "mSelfAlignScale": 0,
            "mRadius": 0.32,
            "mWidth": 0.13,
            "mMass": 6,
            "mTirePressure": 2.2,
            "mBrakeTorque": 450,
            "mSuspensionUpTravel": 0.08,
            "mSuspensionDownTravel": 0.08,
            "mSuspensionSpring": 16,
            "mCompressionDamper": 900,
            "mRelaxationDamper": 1100,
            "mSuspensionPreload": 0
          }
        },
        {
          "mDifferentialType": "DF_LOCKED",
          "mTorqueShare": 1,
          "mMaxSteerAngle": 0,
          "mAckermanCoeff": 0,
          "mAckermanReferenceIndex": 0,
          "mHasHandbrake": true,
          "mDiffStrength": 0.5,
          "mCamberAngle": 0,
          "mToeAngle": 0,
          "mWheelOptions": {
            "mTireModel": "Tires/Tire96Basic",
            "mLateralFriction": 1.1,
            "mLongitudinalFriction": 1.1,
            "mLateralScale": 1,
            "mLongitudinalScale": 1,
            "mOverturnScale": 0,
            "mRollMomentScale": 0,
            "mSelfAlignScale": 0,
            "mRadius": 0.32,
            "mWidth": 0.13,
            "mMass": 7,
            "mTirePressure": 2.2,
            "mBrakeTorque": 250,
            "mSuspensionUpTravel": 0.08,
            "mSuspensionDownTravel": 0.08,
            "mSuspensionSpring": 18,
            "mCompressionDamper": 900,
            "mRelaxationDamper": 1100,
            "mSuspensionPreload": 0
          }
        }
      ],

      "mStandardInput": {
        "mSteerSpeedCurve": [[0, 4], [100, 3], [200, 2]],
        "mSteerLimitCurve": [[0, 100], [20, 70], [50, 35], [100, 18], [180, 10]],
        "mSteerInputGravity": 1.8,
        "mThrottleSensivity": 4,
        "mBrakingSensivity": 4
      },

      "mTelemetry": {
        "TextColor": [1, 1, 1, 1]
      },

      "mAeroDynamics": {
        "mDragCoefficient": 0.35,
        "mDownForceCoefficient": 0,
        "mDownForceZOffset": 0
      }
    }
    """;
}
