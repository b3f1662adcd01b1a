/*
 * Pins the JSON text written for the saved files and the registration request. One theory
 * serialises values directly through the ServicesJson context, the other goes through ConsentStore
 * and a temporary folder, writing and then reading. Whole strings are compared, so property names,
 * order, spacing and escaping all count, and renaming or reordering a serialised member fails
 * here.
 */
using System.Text.Json;
using Fireline.Services.Ads;

namespace Fireline.Services.Tests;

/// <summary>
/// The saved files and the registration body, byte for byte as earlier versions wrote them: an install that updates
/// reads its old files, and a file written now reads the same in an older build.
/// </summary>
public sealed class ServicesJsonTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fireline-json-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The cases that only serialise never create the folder, so its absence is expected here;
        // other failures still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// The cursor 9007199254740993 is 2^53 + 1, which a double cannot hold: a detour through
    /// floating point would end in 992.
    /// </summary>
    [Theory]
    [InlineData("cursor", """{"token":"ab12","after":9007199254740993}""")]
    [InlineData("grants", """{"granted":["android.permission.POST_NOTIFICATIONS","x\u003C\u00E9\u003E"],"refused":{}}""")]
    [InlineData("no grants", """{"granted":[],"refused":{}}""")]
    [InlineData("refusals", """{"granted":[],"refused":{"android.permission.POST_NOTIFICATIONS":2,"x\u003C\u00E9\u003E":1}}""")]
    [InlineData("register", """{"installId":"in\u0022stall/\u00E9"}""")]
    public void EachShapeKeepsItsExactText(string shape, string expected)
    {
        // The last arm serves "register", but it also catches any shape name without an arm of its
        // own.
        string written = shape switch
        {
            "cursor" => JsonSerializer.Serialize(new MessagingCursorFile("ab12", 9007199254740993), ServicesJson.Default.MessagingCursorFile),
            "grants" => JsonSerializer.Serialize(new GrantsFile(["android.permission.POST_NOTIFICATIONS", "x<é>"], new()), ServicesJson.Default.GrantsFile),
            "no grants" => JsonSerializer.Serialize(new GrantsFile([], new()), ServicesJson.Default.GrantsFile),
            "refusals" => JsonSerializer.Serialize(new GrantsFile([], new() { ["android.permission.POST_NOTIFICATIONS"] = 2, ["x<é>"] = 1 }), ServicesJson.Default.GrantsFile),
            _ => JsonSerializer.Serialize(new TokenRequest("in\"stall/é"), ServicesJson.Default.TokenRequest),
        };
        Assert.Equal(expected, written);
    }

    [Theory]
    [InlineData(ConsentAnswer.Custom, false, true, """{"answer":"custom","personalisedAds":false,"measurement":true,"answeredAt":"2026-12-25T15:00:00.1234567Z"}""")]
    [InlineData(ConsentAnswer.DoNotConsent, false, false, """{"answer":"do_not_consent","personalisedAds":false,"measurement":false,"answeredAt":"2026-12-25T15:00:00.1234567Z"}""")]
    public void TheConsentFileKeepsItsExactTextAndReadsBack(ConsentAnswer answer, bool personalised, bool measurement, string expected)
    {
        // A tick is 100 ns, so 1234567 ticks give .1234567 seconds and fill all seven decimals of
        // the expected text.
        var at = new DateTime(2026, 12, 25, 15, 0, 0, DateTimeKind.Utc).AddTicks(1234567);
        var consent = new StoredConsent(answer, personalised, measurement, at);
        ConsentStore.Save(_folder, consent);
        Assert.Equal(expected, File.ReadAllText(ConsentStore.PathIn(_folder)));

        // Replacing the saved file with the literal makes Load prove itself on the pinned text,
        // not on whatever Save produced.
        File.Delete(ConsentStore.PathIn(_folder));
        File.WriteAllText(ConsentStore.PathIn(_folder), expected);
        Assert.Equal(consent, ConsentStore.Load(_folder));
    }
}
