/*
 * Checks that RedactSecrets masks secret query values in a log line and leaves other text alone,
 * and that Bounded limits how much is quoted.
 */
namespace Fireline.Engine.Tests.Core;

public sealed class LogTextTests
{
    /// <summary>
    /// A value ends at the next &amp;, # or quote; the name matches in either case and keeps its
    /// spelling, and an empty value gains no REDACTED.
    /// </summary>
    [Theory]
    [InlineData("Open URL: https://a.example/p?token=abc123&x=1", "Open URL: https://a.example/p?token=REDACTED&x=1")]
    [InlineData("GET /v1/messaging/messages?after=3&Token=t-1.2", "GET /v1/messaging/messages?after=3&Token=REDACTED")]
    [InlineData("https://h/p?access_token=xyz#frag", "https://h/p?access_token=REDACTED#frag")]
    [InlineData("link 'https://h/?password=hunter2' refused", "link 'https://h/?password=REDACTED' refused")]
    [InlineData("https://h/?a=1&token=one&token=two", "https://h/?a=1&token=REDACTED&token=REDACTED")]
    // Not a query parameter of that name: left as it is.
    [InlineData("mytoken=abc and tokens=2", "mytoken=abc and tokens=2")]
    [InlineData("Received Registration Token: ", "Received Registration Token: ")]
    [InlineData("https://h/?token=", "https://h/?token=")]
    public void SecretQueryValuesAreRedactedAndNothingElse(string line, string expected) =>
        Assert.Equal(expected, LogText.RedactSecrets(line));

    [Fact]
    public void AShortTextIsQuotedWholeAndALongOneInPartWithItsLength()
    {
        Assert.Equal("abc", LogText.Bounded("abc"));
        Assert.Equal("", LogText.Bounded(null));
        // 5000 has to stay above MaxQuoted, or the text would be quoted whole without the ellipsis
        // and length.
        string quoted = LogText.Bounded(new string('x', 5000));
        Assert.StartsWith(new string('x', LogText.MaxQuoted) + "…", quoted);
        Assert.EndsWith("(5000 characters in all)", quoted);
    }
}
