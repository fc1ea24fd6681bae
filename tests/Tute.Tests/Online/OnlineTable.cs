using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Tute.Cards;
using Tute.Engine;
using Tute.Online;
using Tute.Protocol;
using Tute.Scenes;
using Tute.Server;
using Tute.Tests.Support;
using State = Tute.Table.TableState;

namespace Tute.Tests.Online;

/// <summary>
/// The real match server on a free loopback port and devices of "MultiplayerScene" in headless
/// hosts, all stepped on the test's thread. Waits are bounded in wall-clock time and in frames.
/// </summary>
public sealed class OnlineTable : IDisposable
{
    /// <summary>The server the devices' settings name; a test may replace it (a restart), the old one stopped.</summary>
    public MatchServer Server { get; set; }
    public ServerEndpoint Endpoint { get; }
    public List<Device> Devices { get; } = new();

    public OnlineTable(Action<ServerSettings>? settings = null, Tute.Ratings.IRatingStore? ratings = null)
    {
        var s = new ServerSettings
        {
            Port = 0, Bind = "127.0.0.1", StatsIntervalSeconds = 0, MaxMessagesPerSecond = 100_000,
            // Headless frames run far faster than the wall clock the server times phrases by.
            ChatIntervalSeconds = 0.001,
        };
        settings?.Invoke(s);
        Server = new MatchServer(s, NullLogger<MatchServer>.Instance, ratings: ratings);
        Server.Start();
        // The designed protocol by default: the tests that send its raw messages test that path; the judged tests ask for it.
        Endpoint = new ServerEndpoint("127.0.0.1", Server.LocalPort, ProtocolDefaults.ConnectionKey, LanDiscovery: false) { Judged = false };
    }

    /// <summary>A device on the online screen, offered the ways in; nothing is sent until it chooses one.</summary>
    public Device Join(string? name = null, string? prefsFolder = null, ServerEndpoint? endpoint = null,
        bool english = false, bool canHost = false)
    {
        var d = new Device(this, prefsFolder ?? TestHosts.NewPrefsFolder(), name, endpoint, english, canHost ? LoopbackHost : null);
        Devices.Add(d);
        Require(() => d.C.connectButton.gameObject.ActiveSelf, "the ways in");
        return d;
    }

    /// <summary>Two devices in one match, both through the coin toss and the deal up to the first lead.</summary>
    public (Device A, Device B) Match(Action<Device, Device>? beforeDeal = null)
    {
        var a = Join("Ana");
        var b = Join("Bea");
        a.Tap(a.C.connectButton.gameObject);
        Require(() => Server.Stats.Queued == 1, "the first player queued");
        b.Tap(b.C.connectButton.gameObject);
        Require(() => a.C.gameState >= State.Coin && b.C.gameState >= State.Coin && a.C.gameState != State.ConnectionError, "the match set-up");
        Require(() => Shuffled(a) && Shuffled(b), "the shuffle display");
        beforeDeal?.Invoke(a, b);
        Require(() => a.Settled(State.Playing) && b.Settled(State.Playing), "the deal", gameSeconds: 30);
        return (a, b);
    }

    // The shuffle display runs, and nothing is dealt yet.
    private static bool Shuffled(Device d) => d.C.gameState == State.Shuffling && d.C.elapsedTime > 0;

    /// <summary>A match hosted by a device: on loopback only, on a free port, with the flood guard off for headless frames.</summary>
    public static ServerSettings LoopbackHost() =>
        new() { Port = 0, Bind = "127.0.0.1", StatsIntervalSeconds = 0, MaxMessagesPerSecond = 100_000 };

    /// <summary>Devices' people play through taps until every device has stored one more result than <paramref name="before"/>.</summary>
    public void PlayWholeMatch(int before = 0, double wallSeconds = 90)
    {
        var people = Devices.Where(d => !d.Paused).Select(d => new OnlinePerson(d.Host) { SeekMatches = false }).ToList();
        Require(() =>
        {
            if (Devices.All(d => d.Paused || d.Wins + d.Losses > before)) return true;
            foreach (var p in people) p.Act();
            return false;
        }, "a whole match played", gameSeconds: 3600, wallSeconds: wallSeconds);
    }

    /// <summary>One frame of every device, with the server polled between them.</summary>
    public void Step()
    {
        foreach (var d in Devices)
        {
            if (d.Paused) continue;
            d.Host.Step();
            Server.Poll();
        }
    }

    private const double MinWallSeconds = 10;

