namespace Tute.Online;

/// <summary>What the server's set-up of a match carries: the messages themselves are read field by field.</summary>
public sealed class GameSetup
{
    public int GameID { get; set; }
    public string OpponentName { get; set; } = "";
    public bool Dealer { get; set; }
    public string[] Deck { get; set; } = Array.Empty<string>();
}
