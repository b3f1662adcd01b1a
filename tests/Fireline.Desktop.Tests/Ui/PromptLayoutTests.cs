using Fireline.Desktop.Ui;
using Fireline.Engine;
using Fireline.Game.Mission.Hud;
using Fireline.Game.Tests.Mission;
using Fireline.Kit;
using Xunit.Abstractions;

namespace Fireline.Desktop.Tests.Ui;

/// <summary>
/// Every control prompt of the first mission, named for the keyboard and for the pad (with long key names bound
/// too), at the window sizes players have and with the fonts' own metrics: its text inside the plate, the plate
/// clear of the HUD's other labels.
/// </summary>
public sealed class PromptLayoutTests : MissionTest
{
    private readonly ITestOutputHelper _output;

    public PromptLayoutTests(ITestOutputHelper output)
    {
        _output = output;
        UiText.LoadMetrics(Path.Combine(AppContext.BaseDirectory, "assets"));
    }

    public override void Dispose()
    {
        UiText.Unload();
        base.Dispose();
    }

    public static readonly TheoryData<int, int, float> Sizes = new()
    {
        { 1280, 720, 1f }, { 1920, 1080, 1f }, { 1280, 800, 1f }, { 1440, 900, 1f }, { 1280, 720, 0.8f }, { 1280, 720, 1.5f }, { 1440, 900, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryPromptReadsCleanlyOnEitherDevice(int w, int h, float scale)
    {
        Screen.width = w;
        Screen.height = h;
        Engine.EventSystem.interfaceScale = scale;
        // The longest names a player can bind.
        Assert.True(InputBindings.Current.TryBind(PlayerAction.Reload, InputBinding.Of(Key.RightControl), out _));
        Assert.True(InputBindings.Current.TryBind(PlayerAction.Use, InputBinding.Of(Key.Keypad5), out _));
        var parts = LoadMissionScene(0, 1);
        Step(3);
        var prompts = parts.Prompts;
        var problems = new List<string>();
        foreach (bool pad in new[] { false, true })
        {
            if (pad)
            {
                Engine.Input.PressPadButton(PadButton.DpadUp);
                Engine.Input.ReleasePadButton(PadButton.DpadUp);
            }
            else Engine.Input.SetKey(Key.Tab, true);
            Step();
            Engine.Input.SetKey(Key.Tab, false);
            Assert.Equal(pad ? InputDevice.Pad : InputDevice.KeyboardMouse, FirstMissionPrompts.Device);
            foreach (var prompt in Enum.GetValues<Lesson>())
            {
                prompts.Preview(prompt);
                Step();
                Assert.Equal(prompt, prompts.Showing);
                var shown = UiLayoutCheck.Labels(Engine);
                string control;
                if (FirstMissionPrompts.HasBinding(prompt))
                {
                    // The glyph is drawn, not laid out as a label: it must sit inside its cap, and the cap in the plate.
                    var glyph = prompts.capPrompt!.glyph!;
                    control = $"{glyph.kind} {glyph.code}";
                    Assert.NotEqual(GlyphKind.None, glyph.kind);
                    Assert.DoesNotContain(shown, l => l.Path.EndsWith("/Cap/Control", StringComparison.Ordinal));
                    var glyphRect = ScreenRect(glyph.rectTransform!);
                    var capRect = ScreenRect(prompts.cap!);
                    var plateRect = ScreenRect(prompts.plate!);
                    if (!Inside(glyphRect, capRect)) problems.Add($"{prompt} ({control}) {w}x{h}: glyph {glyphRect} out of its cap {capRect}");
                    if (!Inside(capRect, plateRect)) problems.Add($"{prompt} ({control}) {w}x{h}: cap {capRect} out of the plate {plateRect}");
                }
                else
                {
                    control = prompts.capText!.text;
                    Assert.Contains(shown, l => l.Text == control);
                }
                foreach (var p in UiLayoutCheck.Check(Engine)) problems.Add($"{prompt} ({control}) {w}x{h}: {p}");
            }
        }
        foreach (var p in problems) _output.WriteLine(p);
        Assert.Empty(problems);
    }

    private static Rect ScreenRect(RectTransform rect) => rect.canvas!.CanvasToScreen(rect.GetCanvasRect());

    private static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x - 0.5f && inner.y >= outer.y - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;
}
