using System.Text.RegularExpressions;

namespace Fireline.LiveOps.Operators;

/// <summary>What an operator may do; each role may do everything the ones below it may.</summary>
internal enum OperatorRole
{
    /// <summary>Reads everything an operator can read.</summary>
    Viewer = 1,

    /// <summary>Also changes documents, ad units and house ads, and sends messages.</summary>
    Editor = 2,

    /// <summary>Also reads the audit trail and the operators.</summary>
    Admin = 3,
}

/// <summary>A signed-in operator: a bearer token's or a session's.</summary>
/// <param name="Csrf">The session's anti-forgery token; null for a bearer call, which no other site can make.</param>
internal sealed record SignedOperator(string Name, OperatorRole Role, string? Csrf);

internal static partial class OperatorNames
{
    /// <summary>The admin that <c>FIRELINE_OPERATOR_TOKEN</c> signs in as; no stored operator may take the name.</summary>
    public const string FromEnvironment = "operator";

    /// <summary>Authors and audit names that are not operators; the brackets keep them apart from every operator name.</summary>
    public const string Seed = "(seed)";
    public const string Earlier = "(earlier)";
    public const string CommandLine = "(command line)";
    public const string Unknown = "(unknown)";

    [GeneratedRegex("^[a-z][a-z0-9._-]{0,31}$")]
    public static partial Regex Pattern();

    public const string PatternWords = "1 to 32 lower-case letters, digits, '.', '_' or '-', starting with a letter";

    public static string Of(OperatorRole role) => role switch
    {
        OperatorRole.Viewer => "viewer",
        OperatorRole.Editor => "editor",
        _ => "admin",
    };

    public static OperatorRole? RoleNamed(string? name) => name switch
    {
        "viewer" => OperatorRole.Viewer,
        "editor" => OperatorRole.Editor,
        "admin" => OperatorRole.Admin,
        _ => null,
    };
}

/// <summary>The audit trail's action names, one place for all of them.</summary>
internal static class AuditActions
{
    public const string SignIn = "sign-in";
    public const string SignOut = "sign-out";
    public const string SignInFailed = "sign-in.failed";
    /// <summary>A signed-in operator asked for more than the role allows; the target names what was asked.</summary>
    public const string Refused = "refused";
    public const string ParameterSet = "remote-config.set";
    public const string ParameterRollback = "remote-config.rollback";
    public const string AdUnitSet = "ad-unit.set";
    public const string MessageSent = "message.send";
    public const string OperatorAdded = "operator.add";
    public const string OperatorRemoved = "operator.remove";
    public const string AuditRead = "audit.read";
    public const string OperatorsRead = "operators.read";
}
