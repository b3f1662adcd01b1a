using System.Collections.Concurrent;
using Microsoft.AspNetCore.Connections;

namespace Fireline.LiveOps.Connections;

/// <summary>
/// Keeps the open connections below the process's file limit. Past <see cref="Cap"/> a new connection closes the one
/// that has been idle longest (between requests, or never sent a whole request), so sockets that only sit there
/// cannot lock out a client that asks something; when every connection is busy, or past <see cref="Hard"/> while
/// closed ones are still going, the new connection is closed at once. Runs as connection middleware, with a request
/// middleware marking each connection busy while it has a request in hand.
/// </summary>
internal sealed class ConnectionCap
{
    /// <summary>The cap when the file limit is unlimited or cannot be read, unless the operator sets one.</summary>
    public const int CapWithoutFileLimit = 10_000;

    private sealed class Entry(ConnectionContext connection)
    {
        public readonly ConnectionContext Connection = connection;
        public LinkedListNode<Entry>? IdleNode;
        public int Requests;
        public bool Closing;
    }

    private readonly object _lock = new();
    // Idle connections, the longest idle first.
    private readonly LinkedList<Entry> _idle = new();
    private readonly ConcurrentDictionary<string, Entry> _byId = new();
    private readonly Action<string>? _report;
    private int _open;
    private bool _full;
    private long _closedForRoom;
    private long _refused;

    public ConnectionCap(long? fileLimit, int openAtStart, int? configured, Action<string>? report)
    {
        FileLimit = fileLimit;
        (Cap, Hard) = Limits(fileLimit, openAtStart, configured);
        _report = report;
    }

    /// <summary>Open-file limit the cap was taken from; null when unlimited or unknown.</summary>
    public long? FileLimit { get; }

    /// <summary>Connections held at once before idle ones are closed to make room.</summary>
    public int Cap { get; }

    /// <summary>Connections past which a new one is closed at once, whatever is idle.</summary>
    public int Hard { get; }

    public int Open => Volatile.Read(ref _open);

    /// <summary>Connections held with no request in hand.</summary>
    public int Idle
    {
        get { lock (_lock) return _idle.Count; }
    }

    /// <summary>Idle connections closed to make room for new ones, since the start.</summary>
    public long ClosedForRoom => Interlocked.Read(ref _closedForRoom);

    /// <summary>New connections closed because every held one was busy, since the start.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>
    /// The cap and the hard limit for a file limit, with <paramref name="openAtStart"/> descriptors already taken (the
    /// runtime holds its assemblies open: about 170 for the server alone, more in the game with its window and
    /// sound). A quarter of what is left (at least 128) stays for what the process opens later: the database's files
    /// or connections, logs, the game's own. A cap set by the operator can only lower it.
    /// </summary>
    public static (int Cap, int Hard) Limits(long? fileLimit, int openAtStart, int? configured)
    {
        long cap, hard;
        if (fileLimit is { } limit)
        {
            long free = Math.Max(2, limit - Math.Max(0, openAtStart));
            cap = Math.Max(free / 2, free - Math.Max(128, free / 4));
            if (configured is > 0) cap = Math.Min(cap, configured.Value);
            cap = Math.Clamp(cap, 1, int.MaxValue / 2);
            hard = cap + Math.Max(1, Math.Min((free - cap) / 4, cap));
        }
        else
        {
            cap = configured is > 0 ? configured.Value : CapWithoutFileLimit;
            hard = cap + Math.Max(1, cap / 16);
        }
        return ((int)cap, (int)hard);
    }

    public string Describe(TimeSpan idleTimeout) =>
        $"Fireline live ops: at most {Cap} connections at once (open-file limit "
        + (FileLimit is { } l ? l.ToString(System.Globalization.CultureInfo.InvariantCulture) : "unlimited")
        + $"); a connection idle for {idleTimeout.TotalSeconds:0.#} s is closed";

    /// <summary>The connection middleware.</summary>
    public async Task OnConnectionAsync(ConnectionContext connection, Func<Task> next)
    {
        var entry = Admit(connection, out var makeRoom);
        if (makeRoom != null)
        {
            Interlocked.Increment(ref _closedForRoom);
            makeRoom.Connection.Abort(new ConnectionAbortedException("closed to make room for a new connection"));
        }
        if (entry == null)
        {
            Interlocked.Increment(ref _refused);
            return; // Kestrel closes a connection its middleware leaves.
        }
        try
        {
            await next();
        }
        finally
        {
            Leave(entry);
        }
    }

    /// <summary>Marks the request's connection busy while the rest of the pipeline runs.</summary>
    public async Task OnRequestAsync(HttpContext http, RequestDelegate next)
    {
        if (!_byId.TryGetValue(http.Connection.Id, out var entry))
        {
            await next(http);
            return;
        }
        lock (_lock)
        {
            entry.Requests++;
            if (entry.IdleNode != null)
            {
                _idle.Remove(entry.IdleNode);
                entry.IdleNode = null;
            }
        }
        try
        {
            await next(http);
        }
        finally
        {
            lock (_lock)
            {
                if (--entry.Requests == 0 && !entry.Closing) entry.IdleNode = _idle.AddLast(entry);
            }
        }
    }

    private Entry? Admit(ConnectionContext connection, out Entry? makeRoom)
    {
        makeRoom = null;
        string? line = null;
        Entry? admitted = null;
        lock (_lock)
        {
            bool room = _open < Cap;
            if (!room)
            {
                if (!_full)
                {
                    _full = true;
                    line = $"Live ops: {Cap} connections are open, the most this server holds; the longest idle ones are closed to make room, and new ones while none is idle";
                }
                if (_open < Hard && _idle.First is { } oldest)
                {
                    _idle.RemoveFirst();
                    oldest.Value.IdleNode = null;
                    oldest.Value.Closing = true;
                    makeRoom = oldest.Value;
                    room = true;
                }
            }
            if (room)
            {
                admitted = new Entry(connection);
                admitted.IdleNode = _idle.AddLast(admitted);
                _open++;
                _byId[connection.ConnectionId] = admitted;
            }
        }
        if (line != null) Report(line);
        return admitted;
    }

    private void Leave(Entry entry)
    {
        string? line = null;
        lock (_lock)
        {
            if (entry.IdleNode != null)
            {
                _idle.Remove(entry.IdleNode);
                entry.IdleNode = null;
            }
            entry.Closing = true;
            _open--;
            _byId.TryRemove(entry.Connection.ConnectionId, out _);
            // Well below the cap before saying so, so a count that hovers at it makes no stream of lines.
            if (_full && _open <= Cap * 3L / 4)
            {
                _full = false;
                line = $"Live ops: connections are below the cap again ({_open} open)";
            }
        }
        if (line != null) Report(line);
    }

    private void Report(string line)
    {
        try { _report?.Invoke(line); }
        catch (Exception) { }
    }
}
