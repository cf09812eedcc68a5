using Plugins.Scripts.Content.Cars;
using Xunit.Abstractions;

namespace Game.Tests.Handling;

/// <summary>
/// The whole table of figures per car, top speed included (a long run flat out), written to the test output and,
/// when HANDLING_REPORT names a file, to that file. Only runs when HANDLING_REPORT is set: it takes a while.
/// </summary>
public class HandlingReport
{
    readonly ITestOutputHelper output;
    public HandlingReport(ITestOutputHelper o) => output = o;

    [Fact]
    public void figures_of_every_car()
    {
        string? path = Environment.GetEnvironmentVariable("HANDLING_REPORT");
        if (string.IsNullOrEmpty(path)) return;
        var lines = new List<string> { HandlingNumbers.Header };
        for (int car = 0; car < CarCatalog.Count; car++)
        {
            var n = HandlingProbe.All(car, topSeconds: 40f);
            lines.Add(n.ToString());
            output.WriteLine(n.ToString());
            Assert.False(n.NaN, $"car {car}: NaN in the simulation");
        }
        File.WriteAllLines(path, lines);
    }
}
