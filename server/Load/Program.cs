/*
 * Measures how many rooms a node carries before its stream delay grows too long. It connects to a
 * running node, hosts one in this process or starts the server executable, then for each step adds
 * rooms, lets pump threads drive the clients and prints one line of figures. Owners write the send
 * time into their car's record, and the other clients subtract it from the same clock on arrival.
 * The main thread changes the client lists only while the pumps are stopped, and the delay list is
 * shared under a lock.
 */
using System.Diagnostics;
using System.Numerics;
using Platform;
using Rooms;
using Rooms.Protocol;

// Load of one room node: rooms of 8 players, each streaming a car's record (10 values) at the default rate.
// Rooms are added step by step until the stream delay's 99th percentile passes the limit. The server runs as
// its own process (the real executable) so that its CPU time is its own; every client runs here.
// Only 127.0.0.1 is ever used; each step is bounded in time.

var opt = new Dictionary<string, string>();
// Reads strict pairs of name and value, so each option needs a value, as in "--inproc 1", and a
// last argument without a partner is ignored.
for (int i = 0; i + 1 < args.Length; i += 2) opt[args[i].TrimStart('-')] = args[i + 1];
if (args.Contains("--help"))
{
    Console.WriteLine("RoomLoad [--steps 1,5,10,20,40,60,80] [--seconds 4] [--limit-ms 50] [--inproc 1] [--server PATH/DriftServer.dll]");
    Console.WriteLine("         [--port N --server-pid PID --prefix NAME]   (load a running node from several generators)");
    return 0;
}
// Each number is a total of rooms, not an addition: after step 1, step 5 creates four more.
int[] steps = opt.GetValueOrDefault("steps", "1,5,10,20,40,60,80,100").Split(',').Select(int.Parse).ToArray();
double measure = double.Parse(opt.GetValueOrDefault("seconds", "4"));
double limitMs = double.Parse(opt.GetValueOrDefault("limit-ms", "50"));
bool inproc = opt.GetValueOrDefault("inproc", "0") == "1";
// Several generators can share one node: --port of a running node, --server-pid to read its CPU time.
int existingPort = int.Parse(opt.GetValueOrDefault("port", "0"));
// Room names start with this, so generators that share a node need different prefixes to avoid
// claiming the same name.
string prefix = opt.GetValueOrDefault("prefix", "load");
const int PlayersPerRoom = 8;

Log.ConsoleEnabled = false;
int port;
Process? serverProcess = null;
RoomServer? local = null;
if (existingPort > 0)
{
    port = existingPort;
    if (opt.TryGetValue("server-pid", out var pid)) serverProcess = Process.GetProcessById(int.Parse(pid));
}
else if (inproc)
{
    // Port 0 lets the system choose, so the real port is read back after Start.
    local = new RoomServer(new RoomServerOptions { Port = 0, MaxRooms = 10000, MaxPeers = 10000 });
    local.Start();
    port = local.Port;
}
else
{
    string dll = opt.GetValueOrDefault("server", Path.Combine(FindRoot(), "server/Host/bin/Release/net10.0/DriftServer.dll"));
    // Binding to port 0 finds a free number; the listener is closed again so that the server can
    // use it.
    var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
    l.Start();
    port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in new[] { dll, "--port", port.ToString(), "--silo-port", (port + 1).ToString(), "--gateway-port", (port + 2).ToString() })
        psi.ArgumentList.Add(a);
    serverProcess = Process.Start(psi)!;
    var ready = new TaskCompletionSource();
    // Depends on the text that the host's RoomService logs once its rooms are open; a change there
    // must be made here as well. Reading goes on afterwards, which keeps the child's output pipe
    // from filling up and blocking it.
    serverProcess.OutputDataReceived += (_, e) => { if (e.Data?.Contains("ready: node") == true) ready.TrySetResult(); };
    serverProcess.BeginOutputReadLine();
    if (!ready.Task.Wait(30000)) { Console.Error.WriteLine("server did not start"); serverProcess.Kill(); return 1; }
}

