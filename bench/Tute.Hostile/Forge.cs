using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Tute.Hostile;

// Raw datagrams: a connection request as the real transport writes it, sent from sockets that never answer.
internal static class Forge
{
    public const byte ConnectRequestKind = 6;

    // The bytes of a real connection request to the server, caught on their way out and never sent.
    public static byte[] ConnectionRequest(int port, string key)
    {
        var catcher = new Catcher();
        var net = new NetManager(new EventBasedNetListener(), catcher) { IPv6Enabled = false };
        net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        try
        {
            net.Connect("127.0.0.1", port, key);
            var limit = Stopwatch.GetTimestamp() + 5 * Stopwatch.Frequency;
            while (catcher.Request is null && Stopwatch.GetTimestamp() < limit)
            {
                net.ManualUpdate(15);
                Thread.Sleep(5);
            }
            return catcher.Request ?? throw new InvalidOperationException("the transport wrote no connection request");
        }
        finally
        {
            net.Stop(sendDisconnectMessages: false);
        }
    }

    // A socket bound to a loopback address of its own, standing for one forged sender.
    public static Socket Source(IPAddress local)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(local, 0));
        return socket;
    }

    // The n-th address of a loopback block 127.B.x.y (never .0 or .255).
    public static IPAddress Loopback(int block, int n) =>
        new(new byte[] { 127, (byte)block, (byte)(n / 254 % 254), (byte)(n % 254 + 1) });

    private sealed class Catcher() : PacketLayerBase(0)
    {
        public byte[]? Request;

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            if (length > 0 && (data[offset] & 0x1F) == ConnectRequestKind)
                Request ??= data.AsSpan(offset, length).ToArray();
            length = 0;
        }
    }
}
