/*
 * Provides the private D-Bus session and the fake notification service that the notifier tests run
 * against. PrivateBus starts a dbus-daemon and publishes its address;
 * FakeNotificationService.StartAsync connects to that address and claims the notification name.
 * Each incoming call then reaches HandleMethodAsync, which records Notify calls in Calls and
 * replies according to Mode. Tests set Mode and Capabilities before sending, and dispose of the
 * service before the bus. The two attributes skip tests where dbus-daemon is not on the path.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Fireline.Desktop.Notifications;
using Tmds.DBus.Protocol;

namespace Fireline.Desktop.Tests.Notifications;

/// <summary>Runs only where dbus-daemon is installed (the CI script installs it).</summary>
public sealed class BusFactAttribute : FactAttribute
{
    public BusFactAttribute()
    {
        if (WindowTests.FindOnPath("dbus-daemon") == null) Skip = "dbus-daemon is not installed; the desktop notification tests need a private session bus";
    }
}

/// <summary>A table of bus cases; runs only where dbus-daemon is installed.</summary>
public sealed class BusTheoryAttribute : TheoryAttribute
{
    public BusTheoryAttribute()
    {
        if (WindowTests.FindOnPath("dbus-daemon") == null) Skip = "dbus-daemon is not installed; the desktop notification tests need a private session bus";
    }
}

/// <summary>
/// A session bus of the test's own: a dbus-daemon child with a configuration that starts no services by itself
/// (the machine's session configuration would start whatever notification daemon is installed).
/// </summary>
public sealed class PrivateBus : IDisposable
{
    /// <summary>
    /// The socket is created in this folder, and a Unix socket path may hold only about a hundred
    /// bytes, so the name uses 12 of the GUID's 32 digits.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-bus-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly Process _daemon;

    public string Address { get; }

    public PrivateBus()
    {
        Directory.CreateDirectory(_dir);
        string config = Path.Combine(_dir, "bus.conf");
        // unix:dir lets the daemon choose a socket name inside the folder, which is why the
        // address has to be read back from it. The policy lets any client own any name, so the
        // fake service can claim the notification name.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={_dir}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // --print-address writes the address to standard output, and --nofork keeps the daemon as
        // the direct child, so killing _daemon ends the bus itself.
        foreach (var a in new[] { "--config-file=" + config, "--print-address", "--nofork" }) psi.ArgumentList.Add(a);
        _daemon = Process.Start(psi)!;
        var line = _daemon.StandardOutput.ReadLineAsync();
        // Waits at most ten seconds. A daemon that exits early closes its output, which gives a
        // null line and is treated like a timeout.
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("dbus-daemon printed no address: " + _daemon.StandardError.ReadToEnd());
        }
        Address = line.Result.Trim();
    }

    public void Dispose()
    {
        // Waits for the exit, up to five seconds, so the daemon has let go of its folder before it
        // is deleted.
        try { if (!_daemon.HasExited) _daemon.Kill(); _daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        _daemon.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>One Notify call as the service read it off the bus.</summary>
public sealed record NotifyCall(string AppName, uint ReplacesId, string Icon, string Summary, string Body, string[] Actions,
    Dictionary<string, string> Hints, int ExpireTimeout);

/// <summary>
/// A stand-in for the desktop's notification daemon on a private bus: owns the freedesktop name, records each
/// Notify call, and answers with an id, with an error, or not at all.
/// </summary>
public sealed class FakeNotificationService : IPathMethodHandler, IDisposable
{
    public enum Answer { Id, Error, Silence }

    private readonly DBusConnection _connection;
    /// <summary>
    /// Keeps unanswered calls referenced until Dispose releases them.
    /// </summary>
    private readonly ConcurrentQueue<MethodContext> _unanswered = new();
    private uint _lastId;

    /// <summary>
    /// A concurrent queue, because calls arrive on the connection's thread while the test reads
    /// them on its own.
    /// </summary>
    public readonly ConcurrentQueue<NotifyCall> Calls = new();
    public string[] Capabilities = Array.Empty<string>();
    public Answer Mode = Answer.Id;
    public const string ErrorName = "org.freedesktop.Notifications.Error.Refused";

    public string Path => DesktopNotifications.ObjectPath;
    /// <summary>
    /// Only calls to the exact object path are handled, not those to paths below it.
    /// </summary>
    public bool HandlesChildPaths => false;

    private FakeNotificationService(DBusConnection connection) => _connection = connection;

    public static async Task<FakeNotificationService> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var service = new FakeNotificationService(connection);
        // The handler is added before the name is requested, so a call sent as soon as the name
        // has an owner already finds it.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync(DesktopNotifications.Service, RequestNameOptions.None);
        return service;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != DesktopNotifications.Interface)
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        // Any member other than Notify is treated as the capability query and gets the string
        // array.
        bool notify = request.MemberAsString == "Notify";
        if (notify)
        {
            // Arguments must be read in the order of Notify's signature, susssasa{sv}i, because
            // the reader only moves forward.
            var reader = request.GetBodyReader();
            string app = reader.ReadString();
            uint replaces = reader.ReadUInt32();
            string icon = reader.ReadString();
            string summary = reader.ReadString();
            string body = reader.ReadString();
            string[] actions = reader.ReadArrayOfString();
            // Hints are flattened to strings, so a hint of another variant type would fail here;
            // the notifier may send only string hints in these tests.
            var hints = reader.ReadDictionaryOfStringToVariantValue().ToDictionary(kv => kv.Key, kv => kv.Value.GetString());
            int timeout = reader.ReadInt32();
            // Recorded before the answer is chosen, so refused and unanswered calls are counted
            // too.
            Calls.Enqueue(new NotifyCall(app, replaces, icon, summary, body, actions, hints, timeout));
        }
        switch (Mode)
        {
            case Answer.Id:
                // The reply's signature must match what is written: "u" for the notification id,
                // "as" for the capabilities.
                using (var writer = context.CreateReplyWriter(notify ? "u" : "as"))
                {
                    // Increment returns the new value, so ids start at 1; the notification
                    // specification does not allow 0 as an id.
                    if (notify) writer.WriteUInt32(Interlocked.Increment(ref _lastId));
                    else writer.WriteArray(Capabilities);
                    context.Reply(writer.CreateMessage());
                }
                break;
            case Answer.Error:
                context.ReplyError(ErrorName, "notifications are switched off");
                break;
            case Answer.Silence:
                // The capability query is still answered in this mode, so the hang is met at
                // Notify and not before it.
                if (!notify) goto case Answer.Id;
                // Kept open and never answered, as a daemon that hangs would.
                context.DisposesAsynchronously = true;
                // With DisposesAsynchronously set, the context outlives this method, so the queue
                // takes over the duty to dispose of it.
                _unanswered.Enqueue(context);
                break;
        }
        return default;
    }

    /// <summary>
    /// Contexts are released before the connection they belong to.
    /// </summary>
    public void Dispose()
    {
        while (_unanswered.TryDequeue(out var context)) context.Dispose();
        _connection.Dispose();
    }
}
