/*
 * Reads the server's settings into one object. Parse first gathers raw texts by option name, from
 * the environment and then from the command line, which overwrites them, and only then converts
 * and checks them. Failures do not throw: the first one is kept in Error, and a caller must look
 * at it before using other properties, which may be unset or still at their defaults. Switches
 * bypass the table of texts and are set directly.
 */
namespace DriftServer;

/// <summary>The server's options: each from the command line, else from its environment variable, else the default.</summary>
public sealed class ServerArgs
{
    /// <summary>
    /// Parse sets this again with a default of its own, as it does for most options, so a changed
    /// default must be changed there and in Usage too.
    /// </summary>
    public int Port { get; private set; } = 5055;
    /// <summary>
    /// The -1 is only seen before Parse has run its course, which replaces it with the given port
    /// or with Port.
    /// </summary>
    public int HttpPort { get; private set; } = -1;
    public string Bind { get; private set; } = "127.0.0.1";
    public string PublicHost { get; private set; } = "";
    public string NodeName { get; private set; } = "";
    /// <summary>
    /// HOST:PORT without the scheme, or null for a node that runs alone.
    /// </summary>
    public string? Redis { get; private set; }
    public string ClusterId { get; private set; } = "drift";
    public int SiloPort { get; private set; } = 11111;
    public int GatewayPort { get; private set; } = 30000;
    public bool FastFailover { get; private set; }
    public bool Verbose { get; private set; }
    /// <summary>Run the account service too (over HTTP on <see cref="AccountsPort"/>).</summary>
    public bool Accounts { get; private set; }
    /// <summary>Leave the room service out (with <see cref="Accounts"/>: an account node only).</summary>
    public bool NoRooms { get; private set; }
    public int AccountsPort { get; private set; } = 5080;
    /// <summary>
    /// May be relative; AccountsHosting makes it absolute.
    /// </summary>
    public string AccountsData { get; private set; } = "accounts-data";
    public string AccountsPublicUrl { get; private set; } = "";
    public string AccountsCertificate { get; private set; } = "";
    public bool Help { get; private set; }
    public string? Error { get; private set; }

    /// <summary>
    /// Written by hand: names and defaults here do not follow the code in Parse.
    /// </summary>
    public const string Usage = """
        DriftServer: the room service of the drift game, with its control plane (lobbies, matchmaking, room directory).

        Usage: DriftServer [options]

          --port N            UDP port of the room service (DRIFT_PORT; default 5055). The status page is on TCP N too.
          --http-port N       TCP port of the status page instead (DRIFT_HTTP_PORT)
          --bind ADDRESS      address to listen on (DRIFT_BIND; default 127.0.0.1)
          --public-host HOST  address other nodes send players to (DRIFT_PUBLIC_HOST; default the bind address)
          --node-name NAME    this node's name in the cluster (DRIFT_NODE_NAME; default node-PORT)
          --cluster URL       redis://HOST:PORT to share lobbies and rooms with other nodes (DRIFT_CLUSTER);
                              without it the node runs alone with everything in memory
          --cluster-id ID     nodes with the same id form one cluster (DRIFT_CLUSTER_ID; default drift)
          --silo-port N       port for the other nodes (DRIFT_SILO_PORT; default 11111)
          --gateway-port N    port for cluster clients (DRIFT_GATEWAY_PORT; default 30000)
          --fast-failover     declare a silent node dead within seconds (DRIFT_FAST_FAILOVER=1)
          --verbose           log every refused message and the cluster's own messages
          --accounts          run the account service as well (DRIFT_ACCOUNTS=1)
          --no-rooms          leave the room service out (with --accounts: accounts only)
          --accounts-port N   TCP port of the account service (DRIFT_ACCOUNTS_PORT; default 5080)
          --accounts-data DIR its database and mail outbox (DRIFT_ACCOUNTS_DATA; default ./accounts-data)
          --accounts-public-url URL
                              start of the links in reset mail, e.g. https://accounts.example.com
                              (DRIFT_ACCOUNTS_PUBLIC_URL; default the service's own address)
          --accounts-cert PFX the account service speaks HTTPS with this certificate (DRIFT_ACCOUNTS_CERT; its
                              password in DRIFT_ACCOUNTS_CERT_PASSWORD); needed on any address but 127.0.0.1
                              Mail goes to the outbox unless DRIFT_SMTP_HOST is set (with DRIFT_SMTP_PORT,
                              DRIFT_SMTP_SECURITY starttls|ssl|none, DRIFT_SMTP_USER, DRIFT_SMTP_PASSWORD and
                              DRIFT_MAIL_FROM; the password only from the environment, never the command line)
          --help              this text

        SIGTERM or Ctrl+C stops the node cleanly: its players are told, its rooms leave the directory.
        """;

