using System.Collections.Concurrent;

namespace Platform;

public enum AccountCallStatus { Succeeded, Refused, Failed, Cancelled }

/// <summary>
/// The outcome of one call to the account service. <see cref="Refused"/>: the service answered no (wrong password,
/// address taken, too many attempts); <see cref="Failed"/>: it could not be reached or answered nonsense.
/// </summary>
public sealed record AccountResult(AccountCallStatus Status, string Code = "", string Message = "")
{
    /// <summary>The session's token (sign-up, sign-in); kept by the caller, never logged.</summary>
    public string SessionToken { get; init; } = "";
    public DateTimeOffset SessionExpires { get; init; }
    public string Email { get; init; } = "";
    public string DisplayName { get; init; } = "";
    /// <summary>With a refusal for too many attempts: when to try again.</summary>
    public TimeSpan? RetryAfter { get; init; }

    public bool Succeeded => Status == AccountCallStatus.Succeeded;

    // The token stays out of any log line that prints a result.
    public override string ToString() =>
        $"{Status}{(Code.Length > 0 ? " " + Code : "")}{(Email.Length > 0 ? " " + Email : "")}{(DisplayName.Length > 0 ? " \"" + DisplayName + "\"" : "")}";
}

/// <summary>The e-mail-and-password account service, as the game uses it. Results arrive on any thread.</summary>
public interface IAccountService
{
    Task<AccountResult> CreateUser(string email, string password, string displayName, CancellationToken ct = default);
    Task<AccountResult> SignIn(string email, string password, CancellationToken ct = default);
    Task<AccountResult> SendPasswordReset(string email, CancellationToken ct = default);
    Task<AccountResult> CurrentUser(string sessionToken, CancellationToken ct = default);
    Task<AccountResult> SignOut(string sessionToken, CancellationToken ct = default);
}

/// <summary>The application's one shared account client.</summary>
public static class AccountClient
{
    sealed class State { public IAccountService? service; }
    static readonly object Gate = new();
    static Func<IAccountService>? _factory;

    /// <summary>Makes the default client the first time one is asked for (the app sets it; tests hand in their own).</summary>
    public static Func<IAccountService>? Factory
    {
        get { lock (Gate) return _factory; }
        set { lock (Gate) _factory = value; }
    }

    /// <summary>The client of this engine: the one set, else one from <see cref="Factory"/>; null when neither.</summary>
    public static IAccountService? Default
    {
        get
        {
            var s = EngineContext.Current.Get<State>();
            return s.service ??= Factory?.Invoke();
        }
        set => EngineContext.Current.Get<State>().service = value;
    }
}

/// <summary>
/// Hands the outcome of background work to the main thread: the callback runs at the start of a later frame's
/// updates, in the engine that asked.
/// </summary>
public sealed class MainThread : EngineSystem
{
    readonly ConcurrentQueue<Action> _queue = new();

    static MainThread Current
    {
        get
        {
            var s = Engine.GetSystem<MainThread>();
            if (s == null) Engine.AddSystem(s = new MainThread());
            return s;
        }
    }

    /// <summary>Runs <paramref name="onResult"/> on the main thread once <paramref name="task"/> ends; a fault becomes
    /// <paramref name="onFault"/>'s value, so the callback always runs once.</summary>
    public static void Deliver<T>(Task<T> task, Action<T> onResult, Func<Exception, T> onFault)
    {
        var queue = Current._queue;
        task.ContinueWith(t =>
        {
            T value = t.IsCompletedSuccessfully ? t.Result : onFault(t.Exception?.GetBaseException() ?? new OperationCanceledException());
            queue.Enqueue(() => onResult(value));
        }, TaskScheduler.Default);
    }

    /// <summary>Queued work not yet run.</summary>
    public static int Pending => Engine.GetSystem<MainThread>()?._queue.Count ?? 0;

    public override void BeforeUpdate()
    {
        // Only what was queued before this frame: a callback that queues more waits for the next one.
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var a); n--)
        {
            try { a(); }
            catch (Exception e) { Log.Error("A main-thread callback failed: " + e); }
        }
    }
}
