/*
 * Starts real redis-server and server processes for tests and stops them again. ChildProcess
 * launches the program and collects its output; RedisProcess and ServerNode build on it, each
 * taking ports from Ports and returning from Start only when the process is usable. If that fails,
 * Start disposes the child and throws with the collected output. Whoever receives a started
 * process must dispose it, or it keeps running.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Online.Tests;

/// <summary>Runs only where redis-server is installed; elsewhere it is reported as skipped with the reason.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes the test framework report the test as skipped without running it.
    /// </summary>
    public RedisFactAttribute()
    {
        if (RedisProcess.Find() == null) Skip = "redis-server is not installed (apt-get install redis-server)";
    }
}

static class Ports
{
    /// <summary>A port free for both TCP and UDP on loopback.</summary>
    public static int Free()
    {
        for (int i = 0; i < 50; i++)
        {
            // Port 0 lets the system pick a free TCP port; binding UDP to the same number then
            // tests the other half, and a failure there leads to another try. Nothing holds the
            // port after the return.
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int p = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            try
            {
                using var u = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                u.Bind(new IPEndPoint(IPAddress.Loopback, p));
                return p;
            }
            catch (SocketException) { }
        }
        throw new InvalidOperationException("no free port");
    }

    public static string RepoRoot()
    {
        // Climbs from the test's output folder to the first one containing the solution file; the
        // parent of the top folder is null, which ends the search.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "DriftGame.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}

/// <summary>A child process whose output lines are kept; killed when disposed.</summary>
class ChildProcess : IDisposable
{
    public readonly Process Process;
    /// <summary>
    /// Filled from the output callbacks while the test thread reads it, hence a concurrent queue.
    /// Lines of the two streams may interleave.
    /// </summary>
    readonly ConcurrentQueue<string> _lines = new();

    public ChildProcess(string file, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process = Process.Start(psi)!;
        // Null data marks the end of the stream, not a line.
        Process.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        Process.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public IEnumerable<string> Lines => _lines;
    public string Output => string.Join("\n", _lines);

    /// <summary>
    /// Searches everything kept so far, so a line printed before the call counts too. An exited
    /// process ends the wait early.
    /// </summary>
    public bool WaitForLine(string contains, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (_lines.Any(l => l.Contains(contains))) return true;
            if (Process.HasExited) return false;
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>SIGTERM, as a supervisor stops a service.</summary>
    public void Terminate()
    {
        // Process.Kill would end the child at once, with no chance to shut down in order. The wait
        // below is for the kill command, not for the child.
        using var kill = Process.Start("kill", new[] { "-TERM", Process.Id.ToString() });
        kill.WaitForExit();
    }

    public virtual void Dispose()
    {
        // Takes the child's own subprocesses down too. InvalidOperationException means there is no
        // process left to stop.
        try { if (!Process.HasExited) { Process.Kill(true); Process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        Process.Dispose();
    }
}

sealed class RedisProcess : ChildProcess
{
    public readonly int Port;
    readonly string _dir;

    public static string? Find()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Concat(new[] { "/usr/bin", "/usr/sbin", "/usr/local/bin" });
        return path.Select(p => Path.Combine(p, "redis-server")).FirstOrDefault(File.Exists);
    }

    /// <summary>
    /// Needs Find to succeed, which RedisFact checks first. The working folder is the temporary one
    /// that Dispose deletes.
    /// </summary>
    RedisProcess(int port, string dir)
        : base(Find()!, new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", dir, "--protected-mode", "yes" })
    {
        Port = port;
        _dir = dir;
    }

    public static RedisProcess Start()
    {
        var dir = Directory.CreateTempSubdirectory("drift-redis-").FullName;
        var r = new RedisProcess(Ports.Free(), dir);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 10)
        {
            // An accepted TCP connection is the sign of readiness; a refused one is tried again
            // after 30 ms, for up to ten seconds.
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, r.Port);
                return r;
            }
            catch (SocketException) { Thread.Sleep(30); }
        }
        r.Dispose();
        throw new InvalidOperationException("redis-server did not start:\n" + r.Output);
    }

    public override void Dispose()
    {
        // Redis must have stopped before its working folder is deleted.
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>One node of the server executable.</summary>
sealed class ServerNode : ChildProcess
{
    public readonly string Name;
    public readonly int Port;

    public static string Dll()
    {
        // Picks the server build matching the test's own, so a Debug test run starts the Debug
        // server.
        string config = AppContext.BaseDirectory.Contains("/Debug/") ? "Debug" : "Release";
        var dll = Path.Combine(Ports.RepoRoot(), "server", "Host", "bin", config, "net10.0", "DriftServer.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the server is not built", dll);
        return dll;
    }

    ServerNode(string name, int port, IEnumerable<string> args) : base("dotnet", args)
    {
        Name = name;
        Port = port;
    }

    public static ServerNode Start(string name, string? redis = null, string? clusterId = null)
    {
        int port = Ports.Free();
        var args = new List<string>
        {
            Dll(), "--port", port.ToString(), "--node-name", name,
            "--silo-port", Ports.Free().ToString(), "--gateway-port", Ports.Free().ToString(),
        };
        // A clusterId is required whenever redis is given; without redis neither is passed.
        if (redis != null) args.AddRange(new[] { "--cluster", redis, "--cluster-id", clusterId!, "--fast-failover" });
        var n = new ServerNode(name, port, args);
        if (!n.WaitForLine("ready: node", 60))
        {
            string output = n.Output;
            n.Dispose();
            throw new InvalidOperationException($"node {name} did not start:\n{output}");
        }
        return n;
    }

    /// <summary>
    /// An error status comes back as text such as "HTTP 503" instead of an exception, so a test can
    /// compare it; a failed connection still throws.
    /// </summary>
    public string Get(string path)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var r = http.GetAsync($"http://127.0.0.1:{Port}{path}").GetAwaiter().GetResult();
        return r.IsSuccessStatusCode ? r.Content.ReadAsStringAsync().GetAwaiter().GetResult() : $"HTTP {(int)r.StatusCode}";
    }
}
