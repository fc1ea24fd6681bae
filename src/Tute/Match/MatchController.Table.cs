using Tute.Cards;
using Tute.Menus;
using Tute.Rules;
using TextLabel = Tute.Engine.TextLabel;

namespace Tute.Match;

/// <summary>The table's set-up helpers, the card taps and the person's declarations, alike on both tables.</summary>
public abstract partial class MatchController
{
    /// <summary>A new text label from the scene's label template.</summary>
    protected abstract TextLabel MakeLabel();

    /// <summary>The last cards are being played (the obligations bind the person's answer).</summary>
    public bool InLastCards => Moment == Tute.Table.TableState.LastCards;

    /// <summary>Tricks are being played: while the stock lasts or in the last cards.</summary>
    public bool TricksInPlay => Moment is Tute.Table.TableState.Playing or Tute.Table.TableState.LastCards;

    /// <summary>The card that takes the finished trick while it lies still on the table; null at any other moment.</summary>
    public Cards.Card? TrickWinnerCard => TricksInPlay && TrickComplete && TrickWaiting && !CheckAnimations()
        ? PlayerTakesTrick ? cardTablePlayer : OpponentTableCard : null;

    /// <summary>
    /// Whose move the table shows: true the person's, false the other side's, none out of play or
    /// while both cards of a trick lie on the table.
    /// </summary>
    public bool? SideToMove => !TricksInPlay || (cardTablePlayer != null && OpponentTableCard != null) ? null : PlayerTurn;

    public abstract void Play_Click();

    /// <summary>A give-back deal the model ended (a side passed 100): the deal ends on the table.</summary>
    public void CheckGiveBackWinner()
    {
        if (!Session.HasDeal || Seen.Ending != DealEnding.GiveBackPassed || dealEndShown) return;
        dealEndShown = true;
        EndDealEarly();
        ShowStats();
    }

    // The early end of the deal in play has been shown.
    private bool dealEndShown;

    /// <summary>The press of a pair's button: checks and effects of this table.</summary>
    protected abstract void SingSuit(string suit, GameObject button);

    /// <summary>The press of a tute button: checks and effects of this table.</summary>
    protected abstract void SingTute(bool kings, GameObject button);

    /// <summary>The deal ends before its last trick (a tute, or a side past 100 in a give-back deal), or is played out: its end shows.</summary>
    protected void EndDealEarly()
    {
        table.MoveTo(Tute.Table.TableState.RoundEnd);
        elapsedTime = 0;
    }

    public void SingOros_Click() => SingSuit("O", singOros);
    public void SingBastos_Click() => SingSuit("B", singBastos);
    public void SingEspadas_Click() => SingSuit("E", singEspadas);
    public void SingCopas_Click() => SingSuit("C", singCopas);
    public void SingTuteReyes_Click() => SingTute(kings: true, singTuteReyes);
    public void SingTuteCaballos() => SingTute(kings: false, singTuteCaballos);

    protected static Vector2 L(float x, float y) => Constants.ChangeCoord(x, y);

    /// <summary>A button, icon or panel of the table: a sprite on the "UI" layer, with a hit area if asked.</summary>
    protected GameObject UiObject(string name, string image, Vector2 world, bool collider, bool shown)
    {
        var o = Scene.CreateSpriteObject(name, image, SortingLayers.UI, SortingLayers.ValueOf(SortingLayers.UI));
        o.Position = new Vector3(world, 0);
        if (collider) o.AddBoxColliderFittedToSprite();
        o.SetActive(shown);
        return o;
    }

    protected TextLabel NewLabel(string name, Vector2 world, bool shown, string text = "")
    {
        var l = MakeLabel();
        l.gameObject.Name = name;
        l.gameObject.Position = new Vector3(world, 0);
        if (text.Length > 0) l.Text = text;
        l.gameObject.SetActive(shown);
        return l;
    }

