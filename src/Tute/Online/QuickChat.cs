using System.Numerics;
using Tute.Engine;
using Tute.Menus;
using Tute.Protocol;
using Tute.Table;
using TextLabel = Tute.Engine.TextLabel;

namespace Tute.Online;

/// <summary>
/// Quick chat in a match: eight fixed phrases that travel as their number. A phrase received
/// shows for a few seconds in a bubble by the opponent's badge, in this reader's language, unless
/// muted. A phrase the server's rate limit would drop is not offered: the phrases grey for the 2 s.
/// </summary>
public sealed class QuickChat : Component
{
    public const float BubbleSeconds = 3f;

    /// <summary>The server passes on at most one phrase every two seconds; a quicker press would be lost.</summary>
    public const float CooldownSeconds = 2f;

    private static readonly (string es, string en)[] Phrases =
    {
        ("¡Buena jugada!", "Well played!"), ("¡Suerte!", "Good luck!"), ("Gracias", "Thanks"), ("¡Uy!", "Oops!"),
        ("¡Qué mano!", "What a hand!"), ("Un momento", "One moment"), ("¡Otra!", "Another one?"), ("Adiós", "Bye"),
    };

    public static readonly ColorF PhraseColor = ColorF.FromBytes(40, 70, 52, 240);
    public static readonly ColorF PhraseWaitColor = ColorF.FromBytes(70, 74, 72, 200);
    public static readonly ColorF PhraseWaitText = ColorF.FromBytes(170, 170, 170);
    public static readonly ColorF BubbleFill = ColorF.FromBytes(255, 246, 222, 240);
    public static readonly ColorF BubbleEdge = ColorF.FromBytes(120, 90, 50, 255);

    /// <summary>A phrase's words, Spanish or English.</summary>
    public static string PhraseText(int phrase, bool english) => english ? Phrases[phrase].en : Phrases[phrase].es;

    public GameClient client = null!;
    public UIButton chatButton = null!, muteChatButton = null!;
    public UIButton[] phraseButtons = Array.Empty<UIButton>();
    public TextLabel opponentBubble = null!, playerBubble = null!;
    public bool chatOpen, muteChat;

    /// <summary>Phrases shown and phrases received while muted, since the scene loaded.</summary>
    public int phrasesShown, phrasesMuted;

    /// <summary>Seconds before the server would pass on another phrase of this device.</summary>
    public float Cooldown { get; private set; }

    private float opponentBubbleLeft, playerBubbleLeft;
    private bool english;

    /// <summary>Made by the scene once the table's badges exist.</summary>
    public static QuickChat Create(Scene scene, GameClient client, UIButton chat, UIButton[] phrases, UIButton mute)
    {
        var c = scene.CreateObject("QuickChat").AddComponent(new QuickChat
        {
            client = client, chatButton = chat, phraseButtons = phrases, muteChatButton = mute,
        });
        return c;
    }

    public override void Start()
    {
        english = PrefKeys.IsEnglish(Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang));
        muteChat = Prefs.GetInt(PrefKeys.MuteChat, PrefKeys.DefaultMuteChat) == 1;
        opponentBubble = Bubble("OpponentBubble", client.cpuIcon.Position + new Vector3(1.75f, -0.6f, 0));
        // Clear of the move clock's caption and of the trump card, above the hand.
        playerBubble = Bubble("PlayerBubble", client.playerIcon.Position + new Vector3(2.9f, 0.8f, 0));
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
        var l = client.templates.Label(Scene);
        l.gameObject.Name = name;
        l.gameObject.Position = new Vector3(at.X, at.Y, 0);
        l.FontSize = 0.3f;
        l.Color = ColorF.FromBytes(40, 30, 20);
        l.Outline = null;
        // The light rounded card behind the words, sized to them.
        LabelBackdrop.Under(Scene, l, BubbleFill, BubbleEdge).Margin = new Vector2(0.36f, 0.2f);
        l.gameObject.SetActive(false);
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
        OfferPhrases();
    }

    /// <summary>Sends a phrase by its number; while the server would drop it, nothing is sent.</summary>
    public void Phrase_Click(int phrase)
    {
        if (!Allowed || Cooldown > 0 || !ChatPhrases.IsValid(phrase)) return;
        ShowChat(false);
        Cooldown = CooldownSeconds;
        client.SendChat(phrase);
        playerBubble.Text = PhraseText(phrase, english);
        playerBubble.gameObject.SetActive(true);
        playerBubbleLeft = BubbleSeconds;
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

    /// <summary>The opponent's phrase, as the server passed it on.</summary>
    public void Received(int phrase)
    {
        if (!client.matchRunning) return;
        if (muteChat)
        {
            phrasesMuted++;
            return;
        }
        phrasesShown++;
        opponentBubble.Text = PhraseText(phrase, english);
        opponentBubble.gameObject.SetActive(true);
        opponentBubbleLeft = BubbleSeconds;
    }

    /// <summary>Phrases may be sent: a match runs on a live connection, short of its end screens.</summary>
    public bool Allowed => client.matchRunning && client.connected
        && client.gameState is not (TableState.GameOver or TableState.TotalWins or TableState.ConnectionError);

    public override void Update(float dt)
    {
        if (Cooldown > 0)
        {
            Cooldown = MathF.Max(0, Cooldown - dt);
            if (Cooldown == 0) OfferPhrases();
        }
        bool allowed = Allowed;
        if (chatButton.gameObject.ActiveSelf != allowed) chatButton.gameObject.SetActive(allowed);
        if (!allowed && chatOpen) ShowChat(false);
        Fade(opponentBubble, ref opponentBubbleLeft, dt);
        Fade(playerBubble, ref playerBubbleLeft, dt);
    }

    public override bool NeedsFrames => Cooldown > 0 || opponentBubble.gameObject.ActiveSelf || playerBubble.gameObject.ActiveSelf;

    // Greyed and not taking presses while the server would drop a phrase.
    private void OfferPhrases()
    {
        bool ready = Cooldown <= 0;
        foreach (var b in phraseButtons)
        {
            if (b.Interactable == ready) continue;
            b.Interactable = ready;
            b.FallbackColor = ready ? PhraseColor : PhraseWaitColor;
            if (b.Caption != null) b.Caption.Color = ready ? ColorF.White : PhraseWaitText;
        }
    }

    private static void Fade(TextLabel bubble, ref float left, float dt)
    {
        if (!bubble.gameObject.ActiveSelf) return;
        left -= dt;
        if (left <= 0) bubble.gameObject.SetActive(false);
    }

    private string T(string spanish, string inEnglish) => english ? inEnglish : spanish;
}