var clock = Stopwatch.StartNew();
var clients = new List<RoomClient>();
// Guards delays, which the pump threads fill while the main thread clears and copies it.
var gate = new object();
var delays = new List<double>();
bool recording = false;
int pumpThreads = Math.Max(2, Environment.ProcessorCount / 2);
var pumpLists = Enumerable.Range(0, pumpThreads).Select(_ => new List<RoomClient>()).ToArray();
var pending = new System.Collections.Concurrent.ConcurrentQueue<(int thread, RoomClient c)>();
bool running = true;
var threads = Enumerable.Range(0, pumpThreads).Select(t => new Thread(() =>
{
    var mine = pumpLists[t];
    while (running)
    {
        foreach (var c in mine) c.Service();
        Thread.Sleep(1);
    }
}) { IsBackground = true }).ToArray();

Console.WriteLine($"room node on 127.0.0.1:{port} ({(inproc ? "in this process" : "own process")}); {Environment.ProcessorCount} cores; {pumpThreads} client pump threads");
Console.WriteLine("rooms players  delay p50  p99 ms  server CPU %  up B/s/player  down B/s/player  records/s");
int roomsMade = 0;
int result = 0;
foreach (int target in steps)
{
    // Build the new rooms with the pumps stopped, so that the lists are not shared while they change.
    running = false;
    // The filter matters in the first step, when no thread has been started: Join on an unstarted
    // thread throws.
    foreach (var th in threads.Where(x => x.IsAlive)) th.Join();
    while (roomsMade < target)
    {
        var room = new List<RoomClient>();
        for (int p = 0; p < PlayersPerRoom; p++)
        {
            var c = new RoomClient(new RoomClientSettings { Port = port }) { NickName = $"r{roomsMade}p{p}", LocalProperties = new Props().Set("Car", p) };
            c.Connect();
            room.Add(c);
        }
        // The pumps are stopped here, so PumpUntil services the new clients on this thread.
        if (!PumpUntil(room, () => room.All(c => c.State == ClientState.Connected), 10)) { Console.WriteLine("clients could not connect"); goto done; }
        string name = $"{prefix}-{roomsMade}";
        // The others join only once the creator is inside, as the room does not exist before.
        room[0].CreateRoom(name, "Track_00", PlayersPerRoom);
        if (!PumpUntil(room, () => room[0].InRoom, 10)) { Console.WriteLine($"room {name} not created: {room[0].LastError}"); goto done; }
        foreach (var c in room.Skip(1)) c.JoinRoom(name);
        if (!PumpUntil(room, () => room.All(c => c.InRoom), 10)) { Console.WriteLine($"room {name} not joined"); goto done; }
        foreach (var c in room) c.Instantiate("Car", Vector3.Zero, Quaternion.Identity);
        // Each client must see its own car and the seven others before the handlers are attached,
        // or some objects would be left without one.
        if (!PumpUntil(room, () => room.All(c => c.Objects.Count == PlayersPerRoom), 10)) { Console.WriteLine("objects missing"); goto done; }
        foreach (var c in room)
            foreach (var o in c.Objects)
            {
                if (o.IsMine)
                    o.Write = w =>
                    {
                        // These ten values are the record's format, and the reader below has to
                        // take them in the same order up to the send time.
                        w.SendNext(0.8f); w.SendNext(0f); w.SendNext(-0.3f); w.SendNext(1f);
                        // Tenths of a millisecond in an int: 12.3 ms is sent as 123. The int is
                        // enough for about 59 hours of running.
                        w.SendNext((int)(clock.Elapsed.TotalMilliseconds * 10)); // the gear slot carries the send time
                        w.SendNext(false);
                        w.SendNext(new Vector3(1, 2, 3)); w.SendNext(Quaternion.Identity); w.SendNext(Vector3.One); w.SendNext(Vector3.UnitY);
                    };
                else
                    o.Read = (r, _) =>
                    {
                        if (!recording) return;
                        r.TryReceive(out float _); r.TryReceive(out float _); r.TryReceive(out float _); r.TryReceive(out float _);
                        if (!r.TryReceive(out int sent)) return;
                        // Sender and receiver share this process's clock, so no offset between
                        // machines enters the delay. It does include the wait for the next pump
                        // round on either side.
                        double d = clock.Elapsed.TotalMilliseconds - sent / 10.0;
                        lock (gate) delays.Add(d);
                    };
            }
        // Deals clients out in turn: with 4 threads, the eight of a room go to lists 0, 1, 2, 3,
        // 0, 1, 2, 3. A client is in one list only, so no two pump threads service it at once.
        for (int i = 0; i < room.Count; i++) pumpLists[(roomsMade * PlayersPerRoom + i) % pumpThreads].Add(room[i]);
        clients.AddRange(room);
        roomsMade++;
    }
    running = true;
    // A finished thread cannot be started again, so each step makes new ones.
    for (int t = 0; t < threads.Length; t++)
    {
        // The lambda captures the variable, not its value; without this copy a thread could read t
        // after the loop has moved on and pump the wrong list.
        int tt = t;
        threads[t] = new Thread(() =>
        {
            var mine = pumpLists[tt];
            while (running)
            {
                foreach (var c in mine) c.Service();
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        threads[t].Start();
    }
    Thread.Sleep(1500); // settle
    // Drops anything recorded earlier, so that the step's figures cover only its own window.
    lock (gate) delays.Clear();
    long up0 = clients.Sum(c => c.BytesSent), down0 = clients.Sum(c => c.BytesReceived);
    var cpu0 = ServerCpu();
    var t0 = clock.Elapsed.TotalSeconds;
    recording = true;
    Thread.Sleep(TimeSpan.FromSeconds(measure));
    recording = false;
    double secs = clock.Elapsed.TotalSeconds - t0;
    // Percent of one core: 2 s of CPU time in a 4 s window is 50, and a server busy on several
    // cores can pass 100.
    double cpu = (ServerCpu() - cpu0).TotalSeconds / secs * 100;
    long up = clients.Sum(c => c.BytesSent) - up0, down = clients.Sum(c => c.BytesReceived) - down0;
    double[] d;
    lock (gate) d = delays.OrderBy(x => x).ToArray();
    // Indexes into the sorted delays: of 1000 samples, p50 is number 500 and p99 number 990,
    // counted from 0. Without samples both are NaN.
    double p50 = d.Length > 0 ? d[d.Length / 2] : double.NaN, p99 = d.Length > 0 ? d[(int)(d.Length * 0.99)] : double.NaN;
    int players = clients.Count;
    // Records are counted on arrival, so one sent record can count up to seven times, once for
    // each other player in the room.
    Console.WriteLine($"{target,5} {players,7}  {p50,9:F1}  {p99,6:F1}  {cpu,12:F1}  {up / secs / players,13:F0}  {down / secs / players,15:F0}  {d.Length / secs,9:F0}");
    // Written as a negation so that NaN, meaning that nothing arrived, also ends the run.
    if (!(p99 < limitMs)) { Console.WriteLine($"the 99th percentile passed {limitMs} ms at {target} rooms"); break; }
}
done:
running = false;
// The pumps must have ended before the clients they service are disposed.
foreach (var th in threads.Where(x => x.IsAlive)) th.Join();
foreach (var c in clients) c.Dispose();
local?.Stop();
// A node that was already running is left alone, even when its process was opened for CPU
// readings.
if (serverProcess != null && existingPort == 0) { serverProcess.Kill(); serverProcess.WaitForExit(); }
return result;

TimeSpan ServerCpu()
{
    // Process caches its figures, so without Refresh the second reading could repeat the first.
    // With no process to read, as with --inproc, the CPU column shows 0.
    if (serverProcess != null) { serverProcess.Refresh(); return serverProcess.TotalProcessorTime; }
    return TimeSpan.Zero;
}

// Services the clients about once a millisecond until the condition holds; after the time limit it
// is tested one last time, so a false result means it still does not hold.
static bool PumpUntil(List<RoomClient> cs, Func<bool> cond, double seconds)
{
    var sw = Stopwatch.StartNew();
    while (sw.Elapsed.TotalSeconds < seconds)
    {
        foreach (var c in cs) c.Service();
        if (cond()) return true;
        Thread.Sleep(1);
    }
    return cond();
}

// Climbs from the program's folder to the nearest one that holds the solution file, and falls back
// to the current directory.
static string FindRoot()
{
    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d != null && !File.Exists(Path.Combine(d.FullName, "DriftGame.slnx"))) d = d.Parent;
    return d?.FullName ?? ".";
}
