/*
 * Checks how the length of a frame turns into game time and real time. Tests set the scale, step a
 * number of frames of a chosen length and read the static Time values. Scale and hitch cap act on
 * game time alone, while the unscaled clock adds up the full frames.
 */
namespace Fireline.Engine.Tests.Core;

public class TimeTests : EngineTest
{
    [Theory]
    [InlineData(1f, 0.25f, 0.25f)]
    [InlineData(0f, 0.25f, 0f)]
    [InlineData(0.5f, 0.25f, 0.125f)]
    [InlineData(2f, 0.125f, 0.25f)]
    [InlineData(-1f, 0.25f, 0f)]         // a negative scale is taken as stopped
    [InlineData(1f, 1f, 1f / 3f)]        // a hitch is capped in game time, not in real time
    public void GameTimeIsRealTimeTimesTheScale(float scale, float frame, float expectedGameStep)
    {
        Time.timeScale = scale;
        Step(4, frame);
        Assert.Equal(expectedGameStep, Time.deltaTime);
        Assert.Equal(frame, Time.unscaledDeltaTime);
        // For scale 0.5 and frames of 0.25, four frames give 4 x 0.125 = 0.5 here and 1 on the
        // unscaled clock.
        Assert.Equal(4 * expectedGameStep, Time.time, 5);
        Assert.Equal(4 * frame, Time.unscaledTime, 5);
        Assert.Equal(Time.unscaledTime, Time.realtimeSinceStartup);
        Assert.Equal(4, Time.frameCount);
        Assert.True(Time.timeScale >= 0f);
    }

    [Fact]
    public void SmoothedFrameTimeStartsAtTheFirstFrameAndFollowsChangesGradually()
    {
        Step(1, 0.1f);
        Assert.Equal(0.1f, Time.smoothDeltaTime, 6);
        Step(1, 0.2f);
        float after = Time.smoothDeltaTime;
        Assert.InRange(after, 0.1001f, 0.1999f);
        Step(60, 0.2f);
        Assert.Equal(0.2f, Time.smoothDeltaTime, 4);
    }

    [Fact]
    public void TimeSinceSceneLoadCountsGameTimeFromTheLastLoad()
    {
        Engine.Scenes.Register(1, "Menu", _ => { });
        Step(8, 0.25f);
        Assert.Equal(2f, Time.timeSinceLevelLoad);
        SceneManager.LoadScene(1);
        Step(1, 0.25f);
        // The scene's clock starts at the end of the loading frame: that frame's 0.25 counts in
        // Time.time, not here.
        Assert.Equal(0f, Time.timeSinceLevelLoad);
        Time.timeScale = 0.5f;
        Step(2, 0.25f);
        Assert.Equal(0.25f, Time.timeSinceLevelLoad);
        // 8 x 0.25 + 0.25 + 2 x 0.125: a scene load does not reset the running game time.
        Assert.Equal(2.5f, Time.time);
    }
}
