using Platform;

namespace Plugins.Scripts.Presentation;

/// <summary>
/// The player's settings as the car's effects and the touch controls read them. The game writes them (from the
/// profile, when it is applied), so nothing here has to know where they are kept. One set per engine.
/// </summary>
public sealed class PresentationSettings
{
    public static PresentationSettings Current => EngineContext.Current.Get<PresentationSettings>();

    float _effectsVolume = 1f;

    /// <summary>
    /// Volume 0..1 of sound effects; every effect source (engine, skids, crashes, clicks) multiplies its own volume
    /// by it. 1 until the game sets it.
    /// </summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = MathUtil.Clamp01(float.IsNaN(value) ? 0f : value);
    }

    /// <summary>When false, particles (smoke, sparks) and skid marks are not emitted. On until the game sets it.</summary>
    public bool EffectsEnabled { get; set; } = true;

    /// <summary>
    /// Asked every frame by the touch controls: true while the player plays online, when they also hand their
    /// input to the car's network copy. Offline while nobody answers.
    /// </summary>
    public Func<bool>? Online { get; set; }

    public bool IsOnline => Online?.Invoke() ?? false;
}
