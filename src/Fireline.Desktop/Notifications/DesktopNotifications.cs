using System.Text;
using System.Threading.Channels;
using Fireline.Services;
using Tmds.DBus.Protocol;
using Debug = Fireline.Engine.Debug;

namespace Fireline.Desktop.Notifications;

/// <summary>
/// Push messages in the desktop's notification area, through the freedesktop notification service on the session
/// bus. The bus is reached on first use, by a worker task: the frame only puts the message in a short queue and
/// never waits on the bus. The first failure (no bus, a bus that cannot be reached, a service that is missing or
/// answers with an error, or does not answer in time) is one log line, and the desktop is not asked again in this
/// run: later messages show in the game.
/// </summary>
public sealed class DesktopNotifications : IDesktopNotifier, IDisposable
{
    public const string BusVariable = "DBUS_SESSION_BUS_ADDRESS";
    public const string AppName = "Fireline";
    /// <summary>The icon theme name the package installs, and the desktop entry (fireline.desktop).</summary>
    public const string IconName = "fireline";
    public const string DesktopEntry = "fireline";

    internal const string Service = "org.freedesktop.Notifications";
    internal const string ObjectPath = "/org/freedesktop/Notifications";
    internal const string Interface = "org.freedesktop.Notifications";
    internal const int MaxSummaryChars = 200;
    internal const int MaxBodyChars = 1000;
    private const int MaxWaiting = 8;
    private const int MaxReasonChars = 200;
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    private readonly string? _address;
    private readonly TimeSpan _timeout;
    // Messages beyond the few waiting are dropped: a burst is not worth a wall of notifications.
    private readonly Channel<PushMessage> _queue = Channel.CreateBounded<PushMessage>(
        new BoundedChannelOptions(MaxWaiting) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private Task? _worker;
    private volatile bool _off;
    private int _delivered;

    /// <param name="busAddress">The session bus address (DBUS_SESSION_BUS_ADDRESS); null or empty: there is none.</param>
    /// <param name="callTimeout">How long the connection and each call may take before the desktop counts as not answering.</param>
    public DesktopNotifications(string? busAddress, TimeSpan? callTimeout = null)
    {
        _address = string.IsNullOrWhiteSpace(busAddress) ? null : busAddress;
        _timeout = callTimeout ?? DefaultTimeout;
    }

    public static DesktopNotifications FromEnvironment(Func<string, string?> environment) => new(environment(BusVariable));

    /// <summary>True once a failure has turned the desktop route off for this run.</summary>
    public bool IsOff => _off;

    /// <summary>Notifications the service has taken (answered with an id).</summary>
    public int Delivered => Volatile.Read(ref _delivered);

    public bool TryNotify(PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_off) return false;
        if (_address == null)
        {
            TurnOff(NotificationTexts.NoBus);
            return false;
        }
        _queue.Writer.TryWrite(message);
        lock (_gate)
        {
            if (_stop.IsCancellationRequested) return false;
            _worker ??= Task.Run(RunAsync);
        }
        return true;
    }

