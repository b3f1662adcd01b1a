using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Fireline.LiveOps.Documents;

/// <summary>
/// A line diff of two values for the page: JSON is laid out one key a line first (so a one-line document diffs by
/// key), then the longest common run of lines is kept and the rest shown as removed or added.
/// </summary>
internal static class TextDiff
{
    public enum Change { Same, Removed, Added }

    /// <summary>Past this many line pairs the table would cost too much: the whole of each side is shown instead.</summary>
    public const long MaxCells = 4_000_000;

    public static List<(Change Change, string Line)> Lines(string before, string after)
    {
        string[] a = Layout(before).Split('\n');
        string[] b = Layout(after).Split('\n');
        var result = new List<(Change, string)>(a.Length + b.Length);
        // Common head and tail first: most edits touch a few lines in the middle.
        int head = 0;
        while (head < a.Length && head < b.Length && a[head] == b[head]) head++;
        int tail = 0;
        while (tail < a.Length - head && tail < b.Length - head && a[a.Length - 1 - tail] == b[b.Length - 1 - tail]) tail++;
        for (int i = 0; i < head; i++) result.Add((Change.Same, a[i]));
        int n = a.Length - head - tail, m = b.Length - head - tail;
        if ((long)n * m > MaxCells)
        {
            for (int i = 0; i < n; i++) result.Add((Change.Removed, a[head + i]));
            for (int j = 0; j < m; j++) result.Add((Change.Added, b[head + j]));
        }
        else
        {
            // lcs[i, j]: the longest common run of a[head + i ..] and b[head + j ..].
            var lcs = new int[n + 1, m + 1];
            for (int i = n - 1; i >= 0; i--)
                for (int j = m - 1; j >= 0; j--)
                    lcs[i, j] = a[head + i] == b[head + j] ? lcs[i + 1, j + 1] + 1 : Math.Max(lcs[i + 1, j], lcs[i, j + 1]);
            int x = 0, y = 0;
            while (x < n || y < m)
            {
                if (x < n && y < m && a[head + x] == b[head + y]) { result.Add((Change.Same, a[head + x])); x++; y++; }
                else if (x < n && (y == m || lcs[x + 1, y] >= lcs[x, y + 1])) { result.Add((Change.Removed, a[head + x])); x++; }
                else { result.Add((Change.Added, b[head + y])); y++; }
            }
        }
        for (int i = a.Length - tail; i < a.Length; i++) result.Add((Change.Same, a[i]));
        return result;
    }

    /// <summary>JSON indented two spaces a level; any other text as it is, with its line ends made \n.</summary>
    public static string Layout(string value)
    {
        try
        {
            using var doc = JsonDocument.Parse(value, new JsonDocumentOptions { MaxDepth = 64 });
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
                   {
                       Indented = true,
                       Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
                       NewLine = "\n",
                   }))
                doc.WriteTo(writer);
            return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return value.ReplaceLineEndings("\n");
        }
    }
}
