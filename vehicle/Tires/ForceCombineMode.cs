namespace Kavrel;

/// <summary>How a wheel combines the longitudinal and lateral tire forces.</summary>
public enum ForceCombineMode : int
{
    GRIP = 0,
    SIMPLE = 1,
    SUM = 2,
}
