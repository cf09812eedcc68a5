using System.Runtime.CompilerServices;

namespace Kavrel.Tests;

/// <summary>
/// Engines made without a data folder would read and write the user's own profile (the real game's settings, or
/// what an earlier test run left there): this process gets a fresh, empty data home instead.
/// </summary>
static class TestDataHome
{
    [ModuleInitializer]
    internal static void Use()
    {
        string dir = Path.Combine(Path.GetTempPath(), "drift-test-home-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir);
        Environment.SetEnvironmentVariable("DRIFT_DATA_DIR", null);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } };
    }
}
