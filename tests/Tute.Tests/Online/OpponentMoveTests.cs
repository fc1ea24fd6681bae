/*
 * Plays the relayed moves of an opponent against a real client and checks which ones its table
 * accepts. Each test stacks both decks during the shuffle, plays one trick that the opponent wins
 * with 1C, then hands raw server messages to the first device through Receive. The second device
 * is paused after the deal, so only those messages speak for it. The tests read the outcome from
 * the client: the hands, the points, the turn and a count of refused moves. Later messages depend
 * on earlier ones having changed whose turn it is and what the opponent holds.
 */
using System.Numerics;
using Tute.Online;
using Tute.Protocol;
using State = Tute.Table.TableState;
using Turn = Tute.Online.GameClient.TurnGame;

namespace Tute.Tests.Online;

/// <summary>
/// The opponent's moves as the server relays them, on a device whose deal is stacked: the
/// opponent wins the first trick with the ace of Copas and then leads. The other device is
/// paused; its moves are written here as the server would relay them.
/// </summary>
public sealed class OpponentMoveTests : IDisposable
{
    /// <summary>
    /// The three Copas let this device lose the first trick to 1C by playing 4C. 3E is there to
    /// beat the opponent's 10E and 5B to lead Bastos in the last-cards test.
    /// </summary>
    private static readonly string[] Mine = { "4C", "5C", "6C", "2E", "3E", "5B" };
    /// <summary>
    /// With 1C spent on the first trick, the four tens remain, which is what the declaration "TR"
    /// needs.
    /// </summary>
    private static readonly string[] Kings = { "1C", "10O", "10C", "10E", "10B", "3B" };
    /// <summary>
    /// 10O and 9O are the pair for declaring Oros, worth 40 because Trump is an Oros card, and 7O
    /// can be exchanged for Trump. 10E and 3B are plain leads.
    /// </summary>
    private static readonly string[] Pairs = { "1C", "7O", "10O", "9O", "10E", "3B" };
    private const string Trump = "1O";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// server and devices and Dispose stops them.
    /// </summary>
    private readonly OnlineTable table = new();

    public void Dispose() => table.Dispose();

    /// <summary>A match whose first deal gives this device Mine and the opponent theirs; returns this device after the first trick.</summary>
    private Device OpponentWonFirstTrick(string[] theirs, params byte[][] withTheAnswer) => FirstTrick(theirs, true, withTheAnswer);

    /// <summary>
    /// Plays the first trick whichever side leads, delivering the extra messages in order without
    /// stepping a frame between them. With settle false it returns before waiting for the trick to
    /// resolve, for tests that watch what happens meanwhile.
    /// </summary>
    private Device FirstTrick(string[] theirs, bool settle, params byte[][] withTheAnswer)
    {
        // Match runs this callback once both devices are shuffling and nothing is dealt, so the
        // order set here is the order dealt.
        var (a, b) = table.Match(beforeDeal: (a, b) =>
        {
            // Both decks must end up identical, or the two devices would disagree about the hands.
            // If a is the dealer, each deck starts with theirs, then Mine, then Trump: a passes
            // theirs as the other hand, b as its own.
            foreach (var d in new[] { a, b })
            {
                bool receives = !d.C.playerIsDealer;
                var me = d == a ? Mine : theirs;
                var other = d == a ? theirs : Mine;
                // The stock's first two cards: the winner of the first trick draws the first.
                d.Stack(receives ? me : other, receives ? other : me, Trump);
                var cards = d.C.deck._deck;
                // Six and six cards plus the trump fill indexes 0 to 12, so the stock starts at
                // 13. The first trick's winner draws 2B and its loser 4B; when the person wins the
                // second, 7B goes to the person and 6B to the opponent. This must follow Stack,
                // whose own swaps could move these cards away again.
                foreach (var (id, at) in new[] { ("2B", 13), ("4B", 14), ("7B", 15), ("6B", 16) })
                {
                    // Swapping rather than overwriting keeps every card in the deck exactly once.
                    int j = Array.FindIndex(cards, c => c.CardID == id);
                    (cards[j], cards[at]) = (cards[at], cards[j]);
                }
            }
        });
        // From here b is never stepped, so it cannot send a move of its own that would mix with
        // the written ones.
        b.Paused = true;
        var c = a.C;
        // The lead is not fixed by the stacking, so both orders of the first trick are handled and
        // end the same way: 4C loses to 1C.
        if (c.PlayerTurn)
        {
            PlayMine(a, "4C");
            table.Require(() => c.ShownToMove == Tute.Rules.Seat.One, "the person's lead");
            // The card goes in front of the extra messages, so a declaration or next lead queues
            // behind the card that wins the trick.
            foreach (var m in withTheAnswer.Prepend(Messages.OpponentPlayCard("1C"))) a.Receive(m);
        }
        else
        {
            a.Receive(Messages.OpponentPlayCard("1C"));
            table.Require(() => c.cardTableOpponent != null && !c.CheckAnimations(), "the opponent's lead");
            PlayMine(a, "4C");
            table.Require(() => c.cardTablePlayer != null, "the person's answer");
            foreach (var m in withTheAnswer) a.Receive(m);
        }
        if (!settle) return a;
        // Two cards in the opponent's pile mean the trick is won, and an empty queue means the
        // extra messages have been judged too. Tests can then compare counts and hands without a
        // late change.
        table.Require(() => c.deckCpu.Count == 2 && !c.CheckAnimations() && c.OpponentMovesWaiting == 0, "the first trick resolved and drawn");
        Assert.Equal(Tute.Rules.Seat.One, c.ShownToMove);
        Assert.Contains(c.opponent.handPlayer, x => x.CardID == "2B");
        return a;
    }

