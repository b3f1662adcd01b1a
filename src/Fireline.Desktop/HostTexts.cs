/*
 * Keeps the host's message wordings as constants with numbered placeholders, which Format fills by
 * position, so callers must pass values in the order each constant numbers them; the compiler does
 * not check this.
 */
using System.Globalization;

namespace Fireline.Desktop;

/// <summary>The lines the host writes about its command line, in one place.</summary>
public static class HostTexts
{
    public const string OutputNotWritable = "fireline: {0} {1} cannot be written: {2}";
    public const string LevelNotOpenPlayed = "Command line: --level {0} is not unlocked in mode {1} (the highest open level is {2}); it is played for this run only";
    public const string LevelNotOpenInMenu = "Command line: --level {0} is not unlocked in mode {1} (the highest open level is {2}); the menu keeps it locked";
    public const string WeaponNotOwnedLent = "Command line: --weapon {0} ({1}) is not owned; it is lent for this run and not saved as owned";
    public const string WeaponNotOwnedInMenu = "Command line: --weapon {0} ({1}) is not owned; the menu offers it for sale";

    /// <summary>
    /// The value must be passed as a number of seconds: 12.34 prints as 12.3, while a string would
    /// ignore the 0.0 and print whole.
    /// </summary>
    public const string FrameSpannedSuspension = "Host: the last frame took {0:0.0} s in which the process was stopped, the machine slept or the window was not drawn; it is not judged as a stall";

    public const string NoOpener = "Desktop: no {0} on PATH; cannot open {1}";
    public const string OpenerFailedToStart = "Desktop: {0} could not be started for {1}: {2}";
    public const string OpenerStarted = "Desktop: opening {0}";
    /// <summary>
    /// An empty {3} leaves just a trailing space.
    /// </summary>
    public const string OpenerFailed = "Desktop: {0} could not open {1} (exit {2}) {3}";
    public const string NoClipboard = "Desktop: there is no clipboard without the window";
    public const string ClipboardRefused = "Desktop: the clipboard did not take the text";

    /// <summary>
    /// The invariant culture keeps a point as decimal separator whatever the machine's locale. Too
    /// few arguments, such as two for LevelNotOpenPlayed, throw FormatException; surplus ones are
    /// ignored.
    /// </summary>
    public static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
