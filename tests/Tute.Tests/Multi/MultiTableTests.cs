using System.Numerics;
using Tute.Engine;
using Tute.History;
using Tute.Menus;
using Tute.Multi;
using Tute.Rules;
using Tute.Tests.Menus;
using Tute.Tests.Support;
using TextLabel = Tute.Engine.TextLabel;

namespace Tute.Tests.Multi;

/// <summary>The table for three and four, played through taps in the headless host.</summary>
public class MultiTableTests
{
    internal const string Seeded = "SeededMultiTable";

    /// <summary>The table scene, seeded, with the form and rules stored as the menus store them.</summary>
    internal static HeadlessHost Table(int players, int seed, int matchTo = 1, bool english = false, bool noNeed = false, bool either = false,
        int width = 1136, int height = 640, int level = 1)
    {
        var host = TestHosts.Create(width, height, null, e => e.RegisterScene(Seeded, s => MultiTableSceneBuilder.Build(s, seed)));
        var p = host.Engine.Prefs;
        p.SetInt(PrefKeys.Players, players);
        p.SetInt(PrefKeys.MatchTo, matchTo);
        p.SetInt(PrefKeys.CpuLevel, level);
        p.SetFloat(PrefKeys.Lang, english ? 1 : 0);
        p.SetFloat(PrefKeys.Velocity, PrefKeys.MaxVelocity);
        p.SetInt(PrefKeys.NoNeedToBeatPartner, noNeed ? 1 : 0);
        p.SetInt(PrefKeys.EitherPartnerDeclares, either ? 1 : 0);
        host.LoadScene(Seeded);
        host.Step();
        return host;
    }

    /// <summary>
    /// Plays through taps until the match's end stands; after every frame the table shows no face
    /// but the person's hand and the trick (another seat's hidden card is never drawn). Returns the
    /// points each side had on the table at each deal's end.
    /// </summary>
    internal static List<int[]> PlayMatch(HeadlessHost host, int maxFrames = 60 * 60 * 40) => PlayMatch(host, new List<string>(), maxFrames);

