using Tute.Engine;
using Tute.Match;
using Tute.Menus;
using Tute.Rules;
using Tute.Table;
using Tute.Tests.Match;
using State = Tute.Table.TableState;

namespace Tute.Tests.Table;

public class KeyboardPlayTests
{
    /// <summary>
    /// A person at the keyboard, making the moves the tapping person makes: the arrows to the card,
    /// Enter to play it, a button's key for a declaration or the exchange, Enter on the end screens.
    /// </summary>
    private sealed class KeyboardPerson(GameTable t)
    {
        private readonly SimulatedPerson chooser = new(t.Host);
        public int Keys, Declared;

        public void Act()
        {
            var c = t.C;
            if (c.pressPending || c.CheckAnimations()) return;
            switch (c.gameState)
            {
                case State.RoundEnd or State.GameOver or State.TotalWins:
                    Press(Key.Enter);
                    return;
                case State.Playing or State.LastCards:
                    break;
                default:
                    return;
            }
            if (!c.PlayerTurn || c.cardTablePlayer != null || !c.Session.HasDeal || c.Seen.Phase == Tute.Rules.DealPhase.Ended || c.Seen.ToMove != MatchController.Me) return;
            if (chooser.Choose(c) is not { } move) return;
            if (move.Kind != MoveKind.Play)
            {
                t.Host.Type(move.Kind switch
                {
                    MoveKind.Exchange => "x",
                    MoveKind.DeclareTuteKings or MoveKind.DeclareTuteKnights => "t",
                    _ => move.Suit.Name()[..1].ToLowerInvariant(),
                });
                Keys++;
                Declared++;
                return;
            }
            int want = c.player.handPlayer.IndexOf(c.SceneCard(move.Card));
            int at = c.player.cardSelected;
            Press(at == want ? Key.Enter : at < want ? Key.Right : Key.Left);
        }

        private void Press(Key k)
        {
            t.Host.PressKey(k);
            Keys++;
        }
    }

    [Fact]
    public void A_whole_match_against_the_computer_is_played_by_keys_alone()
    {
        var t = new GameTable(prefs: p => p.SetInt(PrefKeys.MatchTo, 2));
        var person = new KeyboardPerson(t);
        int matchesWon = t.C.totalWinsPlayer + t.C.totalWinsCpu;
        var last = t.C.gameState;
        bool totalsLeft = false;
        for (int frame = 0; frame < 60 * 60 * 60 && !totalsLeft; frame++)
        {
            person.Act();
            t.Host.Step();
            totalsLeft = last == State.TotalWins && t.C.gameState == State.Shuffling;
            last = t.C.gameState;
        }
        Assert.True(totalsLeft, $"the match did not end; state {t.C.gameState}");
        Assert.Equal(matchesWon + 1, t.C.totalWinsPlayer + t.C.totalWinsCpu);
        Assert.True(person.Keys > 20, "too few keys for a match");
    }

    // The person holds the king and the knight of Oros, Bastos trumps, and wins the first trick: the pair is offered.
    private static GameTable OrosOffered()
    {
        var t = new GameTable();
        t.Stack(new[] { "10O", "9O", "1E", "4E", "5C", "6E" }, new[] { "2E", "3C", "4C", "5O", "7C", "6C" }, "1B",
            "3E", "7E", "3O", "7O");
        t.ToPlaying();
        t.Play("1E");
        t.Resolve();
        t.Until(c => c.PlayerTurn && c.canSingOros && !c.CheckAnimations());
        return t;
    }

