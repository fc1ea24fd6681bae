/*
 * Starts the built server as a separate process through the dotnet host and judges it from
 * outside: by exit code, by what it prints, and by a network client that connects to it. One test
 * takes the process through start, greeting, signal and shutdown. Those for bad command lines and
 * the version share a helper that runs the program until it exits. Only the parsing of options is
 * also called directly, in the test's own process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using LiteNetLib;
using Tute.Protocol;

namespace Tute.Server.Tests;

// The real program: settings from the command line and the environment, and a clean stop on SIGTERM.
public class ProgramTests
{
    [Fact]
    public void The_program_takes_its_settings_and_stops_cleanly_on_SIGTERM()
    {
        // The signal is sent through libc, so on Windows the test returns at once and passes
        // without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        var port = FreeUdpPort();
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Tute.Server.dll"), "--port", port.ToString(), "--bind", "127.0.0.1" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        // The key and data folder come from the environment, the port and address from the command
        // line. The client is greeted only with the right port and key, so the greeting shows that
        // both sources were read.
        start.Environment["TUTE_KEY"] = "clave.de.entorno";
        var data = Directory.CreateTempSubdirectory("tute-server-data-");
        start.Environment["TUTE_DATAFOLDER"] = data.FullName;
        using var server = Process.Start(start)!;
        // Filled by the callbacks of two streams, which may run at the same time on other threads,
        // hence the lock around each addition.
        var output = new List<string>();
        // A null line marks the end of the stream and is not output.
        server.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        // Both streams are drained all the time; a child whose pipe fills up would block while
        // writing.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            var listener = new EventBasedNetListener();
            var welcomed = false;
            DisconnectInfo? disconnect = null;
            // Runs inside PollEvents, on the test's thread. The |= keeps the flag set when other
            // messages follow the welcome.
            listener.NetworkReceiveEvent += (_, reader, _, _) =>
                welcomed |= MessageParser.ParseFromServer(reader.GetRemainingBytesSpan()).Message is WelcomeMessage;
            listener.PeerDisconnectedEvent += (_, info) => disconnect = info;
            var client = new NetManager(listener) { AutoRecycle = true };
            client.Start();
            try
            {
                // The program may take a moment to open its port: retry until greeted.
                var deadline = Stopwatch.GetTimestamp() + 20 * Stopwatch.Frequency;
                // Gives up after 20 s, or at once if the server has exited, in which case its
                // output explains the failure.
                while (!welcomed && Stopwatch.GetTimestamp() < deadline && !server.HasExited)
                {
                    // Cleared before each attempt: a refusal left from the last one would end the
                    // inner loop at once.
                    disconnect = null;
                    client.Connect("127.0.0.1", port, "clave.de.entorno");
                    // Frequency is the number of ticks in a second, so one attempt lasts at most a
                    // second.
                    var attempt = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
                    while (!welcomed && disconnect is null && Stopwatch.GetTimestamp() < attempt)
                    {
                        client.PollEvents();
                        Thread.Sleep(5);
                    }
                }
                Assert.True(welcomed, "not greeted; output:\n" + string.Join("\n", output));

                // 15 is SIGTERM, and kill returns 0 when the signal was sent.
                Assert.Equal(0, Kill(server.Id, 15));
                deadline = Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency;
                // Keeps polling, because the goodbye is only handed to the listener from
                // PollEvents.
                while (disconnect is null && Stopwatch.GetTimestamp() < deadline)
                {
                    client.PollEvents();
                    Thread.Sleep(5);
                }
                // This reason means that the server closed the connection itself. Had it just
                // died, the client would have seen a time-out instead.
                Assert.Equal(DisconnectReason.RemoteConnectionClose, disconnect?.Reason);
                Assert.True(server.WaitForExit(10_000), "the server did not stop");
                // Zero shows that the program handled the signal and ended by itself; a process
                // ended by SIGTERM itself is reported as 128 + 15 = 143.
                Assert.Equal(0, server.ExitCode);
                Assert.True(File.Exists(Path.Combine(data.FullName, "tute.db")), "the ratings database is made in the data folder");
            }
            finally
            {
                client.Stop();
            }
        }
        finally
        {
            // Reached with a live server only when a check above failed. It has to end before its
            // data folder is deleted.
            if (!server.HasExited)
                server.Kill();
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void Bad_settings_stop_the_program_with_a_message()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Tute.Server.dll"), "--bind", "not-an-address" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        using var server = Process.Start(start)!;
        // Returns when the program closes its error stream, normally at its exit; the wait below
        // makes the exit code readable.
        var error = server.StandardError.ReadToEnd();
        Assert.True(server.WaitForExit(20_000));
        Assert.Equal(2, server.ExitCode);
        Assert.Contains("Bind must be an IPv4 or IPv6 address", error);
    }

    // A mistyped option must not start a server on every interface; --version must not start one at all.
    [Theory]
    [InlineData("Unknown option: --bnd", "--bnd", "127.0.0.1")]
    [InlineData("--port needs a value", "--bind", "127.0.0.1", "--port")]
    [InlineData("--bind needs a value", "--bind", "--port", "15000")]
    [InlineData("Unexpected argument: serve", "serve")]
    [InlineData("--version takes no value", "--version=2")]
    public void A_bad_command_line_stops_the_program_with_the_usage(string message, params string[] args)
    {
        // The arguments are the strings after the expected message. In "--bind --port 15000" the
        // word after --bind is itself an option, so it is not taken as the missing value.
        var (code, output, error) = RunToExit(args);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.Contains("Usage: Tute.Server [options]", error);
        // Complaint and usage go to the error stream alone, so a script reading the output gets
        // nothing.
        Assert.Equal("", output);
    }

    [Fact]
    public void Version_prints_the_version_and_exits()
    {
        var (code, output, _) = RunToExit(["--version", "--bind", "127.0.0.1"]);
        Assert.Equal(0, code);
        var version = typeof(CommandLine).Assembly.GetName().Version!.ToString(3);
        Assert.Equal($"Tute.Server {version}", output.Trim());
    }

    [Fact]
    public void Options_take_their_value_after_a_space_or_an_equals_sign()
    {
        // Only the option's own word is split at an equals sign. A value given after a space keeps
        // its own, so "a=b" arrives whole.
        var parsed = CommandLine.Parse(["--port=16000", "--bind", "127.0.0.1", "--key", "a=b"]);
        Assert.Equal(CommandLineAction.Run, parsed.Action);
        Assert.Equal("16000", parsed.Settings["Port"]);
        Assert.Equal("127.0.0.1", parsed.Settings["Bind"]);
        Assert.Equal("a=b", parsed.Settings["Key"]);
    }

    /// <summary>
    /// Runs the program with the arguments given and returns its exit code and both streams. A
    /// program still running after 20 s is killed and fails the test, since these command lines
    /// must not start a server.
    /// </summary>
    internal static (int Code, string Output, string Error) RunToExit(string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tute.Server.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var server = Process.Start(start)!;
        // Both reads begin before the wait, or a full pipe could keep the program from exiting.
        var output = server.StandardOutput.ReadToEndAsync();
        var error = server.StandardError.ReadToEndAsync();
        if (!server.WaitForExit(20_000))
        {
            server.Kill();
            Assert.Fail("the program started instead of stopping");
        }
        return (server.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The socket is closed on return, so
    /// that the server can bind the port itself.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so a SIGTERM has to be
    /// sent through libc.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