    /// <summary>As above, gathering the text of every announcement the banner made, with its cards shown.</summary>
    internal static List<int[]> PlayMatch(HeadlessHost host, List<string> announced, int maxFrames = 60 * 60 * 40)
    {
        var person = new MultiPerson(host);
        var t = person.Table;
        var shownAtEnds = new List<int[]>();
        bool panelSeen = false, announcing = false;
        var banner = host.Obj("AlertMsg").GetComponent<TextLabel>()!;
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (t.Announcing && !announcing)
            {
                Assert.True(banner.gameObject.ActiveInHierarchy);
                Assert.Contains(host.Scene.Objects, o => o.Name.StartsWith("ShownCard", StringComparison.Ordinal) && o.ActiveInHierarchy);
                announced.Add(banner.Text);
            }
            announcing = t.Announcing;
            if (t.PanelUp && !panelSeen)
            {
                panelSeen = true;
                var deal = t.session.Deal!;
                Assert.True(deal.IsOver);
                var shown = Enumerable.Range(0, t.session.Options.Sides).Select(t.PointsOf).ToArray();
                // What the events told the table adds up to the model's own count.
                Assert.Equal(Enumerable.Range(0, shown.Length).Select(deal.Points), shown);
                shownAtEnds.Add(shown);
                if (t.MatchWinner != null) return shownAtEnds;
            }
            if (!t.PanelUp) panelSeen = false;
            person.Act();
            host.Step();
            var allowed = t.Hand.Concat(t.Trick.Select(x => x.Card)).ToHashSet();
            foreach (var c in Card.All())
                if (t.Face(c).ActiveInHierarchy) Assert.True(allowed.Contains(c), $"{c} is drawn at frame {frame}, hand {string.Join(" ", t.Hand)}");
        }
        throw new Xunit.Sdk.XunitException("the match did not end");
    }

    public static TheoryData<int, bool, bool, bool> Forms => new()
    {
        { 3, false, false, false },
        { 4, false, false, true },
        { 4, true, true, false },
    };

    // A whole match of each form against the computer through taps, every deal in the history with
    // the points the table showed, each replaying by the rules.
    [Theory]
    [MemberData(nameof(Forms))]
    public void A_whole_match_is_played_by_taps_recorded_and_replayed(int players, bool noNeed, bool either, bool english)
    {
        var host = Table(players, seed: 11 + players, matchTo: 2, english: english, noNeed: noNeed, either: either);
        var announced = new List<string>();
        var ends = PlayMatch(host, announced);
        var t = host.Find<MultiTable>();
        Assert.True(t.GamesOf(t.MatchWinner!.Value) >= 2);

        var records = new HistoryStore(host.Engine.Prefs.Folder).ReadAll(withMoves: true);
        Assert.Equal(ends.Count, records.Count);
        Assert.All(records, r => Assert.Equal((players, records[0].MatchId), (r.Players, r.MatchId)));
        Assert.Equal(t.MatchWinner, records[^1].MatchWinner);
        for (int i = 0; i < records.Count; i++)
        {
            Assert.True(MultiDealRecords.Replay(records[i], out var error) != null, error);
            Assert.Equal(ends[i], Enumerable.Range(0, ends[i].Length).Select(side => records[i].Points[side]));
            Assert.Equal((noNeed, either), (records[i].NoNeedToBeatPartner, records[i].EitherPartnerDeclares));
        }

        // Every declaration and exchange of the match, the person's and the computer's, was announced on the banner, each computer by its name.
        int declared = records.Sum(r => Enumerable.Range(0, 3).Sum(side => r.Sung[side].Length + r.Exchanges[side]) + (r.Tute >= 0 ? 1 : 0));
        Assert.Equal(declared, announced.Count);
        var names = new Tute.Multi.MultiTableTexts(english, t.session.Options);
        Assert.All(announced, a => Assert.True(!a.Contains(':') || Enumerable.Range(1, players - 1).Any(k => a.StartsWith(names.Name((Seat)k) + ": ", StringComparison.Ordinal)), a));

        // The panel's tap begins the next match from nothing.
        host.Tap(new System.Numerics.Vector2(0, 1.5f));
        Assert.True(host.RunUntil(() => t.Hand.Count == (players == 3 ? 13 : 10) && t.PersonToMove || t.session.AgentToAct != null, 30));
        Assert.Null(t.MatchWinner);
        Assert.All(Enumerable.Range(0, t.session.Options.Sides), side => Assert.Equal(0, t.GamesOf(side)));
    }

    /// <summary>Plays by taps until a condition holds at the table.</summary>
    internal static void PlayUntil(HeadlessHost host, Func<MultiTable, bool> reached, int maxFrames = 60 * 60 * 20)
    {
        var person = new MultiPerson(host);
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (reached(person.Table)) return;
            person.Act();
            host.Step();
        }
        throw new Xunit.Sdk.XunitException("the moment did not come");
    }

    private static bool Legal(MultiTable t, Card c)
    {
        foreach (var m in t.LegalNow)
            if (m.Kind == MoveKind.Play && m.Card == c) return true;
        return false;
    }

    // A card the obligations forbid, tapped twice as a play: the reason shows in the table's
    // language, the card is tinted and stays in the hand, and nothing reaches the trick.
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void A_forbidden_card_is_refused_with_its_reason(int players, bool english)
    {
        var host = Table(players, seed: 5, english: english);
        PlayUntil(host, t => t.PersonToMove && t.Trick.Count > 0 && t.Hand.Any(c => !Legal(t, c)));
        var t = host.Find<MultiTable>();
        var card = t.Hand.First(c => !Legal(t, c));
        int trick = t.Trick.Count, held = t.Hand.Count;
        var why = t.session.Check(Move.Play(card));
        host.Tap(t.Face(card).Position2);
        host.Step();
        Assert.Equal(card, t.Selected);
        host.Tap(t.Face(card).Position2);
        host.Step();
        var banner = host.Obj("AlertMsg").GetComponent<TextLabel>()!;
        Assert.True(banner.gameObject.ActiveInHierarchy);
        Assert.Equal(Tute.Table.TableTexts.Refusal(why, t.Trick[0].Card.Suit, english), banner.Text);
        Assert.StartsWith(english ? "You must" : "Debes", banner.Text);
        Assert.NotEqual(ColorF.White, t.Face(card).Tint);
        Assert.Equal((trick, held), (t.Trick.Count, t.Hand.Count));
        Assert.Contains(card, t.Hand);
        Assert.True(t.PersonToMove);
    }

    // The keyboard plays as the taps do: the arrows choose a card and its ring shows, Enter plays it.
    [Fact]
    public void The_arrows_choose_a_card_and_Enter_plays_it()
    {
        var host = Table(4, seed: 9);
        PlayUntil(host, t => t.PersonToMove && t.LegalNow.ToArray().All(m => m.Kind == MoveKind.Play));
        var t = host.Find<MultiTable>();
        int held = t.Hand.Count;
        host.PressKey(Key.Right);
        host.Step();
        Assert.Equal(t.Hand[0], t.Selected);
        // Onward to a card that may be played.
        while (!Legal(t, t.Selected!.Value))
        {
            host.PressKey(Key.Right);
            host.Step();
        }
        var chosen = t.Selected!.Value;
        host.PressKey(Key.Enter);
        host.Step();
        Assert.Equal(held - 1, t.Hand.Count);
        Assert.DoesNotContain(chosen, t.Hand);
        Assert.Contains((Seat.Zero, chosen), t.Trick);
    }

    // Tab moves the focus over the shown buttons alone, and Enter presses the focused one: a
    // declaration or the exchange, and the play button for a card the arrows chose.
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Tab_moves_the_focus_over_the_shown_buttons_and_Enter_presses_the_focused_one(int players)
    {
        var host = Table(players, seed: 2, matchTo: 8);
        PlayUntil(host, t => t.PersonToMove && t.LegalNow.ToArray().Any(m => m.Kind is MoveKind.DeclarePair or MoveKind.Exchange));
        var t = host.Find<MultiTable>();
        var move = t.LegalNow.ToArray().First(m => m.Kind is MoveKind.DeclarePair or MoveKind.Exchange);
        var button = t.ButtonFor(move)!;
        int declarations = t.session.Deal!.MoveCount;
        TabTo(host, t, button);
        host.PressKey(Key.Enter);
        host.Step();
        var (seat, made) = t.session.Deal!.MoveAt(declarations);
        Assert.Equal((Seat.Zero, move), (seat, made));

        PlayUntil(host, t => t.PersonToMove && t.LegalNow.ToArray().All(m => m.Kind == MoveKind.Play) && t.Hand.Count > 1);
        host.PressKey(Key.Right);
        host.Step();
        while (!Legal(t, t.Selected!.Value))
        {
            host.PressKey(Key.Right);
            host.Step();
        }
        var chosen = t.Selected!.Value;
        TabTo(host, t, t.PlayButton);
        host.PressKey(Key.Space);
        host.Step();
        Assert.False(t.PersonToMove);
        Assert.True(host.RunUntil(() => t.Trick.Contains((Seat.Zero, chosen)), 2));
        Assert.Contains((Seat.Zero, chosen), t.Trick);
        Assert.DoesNotContain(chosen, t.Hand);
    }

    // Presses Tab until the focus is on a button; every stop is a shown button.
    private static void TabTo(HeadlessHost host, MultiTable t, GameObject button)
    {
        for (int i = 0; i < 12; i++)
        {
            host.PressKey(Key.Tab);
            host.Step();
            var focused = t.FocusedButton;
            Assert.NotNull(focused);
            Assert.True(focused!.AcceptsInput, $"{focused.gameObject.Name} has the focus while hidden");
            if (focused.gameObject == button) return;
        }
        throw new Xunit.Sdk.XunitException($"Tab never reached {button.Name}");
    }

    // Every object of the table stands inside the window, at every shape (a tall one, letterboxed
    // too) and in both languages, mid-deal with the other hands full and at the deal's panel.
    [Theory]
    [InlineData(1136, 640, false, 3, false)]
    [InlineData(1920, 1080, true, 4, false)]
    [InlineData(720, 1280, false, 4, false)]
    [InlineData(944, 531, true, 3, false)]
    [InlineData(2560, 1080, true, 4, true)]
    public void The_table_fits_every_window_shape(int width, int height, bool english, int players, bool fitted)
    {
        var host = Table(players, seed: 3, matchTo: 2, english: english, width: width, height: height);
        if (fitted)
        {
            host.Engine.Prefs.SetInt(PrefKeys.AspectRatio, 1);
            host.LoadScene(Seeded);
            host.Step();
        }
        PlayUntil(host, t => t.PersonToMove && t.Trick.Count > 0);
        AssertInside(host);
        PlayUntil(host, t => t.PanelUp);
        AssertInside(host);
    }

    internal static void AssertInside(HeadlessHost host)
    {
        var cam = host.Engine.MainCamera!;
        var r = cam.PixelRect;
        float halfH = cam.OrthographicSize, halfW = halfH * r.Width / r.Height;
        foreach (var o in host.Scene.Objects)
        {
            if (!o.ActiveInHierarchy || o.Name is "Table" or "Main Camera" || o.Name.StartsWith("Panel", StringComparison.Ordinal) && o.Sprite == null && o.GetComponent<TextLabel>() == null) continue;
            var p = o.WorldPosition;
            var size = o.Sprite == null ? Vector2.Zero : o.SpriteWorldSize * new Vector2(MathF.Abs(o.Scale.X), MathF.Abs(o.Scale.Y));
            float left = p.X - size.X / 2, right = p.X + size.X / 2;
            if (o.GetComponent<TextLabel>() is { Text.Length: > 0 } l)
            {
                float w = l.Measure().X * o.Scale.X;
                (left, right) = l.Align switch
                {
                    TextAlign.Left => (p.X, p.X + w),
                    TextAlign.Right => (p.X - w, p.X),
                    _ => (p.X - w / 2, p.X + w / 2),
                };
            }
            Assert.True(left >= -halfW - 0.01f && right <= halfW + 0.01f && p.Y - size.Y / 2 >= -halfH - 0.01f && p.Y + size.Y / 2 <= halfH + 0.01f,
                $"{o.Name} at ({p.X:F2}, {p.Y:F2}) leaves the window ({halfW:F2} × {halfH:F2})");
        }
    }

    // Leaving mid-deal asks first, says the match is not kept, and "No" plays on where it was;
    // "Sí" goes to the main menu and the computer's seats stop with the table.
    [Fact]
    public void Leaving_mid_deal_asks_and_the_answer_is_kept_to()
    {
        var host = Table(3, seed: 21);
        PlayUntil(host, t => t.PersonToMove && t.Hand.Count < 13);
        var t = host.Find<MultiTable>();
        var hand = t.Hand.ToList();
        var home = host.Find<HomePanel>();
        host.Tap(home.backButton!.gameObject);
        host.Step();
        Assert.True(home.IsShown);
        Assert.Equal("La partida no se guarda", home.notePanel!.Text);
        // A key meant for the dialog does not play a card.
        host.PressKey(Key.Enter);
        host.Step();
        host.Step();
        Assert.Equal(hand, t.Hand);
        if (home.IsShown)
        {
            host.Tap(home.noButton!.gameObject);
            host.Step();
        }
        Assert.False(home.IsShown);
        Assert.True(t.PersonToMove);
        host.Tap(home.backButton!.gameObject);
        host.Step();
        host.Tap(home.yesButton!.gameObject);
        host.Steps(3);
        Assert.Equal("MainScene", host.Scene.Name);
        Assert.False(t.session.Thinking);
    }

    // The searching level thinks off the frame thread: frames go on while a computer's seat
    // searches, and its moves reach the table as the designed level's do.
    [Fact]
    public void A_searching_level_plays_its_seats_while_the_frames_go_on()
    {
        var host = Table(3, seed: 4, level: 2);
        var person = new MultiPerson(host);
        var t = person.Table;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int framesWhileThinking = 0;
        while (t.TricksOf(Seat.Zero) + t.TricksOf((Seat)1) + t.TricksOf((Seat)2) < 3)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(3), "the computer did not play");
            person.Act();
            host.Step();
            if (t.session.Thinking)
            {
                framesWhileThinking++;
                Thread.Sleep(1);
            }
        }
        Assert.True(framesWhileThinking > 0);
        Assert.Null(t.session.LevelFailure);
        // Every card dealt is in a hand, on the table or in the three tricks taken.
        Assert.Equal(39, t.Hand.Count + t.CountOf((Seat)1) + t.CountOf((Seat)2) + t.Trick.Count + 3 * 3);
    }

    // Waiting for the person, once the last move has settled, the table asks the window for no frames;
    // a refused card asks for them until its tint has faded.
    [Fact]
    public void Waiting_for_the_person_asks_for_no_frames()
    {
        var host = Table(3, seed: 5);
        PlayUntil(host, t => t.PersonToMove && t.Trick.Count > 0 && t.Hand.Any(c => !Legal(t, c)));
        host.Run(3f);
        Assert.False(host.Engine.NeedsFrames);
        var t = host.Find<MultiTable>();
        t.TryPlay(t.Hand.First(c => !Legal(t, c)));
        Assert.True(host.Engine.NeedsFrames);
        host.Run(3f);
        Assert.False(host.Engine.NeedsFrames);
        Assert.All(t.Hand, c => Assert.NotEqual(ColorF.FromBytes(255, 115, 115), t.Face(c).Tint));
    }
}
