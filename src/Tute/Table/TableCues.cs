using Tute.Match;

namespace Tute.Table;

/// <summary>
/// What a match table shows around the play: whose move it is, who takes the trick, the stock's count, the captions by
/// the badges and the row of the person's controls. Built once the controller has made its
/// objects (in the same frame, before anything is drawn); it only reads the controller's state.
/// </summary>
public sealed class TableCues : Component
{
    public MatchController table = null!;
    public GameObject? stack;
    public Func<Scene, TextLabel> label = null!;
    public Func<string> opponentName = () => "";
    /// <summary>The person's own name under the person's badge (online; empty against the computer).</summary>
    public Func<string> playerName = () => "";
    /// <summary>The online move clock, when the table has one.</summary>
    public Func<TextLabel?> clock = () => null;

    public TurnCue turnCue = null!;
    public StockCounter stockCounter = null!;
    public ControlRow controlRow = null!;
    public ChangeCardFace changeCardFace = null!;
    public SideCaptions captions = null!;
    public TableKeys keys = null!;
    public TrumpMark trumpMark = null!;
    public DeclarationValues declarationValues = null!;
    public TrickWinnerMark trickWinnerMark = null!;
    public DealPanelCaptions dealPanel = null!;

    /// <summary>Adds the cues to a table; the stack, if any, is hidden until the stock is dealt from.</summary>
    public static TableCues Create(Scene scene, MatchController table, Func<Scene, TextLabel> label, Func<string> opponentName,
        GameObject? stack = null, Func<TextLabel?>? clock = null)
    {
        stack?.SetActive(false);
        return scene.CreateObject("TableCues").AddComponent(new TableCues
        {
            table = table, stack = stack, label = label, opponentName = opponentName, clock = clock ?? (() => null),
        });
    }

    public override void Start()
    {
        var t = table;
        turnCue = TurnCue.Create(Scene, t);
        stockCounter = StockCounter.Create(Scene, t, stack, label);
        controlRow = ControlRow.Create(Scene, t.changeCardButton, t.singOros, t.singBastos, t.singEspadas, t.singCopas,
            t.singTuteReyes, t.singTuteCaballos, t.playButton);
        changeCardFace = ChangeCardFace.Create(Scene, t);
        captions = SideCaptions.Create(Scene, t, label, opponentName, playerName);
        if (clock() is { } countdown) captions.CaptionClock(countdown, label);
        trumpMark = TrumpMark.Create(Scene, t, label, captions.English);
        declarationValues = DeclarationValues.Create(Scene, t, label);
        trickWinnerMark = TrickWinnerMark.Create(Scene, t);
        dealPanel = DealPanelCaptions.Create(Scene, t, label, opponentName, captions.English);
        keys = TableKeys.Create(Scene, t, label, Scene.FindComponent<TableHint>()?.button);
    }
}
