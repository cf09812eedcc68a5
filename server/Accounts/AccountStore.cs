/*
 * Keeps accounts, sessions and reset tokens in SQLite. The constructor prepares the folder,
 * switches the journal mode and migrates the schema, so the other methods can rely on the tables
 * being there. Each operation opens its own pooled connection and disposes it, and the instance
 * itself holds nothing but the connection string. Times come from the caller and are stored as
 * Unix milliseconds; a row counts as expired from the very millisecond in expires_at. Tokens are
 * stored and looked up by the digest the caller passes in.
 */
using Microsoft.Data.Sqlite;

namespace DriftAccounts.Service;

/// <summary>
/// Two loads of the same account do not compare equal: PasswordHash holds byte arrays, which
/// records compare by reference.
/// </summary>
public sealed record Account(long Id, string Email, string DisplayName, PasswordHash Password);

/// <summary>
/// Accounts, sessions and reset tokens in one SQLite file (WAL). Every statement takes its values as parameters.
/// The schema is created and brought up to date when the store opens; its version is the file's user_version.
/// </summary>
public sealed class AccountStore : IDisposable
{
    // Each entry moves the schema one version up; append, never edit a shipped one.
    static readonly string[] Migrations =
    {
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY,
            email TEXT NOT NULL UNIQUE,
            display_name TEXT NOT NULL,
            password_algorithm TEXT NOT NULL,
            password_iterations INTEGER NOT NULL,
            password_salt BLOB NOT NULL,
            password_hash BLOB NOT NULL,
            created_at INTEGER NOT NULL,
            password_changed_at INTEGER NOT NULL
        );
        CREATE TABLE sessions (
            token_hash BLOB PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX sessions_by_account ON sessions(account_id);
        CREATE TABLE reset_tokens (
            token_hash BLOB PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            used_at INTEGER
        );
        CREATE INDEX reset_tokens_by_account ON reset_tokens(account_id);
        """,
    };

    /// <summary>
    /// The entry at index v lifts the schema from version v to v + 1, so the number of entries is
    /// the newest version.
    /// </summary>
    public static int SchemaVersion => Migrations.Length;

    readonly string _connectionString;

    public AccountStore(string path)
    {
        // Made absolute once, so a later change of the current directory cannot point new
        // connections at another file, and a bare name like accounts.db still yields a folder.
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        // A folder made here is the user's alone (the journal files beside the database share its contents).
        if (!Directory.Exists(dir))
        {
            // The overload that takes a Unix mode is not supported on Windows. A folder that
            // already exists keeps the mode it has.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // SQLite enforces foreign keys per connection, so the setting belongs in the string that
        // Open uses each time; the ON DELETE CASCADE clauses depend on it.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
        }.ToString();
        using var c = Open();
        // SQLite cannot switch to WAL inside a transaction, so this runs before Migrate begins
        // one. The mode is recorded in the file and holds for later connections.
        Exec(c, "PRAGMA journal_mode=WAL;");
        Migrate(c);
        // Hashes only, but still nobody else's business.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(full, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    public string JournalMode
    {
        get { using var c = Open(); return Scalar<string>(c, "PRAGMA journal_mode;") ?? ""; }
    }

    public int UserVersion
    {
        // SQLite integers arrive as long, and a boxed long cannot be unboxed as int, hence the
        // read as long and the cast afterwards.
        get { using var c = Open(); return (int)Scalar<long>(c, "PRAGMA user_version;"); }
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which returns it to the pool.
    /// </summary>
    SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    static void Migrate(SqliteConnection c)
    {
        // A new file reports 0, so all migrations run; a file already at the newest version skips
        // the loop.
        int version = (int)Scalar<long>(c, "PRAGMA user_version;");
        // A newer schema may have a layout these statements do not fit, so the store refuses to
        // open and leaves the file's tables as they are.
        if (version > Migrations.Length)
            throw new InvalidOperationException($"The account database is schema version {version}, newer than this service ({Migrations.Length}).");
        for (int v = version; v < Migrations.Length; v++)
        {
            // The script and the new version number commit together. If a step fails, both roll
            // back, and the next open starts again from that same version.
            using var t = c.BeginTransaction();
            Exec(c, Migrations[v], t);
            // PRAGMA takes no parameters; the value is our own loop counter.
            Exec(c, $"PRAGMA user_version = {v + 1};", t);
            t.Commit();
        }
    }

    /// <summary>The new account's id, or null when the address has one already.</summary>
    public long? CreateAccount(string email, string displayName, PasswordHash password, DateTimeOffset now)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        // Check and insert are one statement, so of two sign-ups racing for an address only one
        // gets an id. On a conflict no row is returned, ExecuteScalar gives null, and so does this
        // method.
        cmd.CommandText = """
            INSERT INTO accounts (email, display_name, password_algorithm, password_iterations, password_salt, password_hash, created_at, password_changed_at)
            VALUES ($email, $name, $alg, $iter, $salt, $hash, $now, $now)
            ON CONFLICT(email) DO NOTHING
            RETURNING id;
            """;
        cmd.Parameters.AddWithValue("$email", email);
        cmd.Parameters.AddWithValue("$name", displayName);
        AddPassword(cmd, password);
        cmd.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        return cmd.ExecuteScalar() is long id ? id : null;
    }

    /// <summary>
    /// The comparison is exact, letter case included, so the address must be passed in the same
    /// form in which CreateAccount stored it.
    /// </summary>
    public Account? FindByEmail(string email) => FindAccount("WHERE email = $key", email);
    public Account? FindById(long id) => FindAccount("WHERE id = $key", id);

    /// <summary>
    /// The where text becomes part of the SQL, so pass only fixed text that names its value $key;
    /// the value itself goes in as a parameter.
    /// </summary>
    Account? FindAccount(string where, object key)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        // The reader below picks columns by position, so the order here and the indexes 0 to 6
        // must change together.
        cmd.CommandText = "SELECT id, email, display_name, password_algorithm, password_iterations, password_salt, password_hash FROM accounts " + where;
        cmd.Parameters.AddWithValue("$key", key);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new Account(r.GetInt64(0), r.GetString(1), r.GetString(2),
            new PasswordHash(r.GetString(3), r.GetInt32(4), (byte[])r[5], (byte[])r[6]));
    }

    /// <summary>
    /// Replaces hash, salt and parameters in one statement, so no reader sees a mix of old and new.
    /// Sessions are left alone; ending them takes a call to DeleteSessions. An unknown id changes
    /// nothing and raises no error.
    /// </summary>
    public void SetPassword(long accountId, PasswordHash password, DateTimeOffset now)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            UPDATE accounts SET password_algorithm = $alg, password_iterations = $iter, password_salt = $salt,
                password_hash = $hash, password_changed_at = $now WHERE id = $id;
            """;
        AddPassword(cmd, password);
        cmd.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// These four names must match the placeholders in both CreateAccount and SetPassword.
    /// </summary>
    static void AddPassword(SqliteCommand cmd, PasswordHash p)
    {
        cmd.Parameters.AddWithValue("$alg", p.Algorithm);
        cmd.Parameters.AddWithValue("$iter", p.Iterations);
        cmd.Parameters.AddWithValue("$salt", p.Salt);
        cmd.Parameters.AddWithValue("$hash", p.Hash);
    }

    public void AddSession(byte[] tokenHash, long accountId, DateTimeOffset now, DateTimeOffset expires) =>
        Insert("sessions", tokenHash, accountId, now, expires);

    /// <summary>The account of a live session, or null for an unknown or expired one.</summary>
    public Account? FindSession(byte[] tokenHash, DateTimeOffset now)
    {
        // Declared outside the block so that the first connection is back in the pool before
        // FindById opens its own. If the account disappears between the two reads, the result is
        // null.
        long? id;
        using (var c = Open())
        using (var cmd = c.CreateCommand())
        {
            // Strictly later than now: a session with expires_at 1000 is live at 999 and gone at
            // 1000. Purge deletes with <=, the exact opposite, so it never removes a live one.
            cmd.CommandText = "SELECT account_id FROM sessions WHERE token_hash = $h AND expires_at > $now;";
            cmd.Parameters.AddWithValue("$h", tokenHash);
            cmd.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
            id = cmd.ExecuteScalar() as long?;
        }
        return id is { } i ? FindById(i) : null;
    }

    /// <summary>
    /// True only if a row was there, so deleting the same session a second time gives false.
    /// </summary>
    public bool DeleteSession(byte[] tokenHash) => Delete("DELETE FROM sessions WHERE token_hash = $key;", tokenHash) > 0;
    public int DeleteSessions(long accountId) => Delete("DELETE FROM sessions WHERE account_id = $key;", accountId);

    public void AddResetToken(byte[] tokenHash, long accountId, DateTimeOffset now, DateTimeOffset expires) =>
        Insert("reset_tokens", tokenHash, accountId, now, expires);

    /// <summary>
    /// Spends a reset token: the account it was for, or null when it is unknown, expired or spent. One statement,
    /// so two requests racing with the same token cannot both win.
    /// </summary>
    public long? UseResetToken(byte[] tokenHash, DateTimeOffset now)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        // The first use stamps used_at; a second one then fails the IS NULL test, updates no row
        // and gets null. The caller cannot tell from that null whether the token was unknown,
        // expired or spent.
        cmd.CommandText = """
            UPDATE reset_tokens SET used_at = $now
            WHERE token_hash = $h AND used_at IS NULL AND expires_at > $now
            RETURNING account_id;
            """;
        cmd.Parameters.AddWithValue("$h", tokenHash);
        cmd.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        return cmd.ExecuteScalar() as long?;
    }

