/*
 * Times three tire models on the same 1,000 random inputs. Setup fills the slip, angle and load
 * arrays from a fixed seed, and Run feeds them to whichever model a benchmark passes in, so
 * differences in time come from the model.
 */
using BenchmarkDotNet.Attributes;
using Kavrel;

namespace Bench;

/// <summary>One tire evaluation per wheel per sub-step: time per call and bytes allocated.</summary>
[MemoryDiagnoser]
public class TireBench
{
    const int Calls = 1000;
    readonly Tire96 _tire96 = Kavrel.Tire96.CreateBasic();
    readonly TireMF61 _mf61 = new();
    readonly TireSimple _simple = new();
    readonly float[] _slip = new float[Calls];
    readonly float[] _angle = new float[Calls];
    readonly float[] _load = new float[Calls];

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(7);
        for (int i = 0; i < Calls; i++)
        {
            // Slip spans -1 to 1, angle -1.45 to 1.45 and load 0 to 6000, so both signs are
            // covered.
            _slip[i] = (float)(rng.NextDouble() * 2 - 1);
            _angle[i] = (float)(rng.NextDouble() * 2.9 - 1.45);
            _load[i] = (float)(rng.NextDouble() * 6000);
        }
    }

    float Run(Tire t)
    {
        float sum = 0f;
        for (int i = 0; i < Calls; i++)
        {
            t.calculate(_load[i], _slip[i], _angle[i], 0.01f, 2.1f, 0.3f, 20f);
            // Results are read from the tire's fields after each call; summing them keeps the work
            // alive.
            sum += t.mLongitudinalForce + t.mLateralForce + t.mCombinedTorque.Y;
        }
        return sum;
    }

    /// <summary>
    /// OperationsPerInvoke divides the time of a whole Run by 1,000, so the report is per calculate
    /// call.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls)] public float Calculate96() => Run(_tire96);
    [Benchmark(OperationsPerInvoke = Calls)] public float CalculateMF61() => Run(_mf61);
    [Benchmark(OperationsPerInvoke = Calls)] public float CalculateSimple() => Run(_simple);
    [Benchmark] public void Init96() => _tire96.init();
}
