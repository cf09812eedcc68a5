namespace Kavrel;

/// <summary>The driver input of a snapshot: the filtered controls as the car last received them.</summary>
public class InputState
{
    /// <summary>Bookkeeping of the snapshot's owner; the vehicle never writes them.</summary>
    public int mTick;
    public int mLife;
    public float mEngine;
    public float mBrake;
    public float mSteer;
    public float mClutch;
    public int mGearbox;
    public int mThrottle;
    public bool mHandbrake;

    public void reset()
    {
        mTick = 0;
        mLife = 0;
        mEngine = 0f;
        mBrake = 0f;
        mSteer = 0f;
        mClutch = 0f;
        mGearbox = 0;
        mThrottle = 0;
        mHandbrake = false;
    }
}
