using System.Numerics;
using Tute.Engine;
using Tute.Match;
using State = Tute.Table.TableState;

namespace Tute;

/// <summary>
/// A developer's aid for looking at later moments of a match in the real window: on the first
/// frame the simulated person plays the window's own engine forward, frame by frame with its
/// taps, until a moment is reached; the window then goes on rendering from there.
/// </summary>
public static class Autoplay
{
    public static readonly string[] Moments = { "trick", "sing", "announce", "dimmed", "stats", "gameover", "totals", "hint", "keys", "offer", "refusal", "exit", "choice" };

    public static Action<GameEngine>? Hook(string? moment, int? seed)
    {
        if (moment == null) return null;
        bool done = false;
        return engine =>
        {
            // The main menu's PLAY, with a match kept: the choice to go on with it or begin a new one.
            if (moment == "choice")
            {
                if (!done && engine.Scene?.FindComponent<Tute.Menus.MainMenuController>() is { } menu) menu.PlayClick();
                done = true;
                return;
            }
            if (!done && moment.StartsWith("multi", StringComparison.Ordinal))
            {
                done = MultiAutoplay.Run(engine, moment) || engine.Scene?.FindComponent<Tute.Multi.MultiTable>() != null;
                return;
            }
            if (done || engine.Scene?.FindComponent<SceneController>() is not { } first) return;
            done = true;
            // A seed given after the scene's first shuffle fixes the deals from the next one on.
            first.deck.Seed ??= seed;
            var pending = new List<Vector2>();
            var person = new SimulatedPerson(engine, pending.Add);
            for (int frame = 0; frame < 60 * 60 * 60 && !Reached(person.Controller, moment); frame++)
            {
                person.Act();
                StepWithTaps(engine, pending);
            }
            if (moment == "hint") ShowHint(engine);
            if (moment == "keys") PressKeys(engine, Key.Right, Key.Right);
            if (moment == "exit") PressKeys(engine, Key.Escape);
            if (moment == "refusal") PlayForbidden(person.Controller, engine);
            engine.BeginInputFrame();
        };
    }

    /// <summary>One frame of the engine with the taps (world points) gathered since the last, then forgotten.</summary>
    internal static void StepWithTaps(GameEngine engine, List<Vector2> taps)
    {
        engine.BeginInputFrame();
        var cam = engine.MainCamera!;
        foreach (var w in taps) engine.Input.SetMouse(cam.WorldToScreen(w), false, true, true);
        taps.Clear();
        engine.Step(1f / 60f);
    }

    // The person presses play with a card the obligations forbid: the reason shows on its banner.
    private static void PlayForbidden(SceneController c, GameEngine engine)
    {
        var card = c.player.handPlayer.First(k => !c.IsLegal(Tute.Rules.Move.Play(MatchController.RulesCard(k))));
        if (c.player.SelectedCard != card) c.player.OnlyOneSelected(card);
        engine.BeginInputFrame();
        engine.Step(1f / 60f);
        c.PressButton(c.playButton);
        for (int k = 0; k < 30; k++)
        {
            engine.BeginInputFrame();
            engine.Step(1f / 60f);
        }
    }

    // Keys pressed one a frame, as a person at the keyboard would (the focus ring shows).
    private static void PressKeys(GameEngine engine, params Key[] keys)
    {
        foreach (var k in keys)
        {
            engine.BeginInputFrame();
            engine.Input.PressKey(k);
            engine.Step(1f / 60f);
        }
    }

    // Asks for the hint and runs frames until it shows (the search runs on the machine's clock).
    private static void ShowHint(GameEngine engine)
    {
        if (engine.Scene?.FindComponent<TableHint>() is not { } hint) return;
        hint.Request();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (hint.hintedCard == null && clock.Elapsed.TotalSeconds < 10)
        {
            engine.BeginInputFrame();
            engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    private static bool Reached(SceneController c, string moment) => moment switch
    {
        "trick" => c.TrickWinnerCard != null && c.gameState == State.Playing && c.deck.deckIndex > 20,
        "sing" => c.singOrosIcon.ActiveSelf || c.singBastosIcon.ActiveSelf || c.singEspadasIcon.ActiveSelf || c.singCopasIcon.ActiveSelf,
        "announce" => c.Announcing && c.announcedCards.Any(o => o.ActiveSelf),
        "dimmed" => c.gameState == State.LastCards && c.player.handPlayer.Any(c.IsDimmed) && !c.CheckAnimations(),
        "stats" => c.gameState == State.RoundEnd && c.statsIconsPlayer[0].ActiveSelf,
        "gameover" => c.gameState == State.GameOver,
        "totals" => c.gameState == State.TotalWins,
        "refusal" => c.gameState == State.LastCards && c.PlayerTurn && c.cardTableCpu != null && c.cardTablePlayer == null && !c.pressPending
            && !c.CheckAnimations() && c.player.handPlayer.Any(k => !c.IsLegal(Tute.Rules.Move.Play(MatchController.RulesCard(k)))),
        "offer" => (c.canSingOros || c.canSingCopas || c.canSingEspadas || c.canSingBastos) && !c.pressPending && !c.CheckAnimations(),
        "hint" or "keys" or "exit" => c.gameState == State.Playing && c.PlayerTurn && c.deck.deckIndex > 16
            && c.cardTablePlayer == null && c.cardTableCpu == null && !c.pressPending && !c.CheckAnimations(),
        _ => true,
    };
}
