using System.Data.Common;

namespace Fireline.LiveOps.Storage;

/// <summary>
/// Rows read back the same way from either database: both stores select the same columns in the same order, so the
/// mapping from a row to its record lives here once.
/// </summary>
internal static class StoreRows
{
    /// <summary>Every parameter by key, and the latest change time among them ("" when there are none).</summary>
    public static (Dictionary<string, string> Values, string UpdatedAt) Parameters(DbDataReader r)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string updated = "";
        while (r.Read())
        {
            values[r.GetString(0)] = r.GetString(1);
            string at = r.GetString(2);
            if (string.CompareOrdinal(at, updated) > 0) updated = at;
        }
        return (values, updated);
    }

    /// <summary>Columns: id, install_id, source, name, params, time, received_at.</summary>
    public static List<StoredEvent> Events(DbDataReader r)
    {
        var list = new List<StoredEvent>();
        while (r.Read())
            list.Add(new StoredEvent(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                r.GetString(5), r.GetString(6)));
        return list;
    }

    /// <summary>Columns: id, sender, title, body.</summary>
    public static List<PushMessageRow> Messages(DbDataReader r)
    {
        var list = new List<PushMessageRow>();
        while (r.Read()) list.Add(new PushMessageRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3)));
        return list;
    }

    /// <summary>Columns: id, title, body, color.</summary>
    public static List<HouseAd> HouseAds(DbDataReader r)
    {
        var list = new List<HouseAd>();
        while (r.Read()) list.Add(new HouseAd(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)));
        return list;
    }

    /// <summary>Columns: a text key, a count; the reader is disposed.</summary>
    public static List<(string Key, long Count)> Counts(DbDataReader r)
    {
        using (r)
        {
            var list = new List<(string, long)>();
            while (r.Read()) list.Add((r.GetString(0), r.GetInt64(1)));
            return list;
        }
    }

    /// <summary>Columns: first day, installs, back on day 1, back on day 7; the reader is disposed.</summary>
    public static List<RetentionRow> Retention(DbDataReader r)
    {
        using (r)
        {
            var list = new List<RetentionRow>();
            while (r.Read()) list.Add(new RetentionRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));
            return list;
        }
    }

    /// <summary>Columns: those of <see cref="Events"/>, then the row's position; <paramref name="last"/> is the last row's.</summary>
    public static List<StoredEvent> EventsWithPosition(DbDataReader r, ref long last)
    {
        var list = new List<StoredEvent>();
        while (r.Read())
        {
            list.Add(new StoredEvent(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                r.GetString(5), r.GetString(6)));
            last = r.GetInt64(7);
        }
        return list;
    }
}
