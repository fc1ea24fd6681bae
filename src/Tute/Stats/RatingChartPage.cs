using System.Numerics;
using Tute.Engine;
using Tute.Menus;
using Tute.Online;
using Tute.Protocol;

namespace Tute.Stats;

/// <summary>
/// The statistics screen's page of the online rating: the rating after each of the person's last rated
/// matches, as the match server keeps it, drawn as a line. Asked of the server the first time the page
/// shows; the connection closes once it has answered.
/// </summary>
public sealed class RatingChartPage : Component
{
    public static readonly ColorF LineColor = ColorF.FromBytes(246, 206, 96);

    RatingsClient? client;
    bool asked;

    /// <summary>The chart once the history came; null before.</summary>
    public Chart? chart;

    /// <summary>Shown while asking, when the server cannot answer, or when there is nothing to draw.</summary>
    public Tute.Engine.TextLabel? note;

    bool English => PrefKeys.IsEnglish(Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang));

    public override void Start()
    {
        note = MenuStyle.AddLabel(Scene, "RatingNote", new Vector2(0, -0.5f), "", 0.22f, MenuStyle.Gold, MenuStyle.BodyFont, order: 30);
        note.gameObject.Parent = gameObject;
    }

    public override void Update(float dt)
    {
        if (!asked)
        {
            asked = true;
            client = RatingsClient.ForGame(Engine);
            client.AskHistory();
            Say(English ? "Asking the server…" : "Preguntando al servidor…");
        }
        if (client == null) return;
        client.Poll();
        if (client.History is { } history)
        {
            Draw(history.Points);
            Close();
        }
        else if (client.State == RatingsClient.Phase.Failed)
        {
            Log.Info($"Sin historia de la clasificación: {client.Failure}");
            Say(English ? "Your online rating could not be fetched from the server." : "No se pudo traer tu clasificación en línea del servidor.");
            Close();
        }
    }

    public override bool NeedsFrames => client != null;

    void Draw(IReadOnlyList<HistoryPoint> points)
    {
        bool english = English;
        chart = new Chart(Scene, gameObject, "RatingChart", new Vector2(-5.55f, -2.95f), new Vector2(5.55f, 1.78f),
            english ? "Your online rating after each rated match" : "Tu clasificación en línea tras cada partida valorada");
        if (points.Count == 0)
        {
            Say(english ? "No rated matches yet." : "Aún no hay partidas valoradas.");
            return;
        }
        Say("");
        // Round hundreds around the ratings; the axis counts from the lowest.
        int low = (int)Math.Floor((points.Min(p => p.Rating) - 50) / 100.0) * 100;
        int high = (int)Math.Ceiling((points.Max(p => p.Rating) + 50) / 100.0) * 100;
        int step = high - low > 600 ? 200 : 100;
        var ticks = new List<float>();
        for (int t = 0; t <= high - low; t += step) ticks.Add(t);
        chart.Axes(high - low, ticks, t => (low + (int)t).ToString(), english ? "rated matches" : "partidas valoradas", english ? "rating" : "puntos");
        var line = new List<Vector2>(points.Count + 1);
        for (int i = 0; i < points.Count; i++)
            line.Add(new Vector2(points.Count == 1 ? 1 : i / (float)(points.Count - 1), points[i].Rating - low));
        if (points.Count == 1) line.Insert(0, new Vector2(0, line[0].Y));
        chart.Line(line, high - low, LineColor);
        chart.XLabel(0, 1, points.Count == 1 ? "1" : $"1 … {points.Count}");
    }

    void Say(string text)
    {
        if (note != null) note.Text = text;
    }

    void Close()
    {
        client?.Dispose();
        client = null;
    }

    public override void OnDestroy() => Close();
}