    private async Task RunAsync()
    {
        DBusConnection? connection = null;
        bool connected = false;
        try
        {
            connection = new DBusConnection(_address!);
            await connection.ConnectAsync().AsTask().WaitAsync(_timeout, _stop.Token).ConfigureAwait(false);
            connected = true;
            bool markup = await SupportsBodyMarkupAsync(connection).ConfigureAwait(false);
            await foreach (var message in _queue.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                await NotifyAsync(connection, message, markup).WaitAsync(_timeout, _stop.Token).ConfigureAwait(false);
                Interlocked.Increment(ref _delivered);
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        catch (DBusErrorReplyException e)
        {
            TurnOff(NotificationTexts.Format(NotificationTexts.Refused, Bounded(e.ErrorName), Bounded(e.ErrorMessage)));
        }
        catch (TimeoutException)
        {
            TurnOff(NotificationTexts.Format(connected ? NotificationTexts.NoAnswer : NotificationTexts.BusNoAnswer, _timeout.TotalSeconds));
        }
        catch (Exception e)
        {
            // Connecting fails with socket, I/O and protocol exceptions alike; a dropped connection too.
            TurnOff(NotificationTexts.Format(connected ? NotificationTexts.Lost : NotificationTexts.Unreachable, Bounded(e.Message)));
        }
        finally
        {
            connection?.Dispose();
            while (_queue.Reader.TryRead(out _)) { }
        }
    }

    /// <summary>Whether the service reads markup in the body; a service that cannot say is taken as plain text.</summary>
    private async Task<bool> SupportsBodyMarkupAsync(DBusConnection connection)
    {
        MessageBuffer call;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, member: "GetCapabilities");
            call = writer.CreateMessage();
        }
        try
        {
            var capabilities = await connection.CallMethodAsync(call, static (Message reply, object? _) => reply.GetBodyReader().ReadArrayOfString(), null)
                .WaitAsync(_timeout, _stop.Token).ConfigureAwait(false);
            return Array.IndexOf(capabilities, "body-markup") >= 0;
        }
        catch (DBusErrorReplyException e) when (e.ErrorName != "org.freedesktop.DBus.Error.ServiceUnknown")
        {
            return false;
        }
    }

    private static Task<uint> NotifyAsync(DBusConnection connection, PushMessage message, bool markup)
    {
        MessageBuffer call;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, member: "Notify", signature: "susssasa{sv}i");
            writer.WriteString(AppName);
            writer.WriteUInt32(0); // replaces no earlier notification
            writer.WriteString(IconName);
            writer.WriteString(Summary(message));
            writer.WriteString(Body(message, markup));
            writer.WriteArray(Array.Empty<string>()); // no actions
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("desktop-entry");
            writer.WriteVariantString(DesktopEntry);
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(-1); // the service's own display time
            call = writer.CreateMessage();
        }
        return connection.CallMethodAsync(call, static (Message reply, object? _) => reply.GetBodyReader().ReadUInt32(), null);
    }

    /// <summary>The title, or the sender when there is none, as the in-game toast does.</summary>
    internal static string Summary(PushMessage message)
    {
        string text = Clean(message.Title.Length > 0 ? message.Title : message.From, MaxSummaryChars);
        return text.Length > 0 ? text : AppName;
    }

    internal static string Body(PushMessage message, bool markup)
    {
        string text = Clean(message.Body, MaxBodyChars);
        return markup ? EscapeMarkup(text) : text;
    }

    /// <summary>
    /// The server's text made safe for the bus: a NUL or an unpaired surrogate is not valid in a bus string, and the
    /// bus drops the connection of a client that sends one. Other control characters go too, except line breaks and tabs.
    /// </summary>
    internal static string Clean(string text, int maxChars)
    {
        var sb = new StringBuilder(Math.Min(text.Length, maxChars));
        for (int i = 0; i < text.Length && sb.Length < maxChars; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                if (sb.Length + 2 > maxChars) break;
                sb.Append(c).Append(text[++i]);
            }
            else if (char.IsSurrogate(c)) sb.Append('\uFFFD');
            else if (c == '\n' || c == '\t' || !char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>A service that reads markup would take "&lt;" or "&amp;" in a message as markup, and may drop the text.</summary>
    internal static string EscapeMarkup(string text) =>
        text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);

    private static string Bounded(string? text)
    {
        string line = (text ?? "").ReplaceLineEndings(" ");
        return line.Length <= MaxReasonChars ? line : line[..MaxReasonChars] + "…";
    }

    private void TurnOff(string line)
    {
        lock (_gate)
        {
            if (_off) return;
            _off = true;
        }
        Debug.LogWarning(line);
    }

    public void Dispose()
    {
        Task? worker;
        lock (_gate)
        {
            if (_stop.IsCancellationRequested) return;
            _stop.Cancel();
            worker = _worker;
        }
        _queue.Writer.TryComplete();
        // The worker ends at once on cancellation; the bound only guards a shut-down against a stuck socket.
        try { worker?.Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
    }
}
