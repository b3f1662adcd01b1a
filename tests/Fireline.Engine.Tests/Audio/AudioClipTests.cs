/*
 * Compares clips stored in compact form with the same samples kept as floats. One test reads
 * single samples back and allows only the rounding error, the other plays both kinds through the
 * software mixer and compares the output buffers.
 */
namespace Fireline.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// Full scale is 32767 steps, so rounding to the nearest step can be off by at most half of
    /// one, about 0.000015.
    /// </summary>
    private const float HalfStep = 0.5f / 32767f;

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.000001f, 0f)]
    [InlineData(1.7f, 1f)] // beyond full scale: clipped, not wrapped round to the other sign
    [InlineData(-3f, -1f)]
    public void CompactSamplesStayWithinHalfAStep(float value, float expected)
    {
        var clip = AudioClip.CreateCompact("c", new[] { value, value }, 44100);
        Assert.InRange(clip.Sample(1), expected - HalfStep, expected + HalfStep);
        Assert.Equal(clip.Sample(1), clip.ToArray()[1]);
    }

    [Fact]
    public void ACompactClipHasTheLengthAndMixOfItsFloatOriginal()
    {
        var ramp = new float[300];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = MathF.Sin(i * 0.07f) * 0.8f;
        var full = AudioClip.Create("full", ramp, 800);
        var compact = AudioClip.CreateCompact("compact", ramp, 800);
        Assert.Equal((full.samples, full.length), (compact.samples, compact.length));

        // Resampled, panned and looped over the seam: the two mixes differ only by the rounding.
        var mixes = new[] { full, compact }.Select(clip =>
        {
            var mixer = new SoftwareMixer(1000);
            // At 1.3 times 800 Hz into a 1000 Hz mix, each output frame moves 1.04 samples, so
            // 1200 frames cross the end of the 300-sample loop four times.
            mixer.Render(new[] { new AudioVoice(1, clip, 0, 1.3f, true, 0.9f, -0.4f) });
            var buffer = new float[1200 * SoftwareMixer.Channels];
            mixer.Mix(buffer);
            return buffer;
        }).ToArray();
        // Guards against two silent buffers passing the comparison below.
        Assert.Contains(mixes[0], x => MathF.Abs(x) > 0.3f);
        for (int i = 0; i < mixes[0].Length; i++) Assert.True(MathF.Abs(mixes[0][i] - mixes[1][i]) <= 1e-4f, $"sample {i}: {mixes[0][i]} against {mixes[1][i]}");
    }
}