    /// <summary>
    /// Steps until the condition holds; fails after the game time or a few seconds of wall time. The game time
    /// counts only after a moment of wall time too: the transport's handshake runs by the wall clock, which
    /// headless frames outrun on a busy machine.
    /// </summary>
    public void Require(Func<bool> condition, string what, float gameSeconds = 120, double wallSeconds = 15)
    {
        var clock = Stopwatch.StartNew();
        float t = 0;
        while (!condition())
        {
            if ((t > gameSeconds && clock.Elapsed.TotalSeconds > MinWallSeconds) || clock.Elapsed.TotalSeconds > wallSeconds)
                throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}; " + string.Join(", ", Devices.Select(d => $"{d.Name} {d.Client?.gameState}"))
                    + string.Concat(Devices.Where(d => d.Client is { judgedSession: not null }).Select(d => $"\n{d.Name}: {Describe(d.C)}\n  {d.C.judgedSession}\n  {d.C.PendingTrace}")));
            Step();
            t += 1f / 60f;
            // Give the transport's threads a moment when nothing is animating here.
            if (Devices.All(d => d.Paused || d.Client?.CheckAnimations() != true)) Thread.Sleep(0);
        }
    }

    /// <summary>Steps with every unpaused device's person acting through taps until the condition holds.</summary>
    public void Play(Func<bool> until, string what, float gameSeconds = 600, double wallSeconds = 60)
    {
        var people = Devices.ToDictionary(d => d, d => new OnlinePerson(d.Host) { SeekMatches = false });
        var idle = Devices.ToDictionary(d => d, _ => 0);
        Require(() =>
        {
            if (until()) return true;
            foreach (var d in Devices)
            {
                if (d.Paused || d.Client is not { } c) continue;
                if (c.gameState == Tute.Table.TableState.GameOver && !until())
                    throw new Xunit.Sdk.XunitException($"{d.Name} reached the end of the match: clock {c.elapsedPlayerTime}, " + Describe(c)
                        + "\n" + string.Join("\n", d.Host.Engine.Log.Recent.TakeLast(25)));
                bool acted = people[d].Act();
                bool mine = c.gameState is Tute.Table.TableState.Playing or Tute.Table.TableState.LastCards && c.PlayerTurn;
                idle[d] = acted || !mine ? 0 : idle[d] + 1;
                // A person who cannot move on its own turn for 30 s would lose on time: say why.
                if (idle[d] > 60 * 30) throw new Xunit.Sdk.XunitException($"{d.Name} cannot move: " + Describe(c));
            }
            return false;
        }, what, gameSeconds, wallSeconds);
    }

    public static string Describe(GameClient c) =>
        $"state {c.gameState}, turn {c.ShownToMove}, press {c.pressPending}, moving {c.CheckAnimations()}, alert {c.alertMsg.gameObject.ActiveSelf}, " +
        $"hand {string.Join(",", c.player.handPlayer.Select(x => x.CardID))}, selected {c.player.cardSelected}, " +
        $"table {c.cardTablePlayer?.CardID}/{c.cardTableOpponent?.CardID}, play {c.playButton.ActiveSelf}, " +
        $"buttons {string.Join(",", new[] { c.singTuteReyes, c.singTuteCaballos, c.singOros, c.singBastos, c.singEspadas, c.singCopas, c.changeCardButton }.Where(b => b.ActiveSelf).Select(b => b.Name))}, " +
        $"won {c.Seen.TrickWinner}, sung {c.ShownDeclared(Tute.Rules.Seat.Zero, Tute.Rules.Suit.Oros)}{c.ShownDeclared(Tute.Rules.Seat.Zero, Tute.Rules.Suit.Espadas)}{c.ShownDeclared(Tute.Rules.Seat.Zero, Tute.Rules.Suit.Copas)}{c.ShownDeclared(Tute.Rules.Seat.Zero, Tute.Rules.Suit.Bastos)}, trump {c.cardSuit?.CardID}, deck {c.deck.deckIndex}";

    /// <summary>Steps the devices for a span of game time.</summary>
    public void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += 1f / 60f) Step();
    }

    public void Dispose()
    {
        foreach (var d in Devices)
        {
            d.Client?._netClient?.Stop();
            d.Client?.lobby.StopHosting();
        }
        Server.Stop();
    }
}

public sealed class Device
{
    private readonly OnlineTable table;
    public HeadlessHost Host { get; }
    public string Prefs { get; }
    public string? Name { get; }
    /// <summary>A paused device is not stepped (its person is away, its messages wait).</summary>
    public bool Paused;

    public Device(OnlineTable table, string prefs, string? name, ServerEndpoint? endpoint = null, bool english = false,
        Func<ServerSettings>? hostSettings = null)
    {
        this.table = table;
        Prefs = prefs;
        Name = name;
        Host = TestHosts.Create(prefsFolder: prefs,
            extra: e => e.RegisterScene(MultiplayerSceneBuilder.Name, s => MultiplayerSceneBuilder.Build(s, endpoint ?? table.Endpoint, hostSettings)));
        if (name != null) Host.Engine.Prefs.SetString("playerName", name);
        if (english) Host.Engine.Prefs.SetFloat("lang", 1f);
        Host.Engine.Prefs.SetFloat("velocity", 0.95f);
        Host.LoadScene(MultiplayerSceneBuilder.Name);
        Host.Step();
    }

    public GameClient C => Client ?? throw new InvalidOperationException("the device has left the online scene");

    /// <summary>The controller while the device is on the online scene.</summary>
    public GameClient? Client => Host.Engine.Scene?.FindComponent<GameClient>();

    public Card Card(string id) => C.deck._deck.First(c => c.CardID == id);

    public bool Settled(State state) => C.gameState == state && !C.CheckAnimations() && !C.pressPending;

    public void Tap(GameObject o) => Host.Tap(o);

    /// <summary>A message from the server, as the transport hands it over.</summary>
    public void Receive(byte[] message) => C.OnDataReceived(message);

    public int Wins => Host.Engine.Prefs.GetInt("playerwinsonline", 0);
    public int Losses => Host.Engine.Prefs.GetInt("playerlosesonline", 0);

    /// <summary>Stacks this device's deck for the coming deal: the receiver's six, the dealer's six, the trump card.</summary>
    public void Stack(string[] receiver, string[] dealer, string trump)
    {
        var order = receiver.Concat(dealer).Append(trump).ToList();
        var cards = C.deck._deck;
        for (int k = 0; k < order.Count; k++)
        {
            int j = Array.FindIndex(cards, c => c.CardID == order[k]);
            (cards[j], cards[k]) = (cards[k], cards[j]);
        }
    }
}
