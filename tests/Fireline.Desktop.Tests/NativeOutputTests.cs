using System.Runtime.InteropServices;

namespace Fireline.Desktop.Tests;

public class NativeOutputTests
{
    [DllImport("libc", EntryPoint = "write")]
    private static extern nint NativeWrite(int fd, byte[] buffer, nint count);

    [DllImport("libc", EntryPoint = "puts")]
    private static extern int NativePuts(string text);

    private static void WriteStderr(string text)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
        NativeWrite(2, bytes, bytes.Length);
    }

    [Fact]
    public void NativeStdoutAndStderrComeBackAndTheDescriptorsAreRestored()
    {
        if (!OperatingSystem.IsLinux()) return;
        // puts goes through C's stdout buffer, which holds a line back when stdout is a file.
        string first = NativeOutput.Capture(() =>
        {
            NativePuts("buffered by C");
            WriteStderr("ALSA lib probe: cannot find card '0'\n");
        });
        Assert.Contains("buffered by C\n", first);
        Assert.Contains("ALSA lib probe: cannot find card '0'\n", first);

        // A second capture sees its own text only: the first one put the real descriptors back.
        string second = NativeOutput.Capture(() => WriteStderr("second\n"));
        Assert.Contains("second\n", second);
        Assert.DoesNotContain("ALSA", second);
    }
}
