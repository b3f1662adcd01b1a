/*
 * Checks how the data folder is chosen: a given option is used as it is, then an absolute
 * XDG_DATA_HOME with fireline added, then .local/share/fireline under the home folder.
 */
namespace Fireline.Desktop.Tests;

public class DataFolderTests
{
    [Theory]
    [InlineData("/srv/saves", "/xdg", "/srv/saves")]
    [InlineData(null, "/xdg", "/xdg/fireline")]
    [InlineData(null, "", "/home/p/.local/share/fireline")]
    [InlineData(null, null, "/home/p/.local/share/fireline")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/fireline")]
    public void OptionThenXdgThenHome(string? option, string? xdg, string expected)
    {
        // Other variables read as unset, so the machine's own environment cannot change the
        // result.
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdg : null;
        Assert.Equal(expected, DataFolder.Resolve(option, Env, "/home/p"));
    }
}
