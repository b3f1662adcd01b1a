/*
 * Supplies the messages that say why desktop notifications are not in use; a caller passes a
 * template and its values to Format and gets the finished line back.
 */
using System.Globalization;

namespace Fireline.Desktop.Notifications;

/// <summary>The lines the desktop notifications write, in one place. Each is written at most once per run.</summary>
public static class NotificationTexts
{
    /// <summary>
    /// Has no placeholders, so it can be written without going through Format.
    /// </summary>
    public const string NoBus = "Desktop notifications: no session bus (DBUS_SESSION_BUS_ADDRESS is not set); messages show in the game";
    public const string Unreachable = "Desktop notifications: the session bus cannot be reached ({0}); messages show in the game";
    public const string BusNoAnswer = "Desktop notifications: the session bus did not answer within {0} s; messages show in the game";
    public const string Refused = "Desktop notifications: the notification service refused ({0}: {1}); messages show in the game";
    public const string NoAnswer = "Desktop notifications: the notification service did not answer within {0} s; messages show in the game";
    public const string Lost = "Desktop notifications: the session bus connection was lost ({0}); messages show in the game";

    /// <summary>
    /// The invariant culture keeps numbers alike under any locale: BusNoAnswer with 2.5 gives
    /// "within 2.5 s", never "2,5". Fewer args than the template's placeholders, such as one for
    /// Refused, throw a FormatException.
    /// </summary>
    public static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
