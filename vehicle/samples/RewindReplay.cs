using Platform;

namespace Kavrel.Samples;

/// <summary>
/// Keeps the last <see cref="ReplayTime"/> seconds of some cars, one snapshot per physics step in a ring, and
/// plays them backwards (rewind) or forwards again (replay) before handing the cars back to their drivers.
/// Snapshots are taken as each car's physics step starts, so a loaded one continues exactly where it was
/// taken; while rewinding or replaying the bodies are held kinematic so the shown pose is the recorded one.
/// </summary>
public class RewindReplay : Behaviour
{
    public enum State { PLAY = 0, REWIND = 1, REPLAY = 2 }

    public Vehicle[] VehicleList = Array.Empty<Vehicle>();
    public float ReplayTime = 5f;
    public bool ShowGUI = true;

    public Rigidbody[] mBodyList = Array.Empty<Rigidbody>();
    public VehicleState[,] mStateBuffers = new VehicleState[0, 0];
    public int mStateSize = 1;
    public State mState = State.PLAY;
    public float mTime;
    public float mLocalTime;
    public int mPlayIndex;
    public int mRewindIndex;
    public int mVehicleCount;
    public Rect mWindowRect;
    public int mWinID;

    Action<Vehicle, float>[] mHooks = Array.Empty<Action<Vehicle, float>>();
    bool mRecordedThisStep;
    Action<int>? mWindow;

