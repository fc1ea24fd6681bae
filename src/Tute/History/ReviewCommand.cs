using System.Globalization;
using Tute.Ai;
using Tute.Rules;

namespace Tute.History;

/// <summary>
/// The command line's review: a recorded deal, the person's moves weighed one by one against what
/// the Expert would have played from the same view, with what each cost in points of the deal.
/// </summary>
public static class ReviewCommand
{
    /// <summary>Prints the review of the file's line (0: its last deal); 0 when it replays, else 1 with the reason.</summary>
    public static int Run(string file, int line, TextWriter output, TextWriter errors)
    {
        var record = ReplayRequest.Load(file, line, out var error);
        var replay = record is { } r ? DealReplay.Build(r, out error) : null;
        if (replay == null)
        {
            errors.WriteLine(record == null ? $"review: {error}" : $"review: {Path.GetFileName(file)} line {record.Value.SourceLine} does not replay: {error}");
            return 1;
        }
        var marks = Marks(replay);
        foreach (var l in Lines(replay, marks)) output.WriteLine(l);
        return 0;
    }

    /// <summary>The person's (seat 0's) moves of a replayed deal, weighed.</summary>
    public static List<ReviewMark> Marks(DealReplay replay, CancellationToken cancel = default)
    {
        var moves = new Move[replay.MoveCount];
        for (int i = 0; i < moves.Length; i++) moves[i] = replay.MoveAt(i);
        return DealReview.Review(replay.At(0), moves, Seat.Zero, cancel: cancel);
    }

    public static IEnumerable<string> Lines(DealReplay replay, IReadOnlyList<ReviewMark> marks)
    {
        var inv = CultureInfo.InvariantCulture;
        var rec = replay.Record;
        int mistakes = marks.Count(m => m.IsMistake), big = marks.Count(m => m.IsBig);
        double cost = marks.Where(m => m.IsMistake).Sum(m => m.Cost);
        yield return string.Create(inv, $"review of {Path.GetFileName(rec.SourceFile)} line {rec.SourceLine}: {replay.MoveCount} moves, {marks.Count} of the person's with a choice weighed");
        foreach (var m in marks)
        {
            string where = m.Exact ? "last cards, exact" : "stock";
            string verdict = m.IsMistake ? string.Create(inv, $"best {m.Best}, cost {m.Cost:F0}{(m.IsBig ? " (big mistake)" : "")}") : "as good as the best";
            yield return string.Create(inv, $"move {m.Step + 1}, trick {m.Trick} ({where}): played {m.Played}, {verdict}");
        }
        yield return string.Create(inv, $"mistakes {mistakes}, big {big}, points given away {cost:F0}");
    }
}