    /// <summary>
    /// Plays a card as a person does: a tap selects it, which brings up the play button, and a tap
    /// on that puts it on the table. Each wait is needed because the next tap relies on the state
    /// the previous one produced.
    /// </summary>
    private void PlayMine(Device d, string id)
    {
        var card = d.Card(id);
        table.Require(() => !d.C.CheckAnimations(), "a still table");
        d.Host.Tap(card.gameObject);
        table.Require(() => d.C.playButton.ActiveSelf, "the play button");
        d.Host.Tap(d.C.playButton);
        table.Require(() => d.C.cardTablePlayer == card, "the card on the table");
    }

    [Fact]
    public void A_declaration_sent_with_the_winning_card_waits_for_the_trick_and_scores_on_the_opponents_side()
    {
        var a = OpponentWonFirstTrick(Pairs, Messages.OpponentSing("O"));
        var c = a.C;
        Assert.True(c.ShownDeclared(Tute.Rules.Seat.One, Tute.Rules.Suit.Oros));
        // 11 of the ace and 40 of the pair in trumps.
        Assert.Equal(51, c.ShownPoints(Tute.Rules.Seat.One));
        Assert.Equal(0, c.refusedOpponentMoves);
        // Lets the icon's flight finish before its position is checked.
        table.Run(1.2f);
        Assert.True(c.singOrosIcon.ActiveSelf);
        Assert.True(c.singOrosIcon.Position.Y > 0, "the icon flies to the opponent's side");

        // The same declaration again is refused and scores nothing.
        a.Receive(Messages.OpponentSing("O"));
        table.Run(0.2f);
        Assert.Equal(51, c.ShownPoints(Tute.Rules.Seat.One));
        Assert.Equal(1, c.refusedOpponentMoves);
    }

    /// <summary>
    /// After one frame only the change has been applied: 7O lies as the trump card and the table is
    /// still empty. The lead of 1O is legal only because the change put it in the opponent's hand
    /// first.
    /// </summary>
    [Fact]
    public void A_change_and_a_play_in_one_frame_are_applied_in_order_so_the_card_taken_can_be_played()
    {
        var a = OpponentWonFirstTrick(Pairs);
        var c = a.C;
        a.Receive(Messages.OpponentChangeCard("7O"));
        a.Receive(Messages.OpponentPlayCard(Trump));
        table.Step();
        Assert.Equal("7O", c.cardSuit!.CardID);
        Assert.Null(c.cardTableOpponent);
        table.Require(() => c.cardTableOpponent != null, "the opponent's lead");
        Assert.Equal(Trump, c.cardTableOpponent!.CardID);
        Assert.True(c.PlayerTurn);
        Assert.Equal(0, c.refusedOpponentMoves);
        Assert.DoesNotContain(c.opponent.handPlayer, x => x.CardID is "7O" or Trump);
    }

