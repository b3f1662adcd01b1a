/*
 * Sends the services' HTTP requests and turns each answer or error into an HttpOutcome that
 * callers test instead of catching exceptions. SendAsync puts a deadline on the call, waits for
 * the headers, then either judges the status alone or copies the body in chunks up to a limit set
 * at construction. FailureStreak is separate: a caller such as ConnectivityProbe passes it each
 * outcome, and it logs only when the result changes between working and failing.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Fireline.Engine;

namespace Fireline.Services.Http;

/// <summary>The outcome of one call: a status and a bounded body, or why the call failed.</summary>
internal readonly struct HttpOutcome
{
    public readonly int Status;
    public readonly byte[] Body;
    /// <summary>
    /// Null exactly when the call succeeded, since Ok is derived from it; a failed outcome must
    /// therefore carry a reason.
    /// </summary>
    public readonly string? Failure;

    private HttpOutcome(int status, byte[] body, string? failure) { Status = status; Body = body; Failure = failure; }

    public bool Ok => Failure == null;
    public static HttpOutcome Success(int status, byte[] body) => new(status, body, null);
    /// <summary>
    /// Status stays 0 when the failure is not tied to a received status, as with a time-out or a
    /// refused connection.
    /// </summary>
    public static HttpOutcome Failed(string why, int status = 0) => new(status, Array.Empty<byte>(), why);
}

/// <summary>
/// The one HTTP client of the services. A call never throws: refusals, time-outs, unexpected statuses, cut-off and
/// oversized bodies all come back as a failed outcome with a reason that fits on one log line.
/// </summary>
internal sealed class ServiceHttp : IDisposable
{
    private readonly HttpClient _client;
    private readonly int _maxBody;

    public ServiceHttp(TimeSpan connectTimeout, int maxBody)
    {
        _maxBody = maxBody;
        _client = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = connectTimeout,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            UseCookies = false,
        })
        {
            // Each call brings its own deadline, so the client's default limit of 100 seconds must
            // not cut a longer one short.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Fireline", "1.0"));
    }

    public async Task<HttpOutcome> SendAsync(HttpMethod method, Uri? url, string? jsonBody, TimeSpan timeout,
        CancellationToken cancel = default, bool readBody = true)
    {
        if (url == null) return HttpOutcome.Failed("no services address is set");
        // Linked, so that either the caller or the time-out stops the request and the body reads.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(method, url);
            if (jsonBody != null) request.Content = new StringContent(jsonBody, new UTF8Encoding(false), "application/json");
            // Returning at the headers keeps the client from buffering the whole body before the
            // size checks below can run.
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token)
                .ConfigureAwait(false);
            int status = (int)response.StatusCode;
            bool success = status is >= 200 and <= 299;
            if (!readBody)
                return success ? HttpOutcome.Success(status, Array.Empty<byte>()) : HttpOutcome.Failed($"HTTP {status}", status);
            // A chunked answer declares no length, so the loop below has to count as well.
            if (response.Content.Headers.ContentLength is long declared && declared > _maxBody)
                return HttpOutcome.Failed($"answer of {declared} bytes is larger than {_maxBody}", status);
            await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, deadline.Token).ConfigureAwait(false)) > 0)
            {
                // Checked before writing, so the buffer never exceeds the limit: with a limit of
                // 100 and 90 bytes held, 10 more pass and 11 fail.
                if (buffer.Length + read > _maxBody) return HttpOutcome.Failed($"answer is larger than {_maxBody} bytes", status);
                buffer.Write(chunk, 0, read);
            }
            if (!success) return HttpOutcome.Failed($"HTTP {status} {response.ReasonPhrase}".TrimEnd(), status);
            return HttpOutcome.Success(status, buffer.ToArray());
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // The filter tells the two cancellations apart: the caller's token is untouched, so
            // the deadline fired.
            return HttpOutcome.Failed($"no answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException)
        {
            return HttpOutcome.Failed("cancelled");
        }
        catch (HttpRequestException e)
        {
            return HttpOutcome.Failed(e.HttpRequestError == HttpRequestError.ConnectionError
                ? "cannot connect: " + e.Message
                : e.Message);
        }
        catch (Exception e) when (e is IOException or WebException or InvalidOperationException or ObjectDisposedException)
        {
            return HttpOutcome.Failed("the answer was cut off: " + e.Message);
        }
    }

    /// <summary>
    /// FirelineServices calls this last, after messaging and the analytics queue, which are built
    /// on this client, have been disposed.
    /// </summary>
    public void Dispose() => _client.Dispose();
}

/// <summary>
/// Log once per run of failures in a background loop (and once when it recovers), so a long outage is one line,
/// not one line per retry.
/// </summary>
internal sealed class FailureStreak(string what)
{
    private int _failing;

    public void Failed(string why)
    {
        // Exchange returns the previous value, so two failures and then two successes give one
        // warning and one recovery line, even with concurrent callers.
        if (Interlocked.Exchange(ref _failing, 1) == 0) Debug.LogWarning($"Services: {what} failed: {LogText.Bounded(why)}");
    }

    public void Succeeded()
    {
        if (Interlocked.Exchange(ref _failing, 0) == 1) Debug.Log($"Services: {what} works again");
    }
}
