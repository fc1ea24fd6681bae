using System.Numerics;
using Tute.Engine;
using Tute.Menus;
using Tute.Protocol;
using TextLabel = Tute.Engine.TextLabel;
using Tute.Table;

namespace Tute.Online;

/// <summary>
/// Quick chat in a match: eight fixed phrases that travel as their number. A phrase received
/// shows for a few seconds by the opponent's icon in this reader's language, unless muted.
/// </summary>
public sealed partial class GameClient
{
    public const float CHAT_BUBBLE_SECONDS = 3f;

    /// <summary>The server passes on at most one phrase every two seconds; a quicker press would be lost.</summary>
    public const float CHAT_COOLDOWN_SECONDS = 2f;

    private static readonly (string es, string en)[] Phrases =
    {
        ("¡Buena jugada!", "Well played!"), ("¡Suerte!", "Good luck!"), ("Gracias", "Thanks"), ("¡Uy!", "Oops!"),
        ("¡Qué mano!", "What a hand!"), ("Un momento", "One moment"), ("¡Otra!", "Another one?"), ("Adiós", "Bye"),
    };

    /// <summary>A phrase's words, Spanish or English.</summary>
    public static string PhraseText(int phrase, bool english) => english ? Phrases[phrase].en : Phrases[phrase].es;

    public UIButton chatButton = null!, muteChatButton = null!;
    public UIButton[] phraseButtons = Array.Empty<UIButton>();
    public TextLabel opponentBubble = null!, playerBubble = null!;
    public bool chatOpen, muteChat;

    /// <summary>Phrases shown and phrases received while muted, since the scene loaded.</summary>
    public int phrasesShown, phrasesMuted;

    private float opponentBubbleLeft, playerBubbleLeft, chatCooldown;

    private void InitChat()
    {
        muteChat = Prefs.GetInt(PrefKeys.MuteChat, PrefKeys.DefaultMuteChat) == 1;
        opponentBubble = Bubble("OpponentBubble", cpuIcon.Position + new Vector3(1.75f, -0.6f, 0));
        playerBubble = Bubble("PlayerBubble", playerIcon.Position + new Vector3(1.75f, 0.75f, 0));
        chatButton.Clicked += () => ShowChat(!chatOpen);
        for (int i = 0; i < phraseButtons.Length; i++)
        {
            int k = i;
            phraseButtons[i].Clicked += () => Phrase_Click(k);
        }
        muteChatButton.Clicked += MuteChat_Click;
        chatButton.gameObject.SetActive(false);
        ShowChat(false);
    }

    private TextLabel Bubble(string name, Vector3 at)
    {
        var l = NewLabel(name, new Vector2(at.X, at.Y), false);
        l.FontSize = 0.3f;
        l.Color = ColorF.FromBytes(40, 30, 20);
        l.Outline = ColorF.FromBytes(255, 246, 222, 255);
        return l;
    }

    /// <summary>Opens or closes the phrases.</summary>
    public void ShowChat(bool open)
    {
        chatOpen = open;
        foreach (var b in phraseButtons) b.gameObject.SetActive(open);
        muteChatButton.gameObject.SetActive(open);
        if (open) muteChatButton.SetCaption(muteChat ? T("Frases del rival: silenciadas", "Opponent's phrases: muted")
            : T("Frases del rival: se muestran", "Opponent's phrases: shown"), 0.22f);
    }

    /// <summary>Sends a phrase by its number; a quicker second press than the server relays is ignored.</summary>
    public void Phrase_Click(int phrase)
    {
        ShowChat(false);
        if (!ChatAllowed || chatCooldown > 0 || !ChatPhrases.IsValid(phrase)) return;
        chatCooldown = CHAT_COOLDOWN_SECONDS;
        Send(w => Messages.Chat(w, gameID, phrase));
        playerBubble.Text = PhraseText(phrase, english);
        playerBubble.gameObject.SetActive(true);
        playerBubbleLeft = CHAT_BUBBLE_SECONDS;
    }

    /// <summary>Mutes or unmutes the opponent's phrases; the choice is kept.</summary>
    public void MuteChat_Click()
    {
        muteChat = !muteChat;
        Prefs.SetInt(PrefKeys.MuteChat, muteChat ? 1 : 0);
        Prefs.Save();
        if (muteChat) opponentBubble.gameObject.SetActive(false);
        ShowChat(chatOpen);
    }

    private void OnOpponentChat(int phrase)
    {
        if (!matchRunning) return;
        if (muteChat)
        {
            phrasesMuted++;
            return;
        }
        phrasesShown++;
        opponentBubble.Text = PhraseText(phrase, english);
        opponentBubble.gameObject.SetActive(true);
        opponentBubbleLeft = CHAT_BUBBLE_SECONDS;
    }

    private bool ChatAllowed => matchRunning && connected && gameState is not (TableState.GameOver or TableState.TotalWins or TableState.ConnectionError);

    private void ChatStep(float dt)
    {
        if (chatCooldown > 0) chatCooldown -= dt;
        bool allowed = ChatAllowed;
        if (chatButton.gameObject.ActiveSelf != allowed) chatButton.gameObject.SetActive(allowed);
        if (!allowed && chatOpen) ShowChat(false);
        Fade(opponentBubble, ref opponentBubbleLeft, dt);
        Fade(playerBubble, ref playerBubbleLeft, dt);
    }

    private static void Fade(TextLabel bubble, ref float left, float dt)
    {
        if (!bubble.gameObject.ActiveSelf) return;
        left -= dt;
        if (left <= 0) bubble.gameObject.SetActive(false);
    }
}
