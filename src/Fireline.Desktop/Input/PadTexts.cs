/*
 * Holds the log lines about pads as templates that PadMappings and PadConnections fill by position
 * through HostTexts.Format, so a reordered placeholder needs its callers changed too.
 */
namespace Fireline.Desktop.Input;

/// <summary>The host's lines about pads: their mappings, their names, their motors.</summary>
internal static class PadTexts
{
    /// <summary>
    /// {0} counts distinct GUIDs but {1} counts accepted lines per source: two lines for one GUID
    /// give 1 and 2.
    /// </summary>
    public const string MappingsAdded = "Pad mappings: {0} added on top of the window library's own ({1})";
    public const string MappingsNone = "Pad mappings: none added on top of the window library's own (no {0}, no {1})";
    public const string MappingsRefused = "Pad mappings: the window library did not take the {0} mappings of {1}";
    public const string BadLine = "Pad mappings: {0} line {1}: {2}; that line is left out";
    /// <summary>
    /// Follows the capped BadLine warnings: with a cap of 10, 13 bad lines leave {1} at 3.
    /// </summary>
    public const string MoreBadLines = "Pad mappings: {0} has {1} more bad lines, left out without a line each";
    public const string Unreadable = "Pad mappings: {0} cannot be read ({1}); its mappings are left out";
    public const string TooLarge = "Pad mappings: {0} is larger than {1} MB, which no mapping file is; it is left out";
    public const string Unmapped = "Pad {0} \"{1}\" (GUID {2}) has no mapping: its buttons may be misread. Its SDL mapping line goes in {3}";
    public const string UnmappedNoGuid = "Pad {0} \"{1}\" is connected; whether it has a mapping cannot be told here ({2})";
    /// <summary>
    /// Logged as it stands, without formatting.
    /// </summary>
    public const string RumbleUnavailable = "Pad rumble: the window library cannot drive a pad's motors on this system; the game's rumble is not played";
}
