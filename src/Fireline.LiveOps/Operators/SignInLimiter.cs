namespace Fireline.LiveOps.Operators;

/// <summary>
/// Slows token guessing: past <see cref="PerAddress"/> failed sign-ins (a wrong bearer token or a wrong token in the
/// page's form) from one address within <see cref="Window"/>, or <see cref="Overall"/> from all addresses, further
/// attempts are refused before any token is checked until the oldest failure leaves the window. Refusing before the
/// check also keeps a flood of guesses from costing a PBKDF2 each. The address is the connection's peer, never a
/// forwarded header, which anyone can write.
/// </summary>
internal sealed class SignInLimiter(int perAddress, int overall, TimeSpan window, TimeProvider clock)
{
    /// <summary>Addresses tracked at once; past it new addresses count only towards the overall limit.</summary>
    public const int MaxAddresses = 10_000;

    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<long>> _byAddress = new(StringComparer.Ordinal);
    private readonly Queue<long> _all = new();

    public int PerAddress { get; } = Math.Max(1, perAddress);
    public int Overall { get; } = Math.Max(1, overall);
    public TimeSpan Window { get; } = window;

    /// <summary>How long <paramref name="address"/> must wait before trying again, or null when it may try now.</summary>
    public TimeSpan? Wait(string address)
    {
        lock (_gate)
        {
            long now = clock.GetTimestamp();
            TimeSpan? wait = null;
            if (Prune(_all, now) >= Overall) wait = Remaining(_all, now);
            if (_byAddress.TryGetValue(address, out var mine) && Prune(mine, now) >= PerAddress)
            {
                var own = Remaining(mine, now);
                wait = wait is { } w && w > own ? w : own;
            }
            return wait;
        }
    }

    /// <summary>Counts a failure; true when it is the one that reaches the address's limit (worth a log line).</summary>
    public bool Failed(string address)
    {
        lock (_gate)
        {
            long now = clock.GetTimestamp();
            Prune(_all, now);
            _all.Enqueue(now);
            if (!_byAddress.TryGetValue(address, out var mine))
            {
                if (_byAddress.Count >= MaxAddresses) Forget(now);
                if (_byAddress.Count >= MaxAddresses) return false;
                _byAddress[address] = mine = new Queue<long>();
            }
            Prune(mine, now);
            mine.Enqueue(now);
            return mine.Count == PerAddress;
        }
    }

    private int Prune(Queue<long> failures, long now)
    {
        while (failures.Count > 0 && clock.GetElapsedTime(failures.Peek(), now) >= Window) failures.Dequeue();
        return failures.Count;
    }

    private TimeSpan Remaining(Queue<long> failures, long now)
    {
        var left = Window - clock.GetElapsedTime(failures.Peek(), now);
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    private void Forget(long now)
    {
        var gone = new List<string>();
        foreach (var (address, failures) in _byAddress)
            if (Prune(failures, now) == 0) gone.Add(address);
        foreach (string address in gone) _byAddress.Remove(address);
    }
}