    // The key's letter reads at the design window's size whatever the row's scale, on a cap of its own
    // drawn under it, standing on the button's top edge clear of the value the button says.
    [Fact]
    public void A_buttons_key_cap_is_large_enough_to_read_and_clear_of_its_value()
    {
        var t = OrosOffered();
        t.Host.Step();
        var button = t.C.singOros;
        var cap = t.Host.Scene.Find(button.Name + " Key")!.GetComponent<Tute.Engine.TextLabel>()!;
        var back = t.Host.Scene.Find(button.Name + " Key Backdrop")!;
        Assert.Equal("O", cap.Text);
        Assert.True(cap.gameObject.ActiveInHierarchy && back.ActiveInHierarchy);
        float pixelsPerUnit = 640 / (2 * t.Host.Engine.MainCamera!.OrthographicSize);
        Assert.True(cap.FontSize * cap.gameObject.Scale.Y * pixelsPerUnit >= 24, $"the key's letter is {cap.FontSize * cap.gameObject.Scale.Y * pixelsPerUnit} px");
        Assert.True(UIHit.Above(cap.gameObject, back));

        var box = back.GetComponent<LabelBackdrop>()!.WorldSize;
        var at = back.WorldPosition;
        var b = button.WorldPosition;
        var half = button.SpriteWorldSize * new System.Numerics.Vector2(button.Scale.X, button.Scale.Y) / 2;
        Assert.True(box.X >= cap.Measure().X && box.Y >= TableKeys.CapSize * 0.9f);
        Assert.InRange(at.Y - box.Y / 2, b.Y + half.Y, b.Y + half.Y + 0.05f);
        Assert.InRange(at.X + box.X / 2, b.X, b.X + half.X + 0.001f);
        var value = t.Host.Scene.FindComponent<DeclarationValues>()!.values.Single(v => v.Button == button).Value;
        var size = value.Measure();
        Assert.True(value.gameObject.WorldPosition.Y + size.Y / 2 <= at.Y - box.Y / 2, "the cap covers the pair's value");
    }

    [Fact]
    public void Tab_reaches_a_shown_declaration_and_Enter_declares_it()
    {
        var t = OrosOffered();
        var keys = t.Host.Scene.FindComponent<TableKeys>()!;
        Assert.Null(keys.focusedButton);
        // The button says what the pair is worth: 20 out of trumps.
        var values = t.Host.Scene.FindComponent<DeclarationValues>()!;
        Assert.Equal("20", values.values.Single(v => v.Button == t.C.singOros).Value.Text);
        // Tab goes along the shown buttons, left to right, and back to the hand.
        var seen = new List<GameObject?>();
        for (int i = 0; i < 4 && (seen.Count == 0 || seen[^1] != null); i++)
        {
            t.Host.PressKey(Key.Tab);
            t.Host.Step();
            seen.Add(keys.focusedButton);
        }
        Assert.Contains(t.C.singOros, seen);
        Assert.Null(seen[^1]);
        while (keys.focusedButton != t.C.singOros)
        {
            t.Host.PressKey(Key.Tab);
            t.Host.Step();
        }
        Assert.NotNull(keys.FocusRing);
        t.Host.PressKey(Key.Enter);
        t.Host.Step();
        t.Idle();
        Assert.True(t.C.ShownDeclared(Tute.Rules.Seat.Zero, Tute.Rules.Suit.Oros));
        Assert.True(t.C.Seen.DeclaredThisTurn);
    }

    [Fact]
    public void Enter_answers_the_exit_dialog_and_plays_no_card_in_the_frame_it_closes()
    {
        var t = new GameTable();
        t.ToPlaying();
        t.Host.PressKey(Key.Right);
        t.Host.Step();
        var selected = t.C.player.SelectedCard;
        Assert.NotNull(selected);
        t.Host.PressKey(Key.Escape);
        t.Host.Step();
        var panel = t.Host.Scene.FindComponent<HomePanel>()!;
        Assert.True(panel.IsShown);
        // The dialog starts on "No": Enter closes it, and the card stays in the hand.
        t.Host.PressKey(Key.Enter);
        t.Host.Step();
        t.Host.Step();
        Assert.False(panel.IsShown);
        Assert.Null(t.C.cardTablePlayer);
        Assert.Same(selected, t.C.player.SelectedCard);
        t.Host.PressKey(Key.Enter);
        t.Host.Step();
        t.Until(c => c.cardTablePlayer == selected);
    }
}
