using Raylib_cs;
using GameEngine = Fireline.Engine.Engine;

namespace Fireline.Desktop.Logging;

/// <summary>
/// For tests only: FIRELINE_TEST_CRASH makes a run crash after its 30th frame, so that the crash report is tested
/// on the real program: "main" throws out of the frame loop, "thread" throws on a thread of its own, "native" sends
/// the window library's log a fatal message (window runs only). Unset, it does nothing.
/// </summary>
internal static class TestCrash
{
    public const string Variable = "FIRELINE_TEST_CRASH";
    public const int Frame = 30;

    public static void Arm(GameEngine engine, bool windowed)
    {
        string? kind = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(kind)) return;
        int frames = 0;
        void AfterFrame()
        {
            if (++frames != Frame) return;
            engine.FrameEnded -= AfterFrame;
            switch (kind)
            {
                case "main":
                    throw new InvalidOperationException($"a test crash of the main loop ({Variable}=main)");
                case "thread":
                    new Thread(() => throw new InvalidOperationException($"a test crash of a thread ({Variable}=thread)")) { Name = "test crash" }.Start();
                    break;
                case "native" when windowed:
                    Raylib.TraceLog(TraceLogLevel.Fatal, $"TEST: a test crash of the window library ({Variable}=native)");
                    break;
            }
        }
        engine.FrameEnded += AfterFrame;
    }
}