    /// <summary>
    /// Each row is wrong for the hand 7O, 10O, 9O, 10E, 3B, 2B. 5C is in the person's hand, Espadas
    /// lacks 9E, there are two kings instead of four, 10O is held but is no seven, and 7C is not
    /// held.
    /// </summary>
    public static TheoryData<string, byte[]> Illegal => new()
    {
        { "a card it does not hold", Messages.OpponentPlayCard("5C") },
        { "a pair it does not hold", Messages.OpponentSing("E") },
        { "a tute it does not hold", Messages.OpponentSing("TR") },
        { "an unknown declaration", Messages.OpponentSing("XX") },
        { "a change with a card that is not the seven", Messages.OpponentChangeCard("10O") },
        { "a change with a card it does not hold", Messages.OpponentChangeCard("7C") },
    };

    [Theory]
    [MemberData(nameof(Illegal))]
    public void A_move_the_opponent_cannot_make_is_dropped_and_the_table_stays(string what, byte[] message)
    {
        var a = OpponentWonFirstTrick(Pairs);
        var c = a.C;
        // The hand is taken as text before the message, so a card lost, gained or reordered shows
        // up in the comparison afterwards.
        var hand = string.Join(",", c.opponent.handPlayer.Select(x => x.CardID));
        int points = c.ShownPoints(Tute.Rules.Seat.One);
        a.Receive(message);
        table.Run(0.5f);
        Assert.True(c.refusedOpponentMoves == 1, what);
        Assert.Equal(hand, string.Join(",", c.opponent.handPlayer.Select(x => x.CardID)));
        Assert.Equal(points, c.ShownPoints(Tute.Rules.Seat.One));
        Assert.Equal(Trump, c.cardSuit!.CardID);
        Assert.Null(c.cardTableOpponent);
        Assert.Equal(Tute.Rules.Seat.One, c.ShownToMove);
        Assert.Equal(State.Playing, c.gameState);

        // The legal lead that follows is applied as usual.
        a.Receive(Messages.OpponentPlayCard("3B"));
        table.Require(() => c.cardTableOpponent != null, "the opponent's lead");
    }

    [Fact]
    public void A_second_card_before_the_person_answers_is_out_of_turn()
    {
        var a = OpponentWonFirstTrick(Pairs);
        var c = a.C;
        // Both messages arrive before any frame runs. Applying 3B passes the turn to the person,
        // so 10E is refused when its turn in the queue comes and stays in the hand.
        a.Receive(Messages.OpponentPlayCard("3B"));
        a.Receive(Messages.OpponentPlayCard("10E"));
        table.Require(() => c.OpponentMovesWaiting == 0 && !c.CheckAnimations(), "both moves judged");
        Assert.Equal("3B", c.cardTableOpponent!.CardID);
        Assert.Equal(1, c.refusedOpponentMoves);
        Assert.Contains(c.opponent.handPlayer, x => x.CardID == "10E");
    }

    [Fact]
    public void The_opponents_tute_of_kings_ends_the_deal_and_gives_it_the_game()
    {
        var a = OpponentWonFirstTrick(Kings, Messages.OpponentSing("TR"));
        var c = a.C;
        table.Require(() => c.gameState == State.RoundEnd, "the end of the deal");
        Assert.True(c.singTuteReyesImg.ActiveSelf);
        Assert.True(c.continueLabel.gameObject.ActiveSelf);
        table.Run(0.3f);
        // The tap is on a point of the screen rather than on a button; it closes the finished deal
        // and lets the game be counted.
        a.Host.Tap(new Vector2(0, 0.5f));
        table.Require(() => c.gameState != State.RoundEnd, "the deal closed");
        Assert.Equal((0, 1), (c.gamesPlayer, c.gamesCpu));
        Assert.Equal(State.GetDeck, c.gameState);
        Assert.False(c.singTuteReyesImg.ActiveSelf);
        // The game won is said, by the opponent's name, before the next deal.
        Assert.False(string.IsNullOrEmpty(c.opponentName));
        Assert.True(c.alertMsg.gameObject.ActiveSelf);
        Assert.Equal("Gana " + c.opponentName, c.alertMsg.Text);
    }