    /// <summary>
    /// The table's buttons, declaration icons and pictures, the two sides' icons, the panels and the
    /// statistics rows: alike on both tables but for the other side's icon and the panels' pictures.
    /// </summary>
    protected void CreateTableObjects(string opponentIconName, string opponentIconImage, string statsName, string statsImage, string totalsImage)
    {
        int sy = Constants.SCREEN_SIZEY;
        playButton = UiObject("PlayButton", "Images/Jugar", L(838, sy - 373), true, false);
        singOros = UiObject("SingOros", "Images/CantarOros", L(300, sy - 540), true, false);
        singBastos = UiObject("SingBastos", "Images/CantarBastos", L(432, sy - 540), true, false);
        singEspadas = UiObject("SingEspadas", "Images/CantarEspadas", L(561, sy - 540), true, false);
        singCopas = UiObject("SingCopas", "Images/CantarCopas", L(704, sy - 540), true, false);
        singTuteReyes = UiObject("TuteReyes", "Images/CantarTuteReyes", L(836, sy - 540), true, false);
        singTuteCaballos = UiObject("TuteCaballos", "Images/CantarTuteReyes", L(836, sy - 540), true, false);
        singTuteReyesImg = UiObject("TuteReyesImg", "Images/TuteDeReyes", Vector2.Zero, false, false);
        singTuteCaballosImg = UiObject("TuteReyesImg", "Images/TuteDeCaballos", Vector2.Zero, false, false);
        singOrosIcon = UiObject("SingOrosIcon", "Images/CantarOros", Vector2.Zero, true, false);
        singEspadasIcon = UiObject("SingEspadasIcon", "Images/CantarEspadas", Vector2.Zero, true, false);
        singBastosIcon = UiObject("SingBastosIcon", "Images/CantarBastos", Vector2.Zero, true, false);
        singCopasIcon = UiObject("SingCopasIcon", "Images/CantarCopas", Vector2.Zero, true, false);
        changeCardButton = UiObject("changeButton", "Images/Cambiar", L(330, sy - 320), true, false);
        playerIcon = UiObject("PlayerIcon", "Images/templateiconplayer", L(60, 150), false, true);
        cpuIcon = UiObject(opponentIconName, opponentIconImage, L(60, 500), false, true);
        statsPanel = UiObject(statsName, statsImage, Vector2.Zero, false, false);
        trophyPanel = UiObject("trophy", "Images/trophy", Vector2.Zero, false, false);
        totalWinsPanel = UiObject("TotalWins", totalsImage, Vector2.Zero, false, false);
        foreach (var b in new[] { playButton, singOros, singBastos, singEspadas, singCopas, singTuteReyes, singTuteCaballos, changeCardButton }) AsButton(b);
        statsIconsPlayer = new GameObject[numberSingIcons];
        statsIconsCpu = new GameObject[numberSingIcons];
        CreateStatsRows();
    }

    /// <summary>
    /// A table button is an engine button drawn as its image alone (no hover growth or rest tint): a
    /// click or a touch on it presses it; shown only while the session's legal moves offer it.
    /// </summary>
    private void AsButton(GameObject o)
    {
        var b = o.AddComponent(new UIButton { RestTint = ColorF.White, HoverScale = 1f, PressScale = 1f, Focusable = false });
        b.Clicked += () => TapButton(o);
    }

    // A click on a table button: while a finished trick lies on the table the click collects it, as any tap does.
    private void TapButton(GameObject o)
    {
        if (CollectOnTap()) return;
        PressButton(o);
    }

    /// <summary>The person's taps on the table in play (a table button's tap is the button's).</summary>
    protected void PlayTap(Vector2 point)
    {
        if (TricksInPlay) CardTaps(point);
    }

    /// <summary>A tap or mouse release at a world point, acted on by the moment: a move in play, else the end screens' "continue".</summary>
    public void HandleInput(Vector2 point)
    {
        if (Moment is Tute.Table.TableState.Playing or Tute.Table.TableState.LastCards) PlayTap(point);
        else Continue();
    }

    /// <summary>Both hands are empty and no card lies on the table: the last trick has been given.</summary>
    protected internal bool TableEmptied => player.handPlayer.Count == 0 && OpponentHand.handPlayer.Count == 0 && cardTablePlayer == null && OpponentTableCard == null;

    /// <summary>The deal was played out on the table: the last trick's 10 is shown and the end-of-deal panel opens.</summary>
    protected internal void ShowDealPlayedOut()
    {
        EndDealEarly();
        AddLastTrickBonus();
        elapsedTime = 0;
        ShowStats();
    }

    /// <summary>Hides the match's result.</summary>
    public abstract void UnshowGameOver();

    /// <summary>Shows the stored totals of matches won and lost.</summary>
    public abstract void ShowTotalWins();

    /// <summary>The match's result closes: the table is cleared and the totals show.</summary>
    protected internal void ShowTotalsAfterMatch()
    {
        ResetGame();
        table.MoveTo(Tute.Table.TableState.TotalWins);
        UnshowGameOver();
        ShowTotalWins();
    }

