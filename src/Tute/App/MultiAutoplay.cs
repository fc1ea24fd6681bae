/*
 * Brings the table for three or four to a named moment by playing the person's seat, then leaves
 * the engine there for rendering. Run repeats three steps: ask Reached whether the moment stands,
 * let MultiPerson act, and step the engine with the taps collected. Some moments then need further
 * mouse or key input, which Frame delivers one frame at a time.
 */
using System.Numerics;
using Tute.Engine;
using Tute.Multi;
using Tute.Rules;

namespace Tute;

/// <summary>
/// The developer's moments of the table for three and four: the person's seat played by taps
/// (<see cref="MultiPerson"/>) in the window's own engine until the moment stands, the window then
/// rendering from there.
/// </summary>
public static class MultiAutoplay
{
    /// <summary>
    /// The names are matched as text in Run and Reached. One without its own case in Reached, such
    /// as multi-keys or multi-exit, waits for the person's turn with at least seven cards.
    /// </summary>
    public static readonly string[] Moments = { "multi-trick", "multi-announce", "multi-panel", "multi-result", "multi-refusal", "multi-keys", "multi-tab", "multi-pass", "multi-exit" };

    /// <summary>Plays on to the moment; false when the scene is not the table or the moment never came.</summary>
    public static bool Run(GameEngine engine, string moment)
    {
        if (engine.Scene?.FindComponent<MultiTable>() is not { } t) return false;
        var pending = new List<Vector2>();
        // The person adds taps to the same list that StepWithTaps receives. For multi-panel the
        // person does not tap panels away.
        var person = new MultiPerson(engine, pending.Add) { Continues = moment != "multi-panel" };
        // At most 216,000 frames, an hour of play at 60 frames a second, so a moment that does not
        // come ends the search.
        for (int frame = 0; frame < 60 * 60 * 60; frame++)
        {
            // Tested before the person acts, or the next tap could carry the table past the
            // moment.
            if (Reached(t, moment)) break;
            person.Act();
            Autoplay.StepWithTaps(engine, pending);
        }
        if (!Reached(t, moment)) return false;
        if (moment == "multi-refusal")
        {
            // First finds a card because Reached has just required one that cannot be played.
            var card = t.Hand.First(c => !IsLegal(t, c));
            for (int k = 0; k < 2; k++) Frame(engine, () => engine.Input.SetMouse(engine.MainCamera!.WorldToScreen(t.Face(card).Position2), false, true, true));
            for (int k = 0; k < 20; k++) Frame(engine, null);
        }
        if (moment == "multi-tab")
            foreach (var key in new[] { Key.Right, Key.Tab })
                Frame(engine, () => engine.Input.PressKey(key));
        if (moment == "multi-exit") Frame(engine, () => engine.Input.PressKey(Key.Escape));
        if (moment == "multi-keys")
            foreach (var key in new[] { Key.Right, Key.Right, Key.Right })
                Frame(engine, () => engine.Input.PressKey(key));
        engine.BeginInputFrame();
        return true;
    }

    /// <summary>
    /// The input goes between opening the input frame and the step, so the step sees it. Keys sent
    /// through separate calls arrive in separate frames.
    /// </summary>
    private static void Frame(GameEngine engine, Action? input)
    {
        engine.BeginInputFrame();
        input?.Invoke();
        engine.Step(1f / 60f);
    }

    /// <summary>
    /// Only card plays count, so a card that merely takes part in an exchange is not playable.
    /// </summary>
    private static bool IsLegal(MultiTable t, Card c)
    {
        foreach (var m in t.LegalNow)
            if (m.Kind == MoveKind.Play && m.Card == c) return true;
        return false;
    }

    private static bool Reached(MultiTable t, string moment) => moment switch
    {
        "multi-trick" => t.TrickHeld && t.Trick.Count == t.Seats && t.TricksOf(Seat.Zero) + t.TricksOf((Seat)1) > 2,
        "multi-announce" => t.Announcing,
        "multi-panel" => t.PanelUp && t.MatchWinner == null,
        "multi-result" => t.PanelUp && t.MatchWinner != null,
        "multi-refusal" => t.PersonToMove && t.Trick.Count > 0 && t.Hand.Any(c => !IsLegal(t, c)),
        "multi-tab" => t.PersonToMove && t.LegalNow.ToArray().Any(m => m.IsDeclaration || m.Kind == MoveKind.Exchange),
        "multi-pass" => t.PersonToMove && t.session.MayDeclareOutOfTurn,
        _ => t.PersonToMove && t.Hand.Count > 6,
    };
}
