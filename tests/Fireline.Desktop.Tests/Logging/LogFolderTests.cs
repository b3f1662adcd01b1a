/*
 * Pins the order in which LogFolder.Resolve picks the log's folder, using a fake environment
 * lookup so the machine's own variables play no part.
 */
using Fireline.Desktop.Logging;

namespace Fireline.Desktop.Tests.Logging;

public class LogFolderTests
{
    /// <summary>
    /// The last three rows show that an unset, empty or relative XDG_STATE_HOME all lead to the
    /// home folder.
    /// </summary>
    [Theory]
    [InlineData("/srv/saves", "/xdg-state", "/xdg-data", "/srv/saves")] // --data-dir keeps everything in one folder
    [InlineData(null, "/xdg-state", "/xdg-data", "/xdg-state/fireline")]
    [InlineData(null, null, "/xdg-data", "/home/p/.local/state/fireline")] // the data folder's variable is not the log's
    [InlineData(null, "", null, "/home/p/.local/state/fireline")]
    [InlineData(null, "relative/state", null, "/home/p/.local/state/fireline")]
    public void OptionThenXdgStateThenHome(string? option, string? xdgState, string? xdgData, string expected)
    {
        string? Env(string name) => name switch { "XDG_STATE_HOME" => xdgState, "XDG_DATA_HOME" => xdgData, _ => null };
        Assert.Equal(expected, LogFolder.Resolve(option, Env, "/home/p"));
    }
}
