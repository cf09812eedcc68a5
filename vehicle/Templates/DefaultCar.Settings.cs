namespace Kavrel;

public static partial class DefaultCar
{
    /// <summary>
    /// The stored fields of the default car. Tuning notes: 1200 kg, about 390 hp at 6000 rpm, long first
    /// gears so a slide does not sit on the limiter, five gears to about 250 km/h; soft enough rear grip and
    /// a limited-slip rear axle so the throttle and the handbrake start a slide. 45 degrees of lock and a
    /// quick steering ramp give a keyboard enough counter-steer to catch the rear; above 40 km/h the lock
    /// is cut back so a turn-in still unloads the rear instead of washing the front out. The arcade assists below hold the slide and damp a spin.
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
        "mTorqueScale": 1.5,
        "mIdleRpm": 900,
        "mLimitRpm": 7000,
        "mLimiterTime": 80,
        "mEngineInertia": 0.22,
        "mFrictionTorque": 60
      },

      "mTransmission": {
        "mGearRatios": [2.6, 1.9, 1.45, 1.15, 0.95, 3.2],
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
          "mMaxSteerAngle": 45,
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
        "mSteerSpeedCurve": [[0, 4], [100, 3], [200, 2]],
        "mSteerLimitCurve": [[0, 100], [40, 100], [80, 65], [140, 45], [220, 35]],
        "mSteerInputGravity": 1.8,
        "mThrottleSensivity": 4,
        "mBrakingSensivity": 4
      },

      "mTelemetry": {
        "TextColor": [1, 1, 1, 1]
      },

      "mAeroDynamics": {
        "mDragCoefficient": 0.8,
        "mDownForceCoefficient": 0.2,
        "mDownForceZOffset": 0
      }
    }
    """;

    /// <summary>The default car's arcade assists.</summary>
    public const string AssistSettings = """
    {
      "EnableRecoverAssists": true,
      "UnderSteerRecoverPower": 5,
      "OverSteerRecoverPower": 150,
      "MinRecoverAssistSpeed": 5,
      "FullRecoverAssistSpeed": 40,
      "EnableAntiRollBars": false,
      "FrontAntiRollPower": 0,
      "RearAntiRollPower": 0,
      "EnableTractionAssist": false,
      "TractionAssistRatio": 0,
      "TractionAssistMaxSpeed": 15,
      "EnableDriftAssist": true,
      "DriftAssistFrontRatio": 30,
      "DriftAssistRearRatio": 100,
      "EnableTorqueSplitter": false,
      "TorqueSplitterRatio": 0,
      "TorqueSplitterResponseTime": 100
    }
    """;
}