    /// <summary>The press of the exchange button.</summary>
    public abstract void ChangeCard_Click();

    /// <summary>Writes the points and the games won into their labels.</summary>
    public void UpdateScore()
    {
        SetNumber(totalPointsPlayer, ShownPoints(Me));
        SetNumber(totalPointsCpu, ShownPoints(Them));
        SetNumber(gamesPlayerLabel, BadgeGames(Me));
        SetNumber(gamesCpuLabel, BadgeGames(Them));
    }

    // Every frame: a new text only when the number changed.
    protected static void SetNumber(TextLabel label, int n)
    {
        if (label.Text.Length == 0 || !int.TryParse(label.Text, out var shown) || shown != n) label.Text = Num(n);
    }

    /// <summary>
    /// Clears what the table shows of a deal: the cards on the table, the won piles, the deck, the
    /// declaration icons and the announcement. A new game clears the hands and points too; a
    /// give-back deal keeps the points and clears only the hands and declarations.
    /// </summary>
    protected void ClearDeal(bool newGame, bool shuffle = true)
    {
        deckCpu.Clear();
        deckPlayer.Clear();
        if (shuffle) ResetDeck();
        else GatherDeck();
        cardSuit = null;
        pointsCleared = newGame;
        cardTablePlayer = null;
        OpponentTableCard = null;
        // The cards left the hands with the deck's reset; the deal's declarations go with it.
        player.Reset();
        OpponentHand.Reset();
        dealCleared = true;
        tuteShown = null;
        ResetSingIcons();
        EndAnnouncement();
    }

    /// <summary>The deck back in one pile for the next deal (shuffled here, or in the order a server sent).</summary>
    protected abstract void ResetDeck();

    /// <summary>The deck back in one pile, its order kept.</summary>
    protected virtual void GatherDeck() => ResetDeck();

    /// <summary>
    /// The match's result stands alone on the table: a deal cut short (a tute, a side past 100)
    /// would leave its hands, stock, piles, icons and banner under it. The points stay; the deck keeps
    /// its order, so the next match is shuffled as it would have been.
    /// </summary>
    protected void ClearForResult()
    {
        ClearDeal(newGame: false, shuffle: false);
        HideAlert();
    }

    /// <summary>The speed of the cards and the sound, as the options set them.</summary>
    protected void LoadTablePreferences()
    {
        timeTransition = 1.15f - Prefs.GetFloat(PrefKeys.Velocity, 0.5f);
        sound = Prefs.GetInt(PrefKeys.Sound, 1) == 1;
    }

    /// <summary>The statistics rows: five tick-or-cross icons per side, then a label for the points.</summary>
    protected void CreateStatsRows()
    {
        var ok = Engine.Resources.LoadSprite("Images/correct");
        var wrong = Engine.Resources.LoadSprite("Images/wrong");
        for (int i = 0; i < numberSingIcons; i++)
        {
            if (i < 5)
            {
                statsIconsPlayer[i] = StatRow("statsPlayer" + i, ok, wrong);
                statsIconsCpu[i] = StatRow("statsCpu" + i, ok, wrong);
            }
            else
            {
                statsIconsPlayer[i] = NewLabel("Label", Vector2.Zero, false).gameObject;
                statsIconsCpu[i] = NewLabel("Label", Vector2.Zero, false).gameObject;
            }
        }
    }