    public static ServerArgs Parse(string[] args, Func<string, string?> env)
    {
        var a = new ServerArgs();
        var values = new Dictionary<string, string>();
        // One list for both sources: an option that takes a value must be here to be accepted at
        // all, and gets its environment variable from the same entry.
        string[] names = { "port", "http-port", "bind", "public-host", "node-name", "cluster", "cluster-id", "silo-port", "gateway-port",
            "accounts-port", "accounts-data", "accounts-public-url", "accounts-cert" };
        // The variable is derived from the name: "accounts-cert" is read from DRIFT_ACCOUNTS_CERT.
        // An empty variable counts as unset.
        foreach (var n in names)
            if (env("DRIFT_" + n.Replace('-', '_').ToUpperInvariant()) is { Length: > 0 } v) values[n] = v;
        // Only the exact text "1" turns these two on, and no command line switch turns them off
        // again. --verbose and --no-rooms have no variable.
        if (env("DRIFT_FAST_FAILOVER") == "1") a.FastFailover = true;
        if (env("DRIFT_ACCOUNTS") == "1") a.Accounts = true;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h") { a.Help = true; continue; }
            if (arg == "--fast-failover") { a.FastFailover = true; continue; }
            if (arg == "--verbose") { a.Verbose = true; continue; }
            if (arg == "--accounts") { a.Accounts = true; continue; }
            if (arg == "--no-rooms") { a.NoRooms = true; continue; }
            // An argument without the leading "--" gets an empty key, which is not in the list and
            // is refused below.
            string key = arg.StartsWith("--") ? arg[2..] : "";
            string? value = null;
            int eq = key.IndexOf('=');
            // Splits at the first "=", so "--port=7000" gives port and 7000, and a value may
            // itself contain "=". The switches were compared whole above, so "--verbose=1" ends as
            // an unknown option.
            if (eq >= 0) { value = key[(eq + 1)..]; key = key[..eq]; }
            if (!names.Contains(key)) return a.Fail($"Unknown option \"{arg}\".");
            if (value == null)
            {
                if (i + 1 >= args.Length) return a.Fail($"The option --{key} needs a value.");
                // Takes the next argument whatever it looks like and steps over it: "--port
                // --verbose" makes "--verbose" the port, which Int then rejects.
                value = args[++i];
            }
            // A repeated option overwrites the earlier one, so the last wins.
            values[key] = value;
        }

        // Returns the default after a failure too, so the calls below can run on; the error is
        // what marks the result as unusable. An empty text, as from "--port=", is a failure as
        // well.
        int Int(string key, int def, int min)
        {
            if (!values.TryGetValue(key, out var s)) return def;
            if (!int.TryParse(s, out int v) || v < min || v > 65535) { a.Fail($"--{key} must be a number from {min} to 65535, not \"{s}\"."); return def; }
            return v;
        }

        a.Port = Int("port", 5055, 0);
        // Sharing the number is possible because the rooms use UDP and the status page TCP. A
        // minimum of 0 here and for Port lets the system pick a port, while the silo's ports must
        // be given from 1 up.
        a.HttpPort = Int("http-port", a.Port, 0);
        a.SiloPort = Int("silo-port", 11111, 1);
        a.GatewayPort = Int("gateway-port", 30000, 1);
        a.AccountsPort = Int("accounts-port", 5080, 0);
        // Stops before the later values, some of which are built from the ports.
        if (a.Error != null) return a;
        a.Bind = values.GetValueOrDefault("bind", "127.0.0.1");
        if (!System.Net.IPAddress.TryParse(a.Bind, out _)) return a.Fail($"--bind must be an IP address, not \"{a.Bind}\".");
        a.PublicHost = values.GetValueOrDefault("public-host", a.Bind == "0.0.0.0" ? "127.0.0.1" : a.Bind);
        // Uses the parsed port: --port 6000 gives node-6000, so nodes on one machine with
        // different ports get different names.
        a.NodeName = values.GetValueOrDefault("node-name", $"node-{a.Port}");
        if (!Rooms.Protocol.Names.IsValidName(a.NodeName, 24)) return a.Fail("--node-name must be 1 to 24 characters.");
        a.ClusterId = values.GetValueOrDefault("cluster-id", "drift");
        if (values.TryGetValue("cluster", out var cluster))
        {
            if (!Uri.TryCreate(cluster, UriKind.Absolute, out var uri) || uri.Scheme != "redis" || uri.Port <= 0)
                return a.Fail($"--cluster must look like redis://HOST:PORT, not \"{cluster}\".");
            a.Redis = $"{uri.Host}:{uri.Port}";
        }
        a.AccountsData = values.GetValueOrDefault("accounts-data", "accounts-data");
        a.AccountsPublicUrl = values.GetValueOrDefault("accounts-public-url", "");
        a.AccountsCertificate = values.GetValueOrDefault("accounts-cert", "");
        // Empty is allowed and skips the check; a relative address or another scheme is an error.
        if (a.AccountsPublicUrl.Length > 0 && (!Uri.TryCreate(a.AccountsPublicUrl, UriKind.Absolute, out var pub) || pub.Scheme is not ("http" or "https")))
            return a.Fail($"--accounts-public-url must be an http or https address, not \"{a.AccountsPublicUrl}\".");
        if (a.NoRooms && !a.Accounts) return a.Fail("--no-rooms leaves nothing to run without --accounts.");
        return a;
    }

    /// <summary>
    /// Keeps the first message and drops later ones, and returns the object so that Parse can fail
    /// in one statement.
    /// </summary>
    ServerArgs Fail(string message)
    {
        Error ??= message;
        return this;
    }
}