    /// <summary>Drops expired sessions and tokens (spent tokens too, once expired).</summary>
    public int Purge(DateTimeOffset now)
    {
        // One timestamp serves both deletes, but they are separate statements: if the second
        // fails, the first stays done and a later purge removes the rest.
        long t = now.ToUnixTimeMilliseconds();
        return Delete("DELETE FROM sessions WHERE expires_at <= $key;", t) + Delete("DELETE FROM reset_tokens WHERE expires_at <= $key;", t);
    }

    /// <summary>
    /// The digest is the primary key, so inserting the same one twice throws instead of replacing
    /// the row, as does an account id that does not exist.
    /// </summary>
    void Insert(string table, byte[] tokenHash, long accountId, DateTimeOffset now, DateTimeOffset expires)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        // The table name is one of two constants of ours, never input.
        cmd.CommandText = $"INSERT INTO {table} (token_hash, account_id, created_at, expires_at) VALUES ($h, $id, $now, $exp);";
        cmd.Parameters.AddWithValue("$h", tokenHash);
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        cmd.Parameters.AddWithValue("$exp", expires.ToUnixTimeMilliseconds());
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The statement must name its value $key; the result is the number of rows it deleted, 0 when
    /// none matched.
    /// </summary>
    int Delete(string sql, object key)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteNonQuery();
    }

    static void Exec(SqliteConnection c, string sql, SqliteTransaction? t = null)
    {
        using var cmd = c.CreateCommand();
        // While a connection has a transaction open, a command that does not carry it throws on
        // execution, so Migrate passes its own along.
        cmd.Transaction = t;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static T? Scalar<T>(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return (T?)cmd.ExecuteScalar();
    }

    /// <summary>Closes the pooled connections, so the file can be moved or deleted.</summary>
    public void Dispose()
    {
        // Pools are found by connection string, so this connection need not be opened; it only
        // tells ClearPool which pool to empty.
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
    }
}
