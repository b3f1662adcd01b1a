/*
 * Checks the line diff through a compact notation: Show joins the lines with bars and marks each
 * as kept, removed or added. The cases go from plain text through JSON, which is laid out before
 * comparing, to input of thousands of lines.
 */
using Fireline.LiveOps.Documents;
using static Fireline.LiveOps.Documents.TextDiff.Change;

namespace Fireline.LiveOps.Tests.Documents;

public sealed class TextDiffTests
{
    private static string Show(string before, string after) =>
        string.Join("|", TextDiff.Lines(before, after).Select(l => (l.Change == Same ? " " : l.Change == Removed ? "-" : "+") + l.Line));

    /// <summary>
    /// Empty text counts as one empty line, hence the bare minus in its row, and \r\n compares
    /// equal to \n.
    /// </summary>
    [Theory]
    [InlineData("a\nb\nc", "a\nb\nc", " a| b| c")]
    [InlineData("a\nb\nc", "a\nx\nc", " a|-b|+x| c")]
    [InlineData("a\nc", "a\nb\nc", " a|+b| c")]
    [InlineData("a\nb\nc\nd", "b\nd", "-a| b|-c| d")]
    [InlineData("", "x", "-|+x")]
    [InlineData("a\r\nb", "a\nb", " a| b")]
    public void LinesKeepTheLongestCommonRun(string before, string after, string expected) => Assert.Equal(expected, Show(before, after));

    [Fact]
    public void JsonIsLaidOutByKeySoAOneLineDocumentDiffsByKey()
    {
        string diff = Show("""{"a": 1, "b": {"c": true}}""", """{"a":1,"b":{"c":false}}""");
        // Only line breaks are trimmed, because the leading space is the mark of a kept line.
        Assert.Equal("""
             {|   "a": 1,|   "b": {|-    "c": true|+    "c": false|   }| }
            """.Trim('\n'), diff);
        // A value the parser refuses is diffed as it stands; the side that parses is still laid out.
        Assert.Equal("""
            -{"a": |+{|+  "a": 1|+}
            """.Trim('\n'), Show("""{"a": """, """{"a": 1}"""));
    }

    [Fact]
    public void HugeValuesFallBackToWholeSides()
    {
        string a = string.Join("\n", Enumerable.Range(0, 3000).Select(i => "a" + i));
        string b = string.Join("\n", Enumerable.Range(0, 3000).Select(i => "b" + i));
        var lines = TextDiff.Lines(a, b);
        // All 3000 old lines come first, then the 3000 new ones.
        Assert.Equal(6000, lines.Count);
        Assert.All(lines.Take(3000), l => Assert.Equal(Removed, l.Change));
    }
}
