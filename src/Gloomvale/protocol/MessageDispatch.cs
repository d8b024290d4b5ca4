using System.Globalization;
using System.Runtime.CompilerServices;
using Gloomvale.Engine;
using LiteNetLib;
using LocalClient;

/// <summary>
/// The receive loop both clients share: a transport packet is read as one whole message, its id picks the handler
/// from the client's table and the handler reads the rest. An unknown id, a message too short for its id or a failing
/// handler is logged and the message dropped; the caller goes on. Log lines keep the calling client's category and
/// are limited per kind; past a bound of undecodable messages a second <c>brokenHost</c> is told once.
/// </summary>
public static class MessageDispatch
{
    /// <summary>
    /// Runs the handler of one whole message (the id first); <paramref name="run"/> calls a handler of the client's
    /// own delegate type with the reader standing after the id.
    /// </summary>
    public static void Handle<THandler>(MessageReader message, MessageIdSize idSize, Dictionary<int, THandler> handlers,
        Action<THandler, MessageReader> run, Action? brokenHost = null, [CallerFilePath] string source = "") where THandler : Delegate
    {
        ArgumentNullException.ThrowIfNull(handlers);
        ArgumentNullException.ThrowIfNull(run);
        int id = idSize == MessageIdSize.Byte ? -1 : 0;
        try
        {
            ArgumentNullException.ThrowIfNull(message);
            if (message.AvailableBytes < (int)idSize)
            {
                if (HostLog.Allow(EmptyKind))
                {
                    Log.Error(idSize == MessageIdSize.Byte
                        ? "OnNetworkReceive: empty message"
                        : "OnNetworkReceive: message too short for an id (" + message.AvailableBytes.ToString(CultureInfo.InvariantCulture) + " bytes)", source);
                }
                Undecodable(brokenHost);
                return;
            }
            id = idSize == MessageIdSize.Byte ? message.GetByte() : message.GetInt();
            if (!handlers.TryGetValue(id, out THandler? handler))
            {
                // Built only when written: a flood of unknown ids costs no text.
                if (HostLog.Allow(UnknownKind)) Log.Error("OnNetworkReceive: no handler for message id " + id.ToString(CultureInfo.InvariantCulture), source);
                Undecodable(brokenHost);
                return;
            }
            run(handler, message);
        }
        catch (Exception e) // a bad message is dropped, never fatal
        {
            // One message, one line: what the exception says may carry text from the wire.
            if (HostLog.Allow(FailedKind(id))) Log.Error("OnNetworkReceive: message id " + id.ToString(CultureInfo.InvariantCulture) + ":Exception: " + LogText.Escape(e.ToString()), source);
            Undecodable(brokenHost);
        }
    }

    private const string EmptyKind = "empty", UnknownKind = "unknown id";

    // Failures are limited per message id, so one broken message kind cannot hide another's first line.
    private static readonly string?[] failedKinds = new string?[1024];

    private static string FailedKind(int id)
    {
        if ((uint)id >= (uint)failedKinds.Length) return "failed";
        return failedKinds[id] ??= "failed " + id.ToString(CultureInfo.InvariantCulture);
    }

    private static void Undecodable(Action? brokenHost)
    {
        if (HostLog.Undecodable()) brokenHost?.Invoke();
    }

    /// <summary>
    /// Hands one received transport packet to <paramref name="handle"/> through the client's reusable reader, then
    /// clears the reader and gives the packet back to the transport, whatever the handler did.
    /// </summary>
    public static void Receive(MessageReader reader, NetPacketReader packet, Action<MessageReader> handle)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(packet);
        ArgumentNullException.ThrowIfNull(handle);
        try
        {
            reader.SetSource(packet);
            handle(reader);
        }
        finally
        {
            reader.Clear();
            packet.Recycle();
        }
    }
}
