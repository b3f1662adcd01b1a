/*
 * Checks that the peak comes from the VmHWM line of Linux status text, with kB divided by 1024
 * (302992 / 1024 = 295.890625), and is null when that line is missing or holds no number.
 */
namespace Fireline.Desktop.Tests;

public class ProcessMemoryTests
{
    [Theory]
    [InlineData("Name:\tfireline\nVmPeak:\t 9000000 kB\nVmHWM:\t  302992 kB\nVmRSS:\t  250000 kB\n", 295.890625)]
    [InlineData("VmHWM:\t1024 kB", 1.0)]
    [InlineData("Name:\tfireline\nVmRSS:\t  250000 kB\n", null)]
    [InlineData("VmHWM:\t  lots kB\n", null)]
    [InlineData("", null)]
    public void PeakIsTheHighWaterLineInMebibytes(string status, double? expected)
    {
        Assert.Equal(expected, ProcessMemory.PeakFromStatus(status));
    }

    [Fact]
    public void ThisProcessHasAPeakOnLinux()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(ProcessMemory.PeakResidentMb() > 1);
    }
}
