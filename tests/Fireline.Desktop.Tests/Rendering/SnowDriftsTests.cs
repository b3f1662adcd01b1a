using System.Numerics;
using Fireline.Desktop.Rendering;

namespace Fireline.Desktop.Tests.Rendering;

public class SnowDriftsTests
{
    private static readonly Vector3 ToSun = Vector3.Normalize(new Vector3(-0.3f, 0.6f, 0.5f));

    private static float[] Line(Vector2 from, Vector2 step, int count) =>
        Enumerable.Range(0, count).Select(i => SnowDrifts.Tone(from.X + step.X * i, from.Y + step.Y * i, ToSun)).ToArray();

    private static float Correlation(float[] a, float[] b)
    {
        float ma = a.Average(), mb = b.Average();
        float num = 0, da = 0, db = 0;
        for (int i = 0; i < a.Length; i++)
        {
            num += (a[i] - ma) * (b[i] - mb);
            da += (a[i] - ma) * (a[i] - ma);
            db += (b[i] - mb) * (b[i] - mb);
        }
        return num / MathF.Sqrt(da * db);
    }

    [Fact]
    public void TheReliefOnlyDarkensAndVariesEnoughToShow()
    {
        var tones = new List<float>();
        for (float x = -60; x <= 60; x += 1.3f)
        for (float z = -60; z <= 60; z += 1.3f) tones.Add(SnowDrifts.Tone(x, z, ToSun));
        Assert.All(tones, t => Assert.InRange(t, 0.55f, 1f));
        // Much of the snow is left as it was, and a fair share is visibly darker.
        Assert.InRange(tones.Count(t => t > 0.99f) / (float)tones.Count, 0.2f, 0.9f);
        Assert.InRange(tones.Count(t => t < 0.92f) / (float)tones.Count, 0.05f, 0.6f);
    }

    /// <summary>
    /// Drifts, not noise: the tone keeps its look along a crest (across the wind) for metres, and repeats about a
    /// crest's spacing down the wind, where half a spacing on it has turned the other way.
    /// </summary>
    [Fact]
    public void CrestsRunAcrossTheWindAndFollowOneAnotherDownIt()
    {
        var wind = SnowDrifts.Wind;
        var across = new Vector2(-wind.Y, wind.X);
        float alongCrest = 0, downWind = 0, halfway = 0;
        int lines = 0;
        for (int k = 0; k < 12; k++)
        {
            var start = new Vector2(-40 + 7 * k, 30 - 5 * k);
            var down = Line(start, wind * 0.25f, 400);
            var beside = Line(start + across * 2.5f, wind * 0.25f, 400);
            var next = Line(start + wind * SnowDrifts.Spacing, wind * 0.25f, 400);
            var half = Line(start + wind * SnowDrifts.Spacing * 0.5f, wind * 0.25f, 400);
            alongCrest += Correlation(down, beside);
            downWind += Correlation(down, next);
            halfway += Correlation(down, half);
            lines++;
        }
        Assert.True(alongCrest / lines > 0.6f, $"2.5 m along a crest: {alongCrest / lines}");
        Assert.True(downWind / lines > halfway / lines + 0.15f, $"a spacing down the wind {downWind / lines}, half a spacing {halfway / lines}");
        Assert.True(halfway / lines < 0.1f, $"half a spacing: {halfway / lines}");
    }
}
