using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Fireline.LiveOps.Operators;
using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Endpoints;

/// <summary>
/// Who an operator call comes from: a bearer token (the environment's, an admin named "operator", or a stored
/// operator's), or the page's session cookie. The environment's token is compared as a SHA-256 of both sides, so the
/// comparison takes the same time whatever the guess; a stored operator's token is found by its id and checked
/// against its PBKDF2 hash. A token that passed once is remembered by its SHA-256 while its row is unchanged, so
/// repeated calls do not pay for the slow hash again, and a removed operator is refused at once (its row is read on
/// every call). A session's calls that change something must carry its anti-forgery token as well.
/// </summary>
internal sealed class OperatorAuth
{
    public const string SessionCookie = "fireline_session";
    /// <summary>The sign-in form's own anti-forgery value, before there is a session to hold one.</summary>
    public const string SignInCookie = "fireline_signin";
    public const string CsrfHeader = "X-CSRF-Token";
    public const string CsrfField = "csrf";

    private const int MaxRemembered = 1024;

    private readonly byte[]? _environmentHash;
    private readonly StoreAccess _store;
    private readonly LiveOpsOptions _options;
    private readonly Action<string>? _report;
    private readonly ConcurrentDictionary<string, (byte[] Fingerprint, string Hash)> _passed = new(StringComparer.Ordinal);
    // A PBKDF2 check holds a processor for a fifth of a second: only a few run at once, whatever arrives.
    private readonly SemaphoreSlim _hashing = new(Math.Max(1, Environment.ProcessorCount / 2));

