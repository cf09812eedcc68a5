/*
 * Turns nitro presses into a timed boost and makes the exhaust backfire. Update calls
 * ReadNitroInput, which stores press and release edges in shared flags; FixedUpdate then runs
 * BackfireStep followed by NitroStep, which uses the flags up. That order matters because both
 * switch the Muzzles object, and the boost must have the last word. A boost drains the tank,
 * multiplies the engine's torque scale and pushes the body while a wheel touches the ground.
 */
using System.Numerics;
using Platform;

namespace Plugins.Scripts.Presentation.CarEffects;

public sealed partial class Effects
{
    // Key edges are caught every frame and used by the next physics step, so a tap between two steps is not lost.
    void ReadNitroInput()
    {
        // Returning here leaves the flags untouched, so presses set through NitroRequest survive
        // until the physics step.
        if (!ReadsInput) return;
        if (Input.GetKeyDown(Key.N)) _nitroDown = true;
        if (Input.GetKeyUp(Key.N)) _nitroUp = true;
        _nitroHeld = Input.GetKey(Key.N) || NitroButton;
        if (NitroButton != _lastButton)
        {
            if (NitroButton) _nitroDown = true; else _nitroUp = true;
            _lastButton = NitroButton;
        }
    }

    /// <summary>
    /// The nitro presses the next physics step will act on (pressed, let go, held); a replayed car is given the
    /// recorded ones instead of reading keys.
    /// </summary>
    public (bool down, bool up, bool held) NitroRequest
    {
        get => (_nitroDown, _nitroUp, _nitroHeld);
        set => (_nitroDown, _nitroUp, _nitroHeld) = value;
    }

    void BackfireStep(float dt)
    {
        var engine = Vehicle.getEngine();
        if (!engine.isRunning()) return;
        float r = engine.getRpmRatio();
        float d = r - mLastRpm;
        if (d == 0f) return;
        mLastRpm = r;
        var gearbox = Vehicle.getTransmission();
        // Fires on a shift into a gear other than 0, on the limiter, or on a lift-off. With the
        // default limit of 0.1 per second and a 0.02 s step, the rpm ratio must fall by more than
        // 0.002.
        bool fire = (gearbox.isChanging() && gearbox.mCurGear != 0)
            || (engine.mThrottle < 0.9f && d / dt < -MuzzleLimit && r > MuzzleMinRpmRatio)
            || engine.isLimiterOn();
        // Until the interval runs out the flames keep their last state, on or off.
        if (mLastTime > 0f)
        {
            mLastTime -= dt;
            return;
        }
        if (Muzzles != null) Muzzles.gameObject.SetActive(fire && VisualEffectsOn);
        if (fire)
        {
            if (VisualEffectsOn)
                for (int i = 0; i < _flames.Length; i++) _flames[i].Emit(3);
            if (mMuzzleSound != null)
            {
                mMuzzleSound.volume = BaseVolume * MuzzleVolume * (1f + _random.NextSingle()) * EffectsVolume;
                mMuzzleSound.pitch = MuzzlePitch * (1f + _random.NextSingle());
                mMuzzleSound.Play();
            }
        }
        // Spreads the default 0.1 s interval over 0.075 to 0.125 s so the pops sound irregular.
        mLastTime = MuzzleInterval * (0.75f + 0.5f * _random.NextSingle());
    }

    void NitroStep(float dt)
    {
        if (!NitroActive)
        {
            _nitroDown = _nitroUp = false;
            return;
        }
        mNitroActive = (mNitroActive || _nitroDown) && !_nitroUp;
        _nitroDown = _nitroUp = false;

        float scale = 1f;
        if (mNitroActive)
        {
            if (mCurrentNitro > 0f)
            {
                mCurrentNitro -= NitroConsumeSpeed * dt;
                if (mCurrentNitro <= 0f)
                {
                    mCurrentNitro = 0f;
                    mNitroActive = false;
                }
                scale = NitroPower;
            }
        }
        else if (mCurrentNitro < 1f && !_nitroHeld)
        {
            // Refills only with the control released, so holding it on an empty tank gains
            // nothing.
            mCurrentNitro = MathF.Min(1f, mCurrentNitro + NitroRestoreSpeed * dt);
        }
        IsBoosting = scale > 1f;

        if (Muzzles != null && !Muzzles.gameObject.activeSelf && IsBoosting && VisualEffectsOn)
            Muzzles.gameObject.SetActive(true);

        if (mNitroSound != null)
        {
            if (IsBoosting)
            {
                mNitroSound.volume = NitroVolume * BaseVolume * EffectsVolume;
                if (!mNitroSound.isPlaying) mNitroSound.Play();
            }
            else if (mNitroSound.isPlaying)
            {
                mNitroSound.Stop();
            }
        }

        // Scale on top of whatever the car's tuning set, and give it back when the boost ends.
        var engine = Vehicle.getEngine();
        // A scale that differs from our last write came from elsewhere and becomes the new base;
        // NaN differs from everything, so the first step adopts the current one. Base 1.2 with
        // power 2 writes 2.4, and the next step sees 2.4 and keeps 1.2, so boosts don't compound.
        if (engine.mTorqueScale != _lastTorqueScale) _baseTorqueScale = engine.mTorqueScale;
        engine.mTorqueScale = _baseTorqueScale * scale;
        _lastTorqueScale = engine.mTorqueScale;

        if (IsBoosting && NitroThrust > 0f && AnyWheelOnGround())
        {
            var body = Vehicle.getBody();
            // Multiplying by mass gives heavy and light cars the same acceleration.
            body?.AddForce(transform.forward * (NitroThrust * body.mass));
        }
    }

    bool AnyWheelOnGround()
    {
        for (int i = 0; i < 4; i++) if (_w[i].wheel is { } w && w.hasContact()) return true;
        return false;
    }
}
