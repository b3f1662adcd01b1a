/*
 * Checks how SystemDescription reads a distribution's name from os-release text and that its
 * system line names the running kernel.
 */
using Fireline.Desktop.Logging;

namespace Fireline.Desktop.Tests.Logging;

public class SystemDescriptionTests
{
    /// <summary>
    /// Double, single and no quotes all give the bare name; a missing key and an empty value both
    /// give null.
    /// </summary>
    [Theory]
    [InlineData("NAME=\"Debian GNU/Linux\"\nPRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\nID=debian\n", "Debian GNU/Linux 12 (bookworm)")]
    [InlineData("PRETTY_NAME='Arch Linux'\n", "Arch Linux")]
    [InlineData("ID=alpine\nPRETTY_NAME=Alpine\n", "Alpine")]
    [InlineData("ID=none\n", null)]
    [InlineData("PRETTY_NAME=\"\"\n", null)]
    public void PrettyNameIsReadUnquoted(string osRelease, string? expected) => Assert.Equal(expected, SystemDescription.PrettyName(osRelease));

    [Fact]
    public void TheMachineLineNamesTheKernel()
    {
        string line = SystemDescription.OperatingSystem();
        Assert.Contains("; kernel ", line);
        // Trimmed because the kernel ends this value with a newline.
        if (File.Exists("/proc/sys/kernel/osrelease")) Assert.Contains(File.ReadAllText("/proc/sys/kernel/osrelease").Trim(), line);
    }
}
