using System.Security.Cryptography;
using System.Text;

namespace Fireline.LiveOps.Endpoints;

/// <summary>
/// The operator's bearer token check. Both sides are hashed first, so the comparison takes the same time whatever
/// the length or content of the guess.
/// </summary>
internal sealed class OperatorAuth
{
    private readonly byte[]? _tokenHash;

    public OperatorAuth(string? token)
    {
        _tokenHash = string.IsNullOrEmpty(token) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(token));
    }

    public bool Configured => _tokenHash != null;

    /// <summary>Null when the request may go on, else the refusal to send.</summary>
    public IResult? Refuse(HttpRequest request)
    {
        if (_tokenHash == null)
            return RequestBodies.Error(StatusCodes.Status403Forbidden, "operator calls are disabled: the server has no operator token");
        string header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return Unauthorized("an operator token is required (Authorization: Bearer <token>)");
        byte[] given = SHA256.HashData(Encoding.UTF8.GetBytes(header[scheme.Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(given, _tokenHash) ? null : Unauthorized("the operator token is wrong");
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
