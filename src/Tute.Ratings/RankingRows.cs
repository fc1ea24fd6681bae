using System.Data.Common;

namespace Tute.Ratings;

/// <summary>The top of the ranking as every store reads it: id, name, rating, deviation, rated matches, best first.</summary>
public static class RankingRows
{
    /// <summary>Appends the rows; players of the same rating share a place.</summary>
    public static void Read(DbDataReader reader, List<RankingEntry> rows)
    {
        while (reader.Read())
        {
            double rating = reader.GetDouble(2);
            int place = rows.Count > 0 && rows[^1].Rating == rating ? rows[^1].Place : rows.Count + 1;
            rows.Add(new RankingEntry(place, reader.GetString(0), reader.GetString(1), rating, reader.GetDouble(3), reader.GetInt32(4)));
        }
    }
}
