/*
 * Checks, against a host running in its own process, that a voice packet from one protocol bot
 * reaches the other with the right sender and sequence and with sound that decodes, and that the
 * sender gets no copy. The bots first go through the room steps up to a started match. Then one
 * encoded frame is sent repeatedly, as an unreliable packet may be lost, until a copy arrives. The
 * helpers poll both bots inside the waiting conditions.
 */
using System.Diagnostics;
using System.Globalization;
using GameServer;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using LiteNetLib;

namespace Gloomvale.Desktop.Tests;

/// <summary>A "--headless --host" process, which has no map, relays voice between the players of a match.</summary>
public sealed class HostProcessVoiceTests
{
    [Fact]
    public void AHostProcessRelaysOneBotsVoiceToTheOther()
    {
        int port = FreePort.Find();
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in new[] { "--headless", "--host", "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1" }) info.ArgumentList.Add(a);
        using var host = Process.Start(info) ?? throw new InvalidOperationException("the host did not start");
        // Reads and drops the output, since a full pipe would stall the host.
        host.OutputDataReceived += (_, _) => { };
        host.ErrorDataReceived += (_, _) => { };
        host.BeginOutputReadLine();
        host.BeginErrorReadLine();
        using var ann = new ProtocolBot("Ann");
        using var bo = new ProtocolBot("Bo");
        try
        {
            // The single & is needed: with && Bo would not connect or be polled until Ann had been
            // welcomed.
            Assert.True(Until(() => Welcomed(ann, port) & Welcomed(bo, port), 60), "the host welcomes both");
            ann.Send(ClientMessages.CreateRoom(new PlayerRecord(Username: "Ann"), maxPlayers: 2, ghostAI: true, name: "Cellar", level: 0));
            Assert.True(Until(() => Poll(ann, bo) && ann.Count(ServerPackets.spawnPlayer) > 0), "the room is made");
            // Taken before the request, because the welcome already brought a list and Last must
            // return the one asked for here.
            int lists = bo.Count(ServerPackets.listRoomsResponse);
            bo.Send(ClientMessages.LoadRooms(0));
            Assert.True(Until(() => Poll(ann, bo) && bo.Count(ServerPackets.listRoomsResponse) > lists), "the list comes");
            string id = bo.Last(ServerPackets.listRoomsResponse)!.AsRooms().Single(r => r.roomName == "Cellar").id;
            bo.Send(ClientMessages.JoinRoom(new PlayerRecord(Username: "Bo"), id));
            Assert.True(Until(() => Poll(ann, bo) && ann.Count(ServerPackets.startGameSchool) == 1 && bo.Count(ServerPackets.startGameSchool) == 1), "the match starts");

            var codec = new VoiceCodec();
            var frame = new short[VoiceCodec.FrameSamples];
            // A 440 Hz tone at 8000 samples a second, about 18 samples a wave. Its peak of 9000
            // stays well inside a short's limit of 32767.
            for (int i = 0; i < frame.Length; i++) frame[i] = (short)(Math.Sin(2 * Math.PI * 440 * i / 8000.0) * 9000);
            var payload = new byte[VoiceCodec.MaxPayload];
            int n = codec.Encode(frame, payload);
            var packet = new byte[VoicePacket.MaxBytes];
            // Sequence 5 is addressed to Bo alone, and only the n bytes the codec wrote are
            // packed. The packet is given no sender here, yet the relayed one must name Ann and
            // keep the 5.
            int size = VoicePacket.WriteFromClient(packet, VoicePacket.KindAudio, 5, [bo.Id], payload.AsSpan(0, n));
            // Unreliable: one every 20 ms, as a talk sends them, until one arrives.
            var pace = RealWatch.StartNew();
            Assert.True(Until(() =>
            {
                // Only the sending is paced. Polling goes on in each pass, so an arrival ends the
                // wait without waiting for the next send.
                if (pace.ElapsedMilliseconds >= 20)
                {
                    ann.Send(ClientMessages.Voice(ClientPackets.voiceUnreliable, packet[..size]), DeliveryMethod.Unreliable);
                    pace.Restart();
                }
                return Poll(ann, bo) && bo.Count(ServerPackets.voiceUnreliable) > 0;
            }), "the voice reaches the other player");
            byte[] relayed = bo.Last(ServerPackets.voiceUnreliable)!.Reader().GetBytesWithLength();
            // A null result means that the packet was read, so r may be used below.
            Assert.Null(VoicePacket.TryReadRelayed(relayed, out VoicePacket.Relayed r));
            Assert.Equal((ann.Id, 5u), (r.Sender, r.Sequence));
            Assert.True(codec.Decode(r.Payload, frame));
            // Ann was polled in the same passes as Bo, so a copy sent back to her and received by
            // now would be counted.
            Assert.Equal(0, ann.Count(ServerPackets.voiceUnreliable));
        }
        finally
        {
            if (!host.HasExited) host.Kill(true);
            host.WaitForExit(10_000);
        }
    }

    /// <summary>
    /// Safe to repeat while the host starts, as it connects only when there is no id and no
    /// connection. The room list is awaited as well as the id, because the count taken later builds
    /// on it.
    /// </summary>
    private static bool Welcomed(ProtocolBot bot, int port)
    {
        if (bot.Id < 0 && !bot.IsConnected) bot.Connect(port, GameConfig.ConnectionKey);
        bot.Poll();
        return bot.Id >= 0 && bot.Count(ServerPackets.listRoomsResponse) > 0;
    }

    /// <summary>
    /// The constant true lets a condition poll first and then test what arrived.
    /// </summary>
    private static bool Poll(params ProtocolBot[] bots)
    {
        foreach (var bot in bots) bot.Poll();
        return true;
    }

    /// <summary>
    /// Yields between tries instead of sleeping, which keeps the 20 ms pace of the voice packets
    /// close. The condition is tried once more after the time runs out.
    /// </summary>
    private static bool Until(Func<bool> condition, double seconds = 20)
    {
        var watch = RealWatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Yield();
        }
        return condition();
    }
}