    protected override void Start()
    {
        mWinID = Utility.winIDs++;
        if (mWindowRect.width <= 0f)
            mWindowRect = new Rect(Screen.width - 390, 5, 125, 140);
        mVehicleCount = VehicleList.Length;
        if (mVehicleCount == 0)
            return;
        mBodyList = new Rigidbody[mVehicleCount];
        for (int i = 0; i < mVehicleCount; i++)
            mBodyList[i] = VehicleList[i].getBody() ?? VehicleList[i].GetComponent<Rigidbody>()!;
        mLocalTime = ReplayTime;
        setReplayTime(ReplayTime);
        mHooks = new Action<Vehicle, float>[mVehicleCount];
        for (int i = 0; i < mVehicleCount; i++)
        {
            int index = i;
            mHooks[i] = (v, dt) => record(index);
            VehicleList[i].physicsStepStarting += mHooks[i];
        }
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < mHooks.Length && i < VehicleList.Length; i++)
            if (VehicleList[i] != null)
                VehicleList[i].physicsStepStarting -= mHooks[i];
    }

    public void setReplayTime(float time)
    {
        ReplayTime = time;
        if (mBodyList.Length == 0 || VehicleList.Length == 0)
            return;
        mStateSize = Math.Max(1, (int)(time / Time.fixedDeltaTime));
        mStateBuffers = new VehicleState[mVehicleCount, mStateSize];
        for (int v = 0; v < mVehicleCount; v++)
            for (int s = 0; s < mStateSize; s++)
            {
                var state = new VehicleState();
                // Filled once now so recording never allocates.
                VehicleList[v].saveState(ref state);
                state.reset();
                state.mPosition = mBodyList[v].position;
                state.mRotation = mBodyList[v].rotation;
                mStateBuffers[v, s] = state;
            }
        mPlayIndex = 0;
        mRewindIndex = 0;
    }

    // At the start of a car's physics step: the state the step is about to continue from.
    void record(int vehicle)
    {
        if (mState != State.PLAY || mStateBuffers.Length == 0)
            return;
        var state = mStateBuffers[vehicle, mPlayIndex];
        state.mStateTime = mTime;
        VehicleList[vehicle].saveState(ref state);
        mRecordedThisStep = true;
    }

    // The slot the cars wrote moves on once per step, after they all wrote.
    void advance()
    {
        if (!mRecordedThisStep)
            return;
        mRecordedThisStep = false;
        mTime += Time.fixedDeltaTime;
        mPlayIndex = (mPlayIndex + 1) % mStateSize;
        mRewindIndex = mPlayIndex;
        mLocalTime = ReplayTime;
    }

    protected override void FixedUpdate()
    {
        if (mVehicleCount == 0 || mStateBuffers.Length == 0)
            return;
        switch (mState)
        {
            case State.PLAY: advance(); break;
            case State.REWIND: stepBack(); break;
            case State.REPLAY: stepForward(); break;
        }
    }

    void stepBack()
    {
        int i = mRewindIndex - 1;
        if (i < 0) i = mStateSize - 1;
        if (i == mPlayIndex)
        {
            // The oldest snapshot: stay on it.
            i = (i + 1) % mStateSize;
            pausePlayback();
        }
        else
        {
            mTime -= Time.fixedDeltaTime;
            mLocalTime -= Time.fixedDeltaTime;
        }
        mRewindIndex = i;
        show(mRewindIndex);
    }

    void stepForward()
    {
        int i = (mRewindIndex + 1) % mStateSize;
        if (i == mPlayIndex)
        {
            // Past the newest snapshot: back onto it.
            i = i - 1 < 0 ? mStateSize - 1 : i - 1;
            pausePlayback();
        }
        else
        {
            mTime += Time.fixedDeltaTime;
            mLocalTime += Time.fixedDeltaTime;
        }
        mRewindIndex = i;
        show(mRewindIndex);
    }

    static void pausePlayback()
    {
        Time.timeScale = 0f;
        AudioListener.volume = 0f;
    }

    // Shows a snapshot: the body held still at the recorded pose, the car's parts as recorded.
    void show(int slot)
    {
        for (int v = 0; v < mVehicleCount; v++)
        {
            VehicleList[v].loadState(mStateBuffers[v, slot]);
            var body = mBodyList[v];
            body.velocity = System.Numerics.Vector3.Zero;
            body.angularVelocity = System.Numerics.Vector3.Zero;
        }
    }

    public void rewind() => enter(State.REWIND);
    public void replay() => enter(State.REPLAY);

    void enter(State s)
    {
        if (mState == s || mVehicleCount == 0)
            return;
        if (mState == State.PLAY)
            advance();
        mState = s;
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        for (int v = 0; v < mVehicleCount; v++)
        {
            VehicleList[v].mUpdateInputs = false;
            mBodyList[v].isKinematic = true;
        }
    }

    /// <summary>Hands the cars back where the playback stands; recording goes on from the current slots.</summary>
    public void play()
    {
        if (mState == State.PLAY)
            return;
        int slot = mRewindIndex;
        mState = State.PLAY;
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        for (int v = 0; v < mVehicleCount; v++)
        {
            mBodyList[v].isKinematic = false;
            // The shown snapshot with its velocities: the car drives on from exactly there.
            VehicleList[v].loadState(mStateBuffers[v, slot]);
            VehicleList[v].mUpdateInputs = true;
        }
        for (int v = 0; v < mVehicleCount; v++)
            for (int s = 0; s < mStateSize; s++)
            {
                var state = mStateBuffers[v, s];
                state.reset();
                state.mPosition = mBodyList[v].position;
                state.mRotation = mBodyList[v].rotation;
            }
    }

    /// <summary>The snapshot of a car in a slot (for tests and tools).</summary>
    public VehicleState getState(int vehicle, int slot) => mStateBuffers[vehicle, slot];

    protected override void OnGUI()
    {
        if (!ShowGUI || mVehicleCount == 0)
            return;
        mWindow ??= window;
        mWindowRect = DebugGui.Window(mWinID, mWindowRect, mWindow, "Rewind/Replay");
    }

    void window(int id)
    {
        if (DebugGui.Button(new Rect(10, 25, 105, 25), "Rewind")) rewind();
        if (DebugGui.Button(new Rect(10, 55, 105, 25), "Replay")) replay();
        if (DebugGui.Button(new Rect(10, 85, 105, 25), "Cancel")) play();
        // Shows where the playback stands; dragging it does nothing.
        DebugGui.HorizontalSlider(new Rect(10, 120, 105, 20), mLocalTime, 0f, ReplayTime);
        DebugGui.DragWindow();
    }
}