    [Fact]
    public void The_opponents_declaration_is_announced_with_its_cards_and_its_next_card_waits()
    {
        // Settling would wait for animations and an empty queue and could run past the
        // announcement, so the test takes over while the trick is still resolving.
        var a = FirstTrick(Pairs, settle: false, Messages.OpponentSing("O"));
        var c = a.C;
        table.Require(() => c.Announcing, "the announcement");
        Assert.Equal("40 en oros", c.alertMsg.Text);
        Assert.Equal(new[] { a.Card("10O").frontCard, a.Card("9O").frontCard }, c.announcedCards.Where(o => o.ActiveSelf).Select(o => o.Sprite));
        a.Receive(Messages.OpponentPlayCard("3B"));
        // Stops 0.4 s short of the announcement's length, when the queued 3B must still be held
        // back.
        table.Run(Tute.Match.MatchController.AnnounceSeconds - 0.4f);
        Assert.Null(c.cardTableOpponent);
        table.Require(() => c.cardTableOpponent != null, "the opponent's lead after the announcement");
        Assert.DoesNotContain(c.announcedCards, o => o.ActiveSelf);
    }

    [Fact]
    public void The_answer_and_the_next_lead_in_one_frame_are_applied_one_at_a_time_even_with_the_card_just_drawn()
    {
        // "2B" is the stock's first card: the opponent draws it only when this device resolves the trick.
        var a = FirstTrick(Pairs, settle: false, Messages.OpponentPlayCard("2B"));
        var c = a.C;
        // The opponent does not hold 2B when the message arrives. Judged at once it would be
        // refused, so a refusal count of zero at the end shows that it waited for the draw.
        Assert.DoesNotContain(c.opponent.handPlayer, x => x.CardID == "2B");
        table.Require(() => c.cardTableOpponent?.CardID == "2B", "the lead after the trick");
        Assert.Equal(2, c.deckCpu.Count);
        Assert.Null(c.cardTablePlayer);
        Assert.True(c.PlayerTurn);
        Assert.Equal(0, c.refusedOpponentMoves);
    }

    [Fact]
    public void In_the_last_cards_a_change_is_not_applied_and_an_answer_must_follow_suit()
    {
        var a = OpponentWonFirstTrick(Pairs);
        var c = a.C;
        // The opponent leads the king of Espadas and the person takes it with the three.
        a.Receive(Messages.OpponentPlayCard("10E"));
        table.Require(() => c.cardTableOpponent != null && !c.CheckAnimations(), "the opponent's lead");
        PlayMine(a, "3E");
        table.Require(() => c.deckPlayer.Count == 2 && !c.CheckAnimations(), "the person's trick");
        Assert.True(c.PlayerTurn);
        Assert.Contains(c.opponent.handPlayer, x => x.CardID == "6B");

        // As in the last cards (the stock's end is far in a real deal): the table and its model.
        c.gameState = State.LastCards;
        static string Ids(IEnumerable<Tute.Cards.Card> cards) => string.Join(' ', cards.Select(x => x.CardID));
        // Setting gameState changes only the table. The rules model is replaced as well, with the
        // same hands, the person to move and the phase of the last cards, so that moves are judged
        // by that phase's rules.
        c.Online.Resume(Tute.Rules.DealState.ForPosition(Ids(c.player.handPlayer), Ids(c.opponent.handPlayer), Trump,
            Tute.Rules.DealPhase.LastCards, Tute.Rules.Seat.Zero, trickWinner: Tute.Rules.Seat.Zero, options: Tute.Rules.RuleOptions.Online));
        // The same change is accepted in the earlier test; here only the phase makes it illegal.
        a.Receive(Messages.OpponentChangeCard("7O"));
        table.Run(0.3f);
        Assert.Equal(Trump, c.cardSuit!.CardID);
        Assert.Equal(1, c.refusedOpponentMoves);

        PlayMine(a, "5B");
        // A trump while holding Bastos breaks the obligation; a Bastos keeps it.
        a.Receive(Messages.OpponentPlayCard("7O"));
        a.Receive(Messages.OpponentPlayCard("2B"));
        // The opponent holds 2B, 3B and 6B, so the trump 7O is refused and raises the count from 1
        // to 2. The 2B queued behind it is then applied, which shows that a refusal does not block
        // the queue.
        table.Require(() => c.cardTableOpponent != null, "the opponent's answer");
        Assert.Equal("2B", c.cardTableOpponent!.CardID);
        Assert.Equal(2, c.refusedOpponentMoves);
        Assert.Contains(c.opponent.handPlayer, x => x.CardID == "7O");
    }
}
