using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fireline.Services.Tests.Http;

/// <summary>
/// A loopback socket that answers every connection with the same raw bytes (or nothing at all), to play the
/// misbehaving servers a real network produces: cut-off bodies, huge bodies, garbage, silence.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = new();

    public RawHttpServer(Func<byte[]?> answer)
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    var stream = client.GetStream();
                    var buffer = new byte[8192];
                    try { _ = await stream.ReadAsync(buffer, _stop.Token); } catch (Exception) { } // the request itself does not matter
                    byte[]? bytes = answer();
                    if (bytes == null) { lock (_held) _held.Add(client); return; } // never answers
                    try { await stream.WriteAsync(bytes, _stop.Token); await stream.FlushAsync(); } catch (Exception) { }
                    client.Close();
                });
            }
        });
    }

    public Uri BaseAddress => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    public static byte[] Response(string head, string body) => Encoding.UTF8.GetBytes(head.Replace("\n", "\r\n") + "\r\n\r\n" + body);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Close();
    }
}