    private GameObject StatRow(string name, Sprite? ok, Sprite? wrong)
    {
        var o = Scene.CreateObject(name);
        var icon = o.AddComponent(new StatIcon { iconOK = ok, iconWrong = wrong });
        o.Sprite = icon.iconOK;
        o.SortingLayer = SortingLayers.Labels;
        o.SortingOrder = SortingLayers.ValueOf(SortingLayers.UI);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Result recording, alike for both pairs of stored counts: one more for the winner, both
    /// written and saved, then read back.
    /// </summary>
    protected void RecordResult(bool playerWon, string playerKey, string otherKey, ref int playerCount, ref int otherCount)
    {
        if (playerWon) playerCount++; else otherCount++;
        Prefs.SetInt(playerKey, playerCount);
        Prefs.SetInt(otherKey, otherCount);
        Prefs.Save();
        playerCount = Prefs.GetInt(playerKey, 0);
        otherCount = Prefs.GetInt(otherKey, 0);
    }

    /// <summary>The totals panel with the two stored counts.</summary>
    protected void ShowTotalsPanel(int mine, int theirs)
    {
        continueLabel.gameObject.SetActive(true);
        totalWinsPanel.SetActive(true);
        totalWinsPlayerLabel.gameObject.SetActive(true);
        totalWinsCpuLabel.gameObject.SetActive(true);
        totalWinsPlayerLabel.Text = Num(mine);
        totalWinsCpuLabel.Text = Num(theirs);
    }

    protected void HideTotalsPanel()
    {
        totalWinsPanel.SetActive(false);
        totalWinsPlayerLabel.gameObject.SetActive(false);
        totalWinsCpuLabel.gameObject.SetActive(false);
        continueLabel.gameObject.SetActive(false);
    }

    protected void HideTrophy()
    {
        trophyPanel.SetActive(false);
        localizedStringWin.gameObject.SetActive(false);
        continueLabel.gameObject.SetActive(false);
    }

    // The card of the hand under the pointer when the press began: the one a tap selects, even
    // if the hand moved under the pointer before the release.
    private Tute.Cards.Card? pressedCard;
    private bool pressSeen, pressEnded;

    /// <summary>Notes, each frame before the taps, the card of the person's hand under a press that begins.</summary>
    protected internal void NotePress()
    {
        if (pressEnded) { pressSeen = pressEnded = false; pressedCard = null; }
        var cam = Engine.MainCamera;
        if (cam == null) return;
        if (Input.MouseButtonPressed)
        {
            pressSeen = true;
            pressedCard = player.CardAt(cam.ScreenToWorld(Input.MousePosition));
        }
        else if (!pressSeen && Input.TouchCount > 0 && !Input.GetTouch(0).Ended)
        {
            pressSeen = true;
            pressedCard = player.CardAt(cam.ScreenToWorld(Input.GetTouch(0).ScreenPosition));
        }
        if (Input.MouseButtonReleased || (Input.TouchCount > 0 && Input.GetTouch(0).Ended)) pressEnded = true;
    }

    /// <summary>A tap during play: the hand's selection (a tap on a shown button is the button's, not the card's under it).</summary>
    protected void CardTaps(Vector2 point)
    {
        // A tap while a finished trick lies on the table collects it, and does nothing else.
        if (CollectOnTap()) return;
        if (!pressSeen) player.OnlyOneSelected(point);
        else if (pressedCard != null) player.OnlyOneSelected(pressedCard);
    }

    /// <summary>
    /// The press of a shown table button, by a tap or by its key: play (the selected card, unless the
    /// obligations of the last cards forbid it, when the reason shows), a declaration on the person's
    /// turn, or the exchange while the stock lasts.
    /// </summary>
    public void PressButton(GameObject button)
    {
        if (!button.ActiveSelf || !TricksInPlay) return;
        if (button == changeCardButton)
        {
            if (!InLastCards) ChangeCard_Click();
            return;
        }
        if (!PlayerTurn) return;
        if (button == playButton)
        {
            if (InLastCards && OpponentTableCard != null && player.SelectedCard is { } sel && !AllowedOrExplained(sel)) return;
            Play_Click();
        }
        else if (button == singOros) SingOros_Click();
        else if (button == singBastos) SingBastos_Click();
        else if (button == singEspadas) SingEspadas_Click();
        else if (button == singCopas) SingCopas_Click();
        else if (button == singTuteReyes) SingTuteReyes_Click();
        else if (button == singTuteCaballos) SingTuteCaballos();
    }

    /// <summary>The person's "continue" on the end-of-deal, match-end and totals screens (a tap anywhere, or Enter).</summary>
    public void Continue() => table.Continue();

    /// <summary>The person declares the king and knight of a suit (40 in trumps, else 20) at the press, and the table shows it.</summary>
    protected void DeclarePair(string suit, GameObject button, Func<bool> allowed, Action? announce = null)
    {
        var move = Move.DeclarePair(SuitOf(suit));
        if (allowed() && PressMove(button, move)) announce?.Invoke();
    }

    /// <summary>The suit of a suit letter ("O", "C", "E", "B").</summary>
    protected static Suit SuitOf(string letter) =>
        Suits.TryParse(letter, out var s) ? s : throw new ArgumentException($"not a suit: \"{letter}\"", nameof(letter));

    /// <summary>The person declares four kings or four knights at the press: the deal ends.</summary>
    protected void DeclareTute(bool kings, GameObject button, Func<bool> allowed, Action? announce = null)
    {
        if (allowed() && PressMove(button, kings ? Move.TuteKings : Move.TuteKnights)) announce?.Invoke();
    }
}
