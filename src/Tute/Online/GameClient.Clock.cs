namespace Tute.Online;

public sealed partial class GameClient
{
    /// <summary>
    /// One frame of the person's 60 seconds for a move (only in frames with nothing moving): the
    /// countdown shows on the person's turn, yellow from 40 and red from 20; at 0 the match is lost.
    /// On the opponent's turn it goes back to 60 and hides.
    /// </summary>
    public void ElapsedPlayerTime(float dt)
    {
        var label = countdownLabel;
        // A match that stopped (the connection lost) has no clock: no false loss on time.
        // Nor a deal over, or a hand with no card left: nothing is waited for.
        if (PlayerTurn && matchRunning && connected && DealRunning && player.handPlayer.Count > 0)
        {
            elapsedPlayerTime -= dt;
            if (!label.gameObject.ActiveSelf) label.gameObject.SetActive(true);
            var text = Num((int)MathF.Truncate(elapsedPlayerTime));
            if (label.Text != text) label.Text = text;
            if (elapsedPlayerTime <= 20f) label.Color = CountdownRed;
            else if (elapsedPlayerTime <= 40f) label.Color = CountdownYellow;
            if (elapsedPlayerTime <= 0f) ExceededTime();
        }
        else if (label.gameObject.ActiveSelf)
        {
            elapsedPlayerTime = MOVE_SECONDS;
            label.gameObject.SetActive(false);
            ResetCountdownText();
        }
    }

    private void ResetCountdownText()
    {
        countdownLabel.Text = "60";
        countdownLabel.Color = ColorF.White;
    }
}
