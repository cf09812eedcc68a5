using Platform;

namespace Plugins.Scripts;

/// <summary>
/// Rumble of the first connected gamepad, obeying the profile's vibration switch. Crashes, kerbs and
/// the like call <see cref="Vibrate"/>; the desktop backend plays it on pads that can rumble.
/// </summary>
public static class Haptics
{
    sealed class State { public bool enabled = true; }
    static ref bool _enabled => ref EngineContext.Current.Get<State>().enabled;


    /// <summary>The vibration switch as last applied from the profile (on until a profile is applied).</summary>
    public static bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value) Stop(); // switching off mid-rumble stops it at once
        }
    }

    /// <summary>
    /// Rumbles the first gamepad at <paramref name="strength"/> (0..1) for <paramref name="seconds"/> of real
    /// time. False when vibration is off or no gamepad is connected.
    /// </summary>
    public static bool Vibrate(float strength, float seconds)
    {
        if (!_enabled) return false;
        var pad = Input.FirstGamepad;
        if (pad == null) return false;
        float s = MathUtil.Clamp01(float.IsNaN(strength) ? 0f : strength);
        if (s <= 0f || !(seconds > 0f)) return false;
        // The heavy motor carries the strength; the light one adds a little buzz on top.
        pad.rumbleLow = s;
        pad.rumbleHigh = s * 0.5f;
        pad.rumbleUntil = Time.unscaledTime + MathF.Min(seconds, 10f);
        return true;
    }

    /// <summary>Ends any rumble now.</summary>
    public static void Stop()
    {
        foreach (var pad in Input.gamepads)
        {
            pad.rumbleLow = 0f;
            pad.rumbleHigh = 0f;
            pad.rumbleUntil = 0f;
        }
    }
}
