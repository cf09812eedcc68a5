/*
 * Sends --build-steps to BuildSteps, any other arguments to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--build-steps")
{
    // A missing or unparsable count gives 3.
    Bench.BuildSteps.Run(args.Length > 1 && int.TryParse(args[1], out int runs) ? runs : 3);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
