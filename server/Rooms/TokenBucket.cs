namespace Rooms;

/// <summary>A rate limit: <see cref="Rate"/> a second, bursts up to <see cref="Capacity"/>.</summary>
internal struct TokenBucket
{
    public double Rate, Capacity, Tokens;
    long _last;

    public TokenBucket(double rate, double capacity, long now)
    {
        Rate = rate;
        Capacity = capacity;
        Tokens = capacity;
        _last = now;
    }

    public bool Take(double n, long now)
    {
        double dt = (now - _last) / (double)System.Diagnostics.Stopwatch.Frequency;
        _last = now;
        Tokens = Math.Min(Capacity, Tokens + dt * Rate);
        if (Tokens < n) return false;
        Tokens -= n;
        return true;
    }
}