    public OperatorAuth(LiveOpsOptions options, StoreAccess store, Action<string>? report)
    {
        _options = options;
        _store = store;
        _report = report;
        _environmentHash = string.IsNullOrEmpty(options.OperatorToken) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(options.OperatorToken));
        Limiter = new SignInLimiter(options.FailedSignInsPerAddress, options.FailedSignInsOverall, options.FailedSignInWindow, options.Clock);
    }

    public SignInLimiter Limiter { get; }

    public TimeProvider Clock => _options.Clock;

    /// <summary>Whether anyone can sign in at all: the environment's token is set, or an operator is stored.</summary>
    public async Task<bool> AnyOperator() => _environmentHash != null || await _store.Run(s => s.HasOperators());

    /// <summary>The operator a token belongs to, or null with the name it claimed to be (when its id was known).</summary>
    public async Task<(SignedOperator? Who, string Claimed)> CheckToken(string token)
    {
        byte[] fingerprint = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        if (_environmentHash != null && CryptographicOperations.FixedTimeEquals(fingerprint, _environmentHash))
            return (new SignedOperator(OperatorNames.FromEnvironment, OperatorRole.Admin, null), OperatorNames.FromEnvironment);
        if (OperatorTokens.IdOf(token) is not { } id) return (null, OperatorNames.Unknown);
        var row = await _store.Run(s => s.OperatorByTokenId(id));
        if (row == null) return (null, OperatorNames.Unknown);
        var who = new SignedOperator(row.Name, row.Role, null);
        if (_passed.TryGetValue(id, out var seen) && seen.Hash == row.Hash && CryptographicOperations.FixedTimeEquals(seen.Fingerprint, fingerprint))
            return (who, row.Name);
        await _hashing.WaitAsync();
        bool matches;
        try { matches = OperatorTokens.Matches(token, row); }
        finally { _hashing.Release(); }
        if (!matches) return (null, row.Name);
        if (_passed.Count >= MaxRemembered) _passed.Clear();
        _passed[id] = (fingerprint, row.Hash);
        return (who, row.Name);
    }

    /// <summary>The caller, or the answer that refuses it: 401 without a valid token or session, 403 without the role.</summary>
    public async Task<(SignedOperator? Who, IResult? Refused)> Require(HttpContext http, OperatorRole role, string action, string target = "")
    {
        var (who, refused) = await Identify(http);
        if (refused != null) return (null, refused);
        if (who!.Role >= role) return (who, null);
        await Audit(http, who.Name, AuditActions.Refused, (action + " " + target).Trim());
        return (null, RequestBodies.Error(StatusCodes.Status403Forbidden,
            $"{who.Name} is {Article(who.Role)}: {action} needs {Article(role)}"));
    }

    private static string Article(OperatorRole role) => role == OperatorRole.Admin ? "an admin" : role == OperatorRole.Editor ? "an editor" : "a viewer";

    private async Task<(SignedOperator?, IResult?)> Identify(HttpContext http)
    {
        string header = http.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            if (!await AnyOperator()) return (null, Disabled());
            string address = Source(http);
            if (Limiter.Wait(address) is { } wait) return (null, TooManyFailures(http, wait));
            var (who, claimed) = await CheckToken(header[scheme.Length..].Trim());
            if (who != null) return (who, null);
            await Failed(http, claimed, "Authorization header");
            return (null, Unauthorized("the operator token is wrong"));
        }
        if (await Session(http) is { } session)
        {
            bool changes = !HttpMethods.IsGet(http.Request.Method) && !HttpMethods.IsHead(http.Request.Method);
            if (changes && !OperatorTokens.SameSecret(http.Request.Headers[CsrfHeader].ToString(), session.Csrf))
                return (null, RequestBodies.Error(StatusCodes.Status403Forbidden, $"a change from a session needs its anti-forgery token ({CsrfHeader})"));
            return (session, null);
        }
        if (!await AnyOperator()) return (null, Disabled());
        return (null, Unauthorized("an operator token is required (Authorization: Bearer <token>)"));
    }

    private static IResult Disabled() => RequestBodies.Error(StatusCodes.Status403Forbidden,
        "operator calls are disabled: the server has no operator token");

    /// <summary>The signed-in session of this request (its operator still stored, or the environment's still set), or null.</summary>
    public async Task<SignedOperator?> Session(HttpContext http)
    {
        string? id = http.Request.Cookies[SessionCookie];
        if (string.IsNullOrEmpty(id) || id.Length > 64) return null;
        string now = Clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
        var row = await _store.Run(s => s.FindSession(OperatorTokens.SessionKey(id), now));
        if (row == null) return null;
        if (row.Operator == OperatorNames.FromEnvironment)
            return _environmentHash != null ? new SignedOperator(row.Operator, OperatorRole.Admin, row.Csrf) : null;
        return row.CurrentRole is { } role ? new SignedOperator(row.Operator, role, row.Csrf) : null;
    }

    /// <summary>Opens a session for <paramref name="who"/> and sets its cookie.</summary>
    public async Task OpenSession(HttpContext http, SignedOperator who)
    {
        string id = OperatorTokens.NewSecret();
        string csrf = OperatorTokens.NewSecret();
        var expires = Clock.GetUtcNow() + _options.SessionLifetime;
        await _store.Run(s => s.AddSession(OperatorTokens.SessionKey(id), who.Name, who.Role, csrf,
            expires.ToString("O", CultureInfo.InvariantCulture)));
        http.Response.Cookies.Append(SessionCookie, id, Cookie(http, expires));
    }

    public async Task CloseSession(HttpContext http)
    {
        if (http.Request.Cookies[SessionCookie] is { Length: > 0 and <= 64 } id)
            await _store.Run(s => s.RemoveSession(OperatorTokens.SessionKey(id)));
        http.Response.Cookies.Delete(SessionCookie, Cookie(http, null));
    }

    /// <summary>HttpOnly, same-site only, for the whole server; Secure when the page was reached over https.</summary>
    public CookieOptions Cookie(HttpContext http, DateTimeOffset? expires) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = ReachedOverHttps(http),
        Path = "/",
        Expires = expires,
        IsEssential = true,
    };

    /// <summary>
    /// The server speaks http only; behind a TLS proxy on the same machine the proxy's X-Forwarded-Proto says how the
    /// browser came. From any other peer the header is not believed: anyone can send it.
    /// </summary>
    private static bool ReachedOverHttps(HttpContext http) =>
        http.Request.IsHttps
        || (http.Connection.RemoteIpAddress is { } peer && IPAddress.IsLoopback(peer)
            && string.Equals(http.Request.Headers["X-Forwarded-Proto"].ToString(), "https", StringComparison.OrdinalIgnoreCase));

    /// <summary>Counts, logs (never the token) and audits a failed sign-in.</summary>
    public async Task Failed(HttpContext http, string claimed, string how)
    {
        string address = Source(http);
        bool reachedLimit = Limiter.Failed(address);
        string who = claimed == OperatorNames.Unknown ? "a token of no operator" : "a wrong token for " + claimed;
        Report($"Live ops: failed sign-in from {address} ({how}: {who})"
            + (reachedLimit ? $"; further sign-ins from there wait up to {Seconds(Limiter.Window)} s" : ""));
        await Audit(http, claimed, AuditActions.SignInFailed, how);
    }

    public IResult TooManyFailures(HttpContext http, TimeSpan wait)
    {
        http.Response.Headers.RetryAfter = Seconds(wait);
        return RequestBodies.Error(StatusCodes.Status429TooManyRequests,
            $"too many failed sign-ins; try again in {Seconds(wait)} s");
    }

    public static string Seconds(TimeSpan t) => Math.Max(1, (int)Math.Ceiling(t.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    public Task Audit(HttpContext http, string op, string action, string target) =>
        _store.Run(s => s.AddAudit(op, action, target.Length <= 300 ? target : target[..300] + "…", Source(http)));

    /// <summary>The connection's peer address, the audit's source.</summary>
    public static string Source(HttpContext http) => http.Connection.RemoteIpAddress is { } a
        ? (a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a).ToString()
        : "local";

    private void Report(string line)
    {
        try { _report?.Invoke(line); }
        catch (Exception) { }
    }

    private static IResult Unauthorized(string message) => new UnauthorizedBearer(message);

    private sealed class UnauthorizedBearer(string message) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.Headers.WWWAuthenticate = "Bearer";
            return RequestBodies.Error(StatusCodes.Status401Unauthorized, message).ExecuteAsync(context);
        }
    }
}
