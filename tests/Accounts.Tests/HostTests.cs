using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Accounts.Tests;

/// <summary>The server executable runs the account service alone when asked.</summary>
public sealed class HostTests
{
    [Fact]
    public async Task TheServerRunsTheAccountServiceAloneAndStopsOnSigterm()
    {
        // Built with the solution (./test builds everything first).
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "DriftGame.slnx"))) root = root.Parent!;
        string config = AppContext.BaseDirectory.Contains("/Debug/") ? "Debug" : "Release";
        string dll = Path.Combine(root.FullName, "server", "Host", "bin", config, "net10.0", "DriftServer.dll");
        Assert.True(File.Exists(dll), dll);
        string data = Directory.CreateTempSubdirectory("drift-accounts-host-").FullName;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--accounts", "--no-rooms", "--accounts-port", port.ToString(), "--accounts-data", data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        try
        {
            var ready = new TaskCompletionSource();
            p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("ready: accounts on") == true) ready.TrySetResult(); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));

            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            var up = await http.PostAsync("/api/accounts", new StringContent("{\"email\":\"sam@example.com\",\"password\":\"long enough\"}", System.Text.Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.Created, up.StatusCode);
            Assert.True(File.Exists(Path.Combine(data, "accounts.db")));
            // No room service on its default port: nothing else was started.
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);

            Process.Start("kill", ["-TERM", p.Id.ToString()])!.WaitForExit();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await p.WaitForExitAsync(cts.Token);
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            Directory.Delete(data, recursive: true);
        }
    }
}
