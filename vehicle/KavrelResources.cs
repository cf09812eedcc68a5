using Platform;

namespace Kavrel;

/// <summary>Built-in assets of the vehicle package. The game and the tests call <see cref="Register"/>.</summary>
public static partial class KavrelResources
{
    /// <summary>Registers the package's resources; calling it again changes nothing.</summary>
    public static void Register()
    {
        if (Resources.Load<Tire>(WheelOptions.DefaultTirePath) == null)
            Resources.Register(WheelOptions.DefaultTirePath, () => Tire96.CreateBasic());
    }
}
