namespace Tute.Online;

/// <summary>A card played in a match.</summary>
public sealed class CardPlayer
{
    public int GameID { get; set; }
    public string CardID { get; set; } = "";
}
