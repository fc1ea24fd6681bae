namespace Tute.Rules;

/// <summary>The forms of the game for more than two seats, numbered by how many play.</summary>
public enum TuteForm : byte
{
    /// <summary>Arrastrado for three: 13 cards each, the 40th turned up for trump, each for themself.</summary>
    Three = 3,
    /// <summary>Four in pairs, partners opposite: ten cards each, the dealer's last card turned for trump.</summary>
    Pairs = 4,
}

/// <summary>
/// The rule settings of a deal for three or four: the form, and the options on which players
/// are known to differ. The obligations hold from the first trick in both forms.
/// </summary>
public readonly record struct MultiOptions
{
    /// <summary>The form; four in pairs unless set.</summary>
    public TuteForm Form { get; init; }

    /// <summary>
    /// In pairs: a player whose partner is winning the trick must still follow suit, but need
    /// not beat it nor trump. Off by default (the obligation to beat holds over a partner too).
    /// </summary>
    public bool NoNeedToBeatPartner { get; init; }

    /// <summary>In pairs: after a trick won by either partner, either may declare (by default only the one who won it).</summary>
    public bool EitherPartnerDeclares { get; init; }

    /// <summary>Creates the default rules of four in pairs.</summary>
    public MultiOptions() => Form = TuteForm.Pairs;

    /// <summary>The default rules of a form.</summary>
    public static MultiOptions Of(TuteForm form) => new() { Form = form };

    /// <summary>How many play: 3 or 4.</summary>
    public int Seats => (int)Form;

    /// <summary>Four in pairs.</summary>
    public bool InPairs => Form == TuteForm.Pairs;

    /// <summary>The sides that score: the three players, or the two pairs.</summary>
    public int Sides => InPairs ? 2 : 3;

    /// <summary>The side a seat plays for: itself with three; in pairs, seats 0 and 2 are side 0, seats 1 and 3 side 1.</summary>
    public int SideOf(Seat seat) => InPairs ? (int)seat & 1 : (int)seat;

    /// <summary>Cards dealt to each seat: 13 for three, 10 in pairs.</summary>
    public int HandSize => InPairs ? 10 : 13;
}
