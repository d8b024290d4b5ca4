using System.Globalization;
using System.Runtime.CompilerServices;
using Gloomvale.Engine;
using LiteNetLib;

/// <summary>
/// The receive loop both clients share: a transport packet is read as one whole message, its id picks the handler
/// from the client's table and the handler reads the rest. An unknown id, a message too short for its id or a failing
/// handler is logged and the message dropped; the caller goes on. Log lines keep the calling client's category.
/// </summary>
public static class MessageDispatch
{
    /// <summary>
    /// Runs the handler of one whole message (the id first); <paramref name="run"/> calls a handler of the client's
    /// own delegate type with the reader standing after the id.
    /// </summary>
    public static void Handle<THandler>(MessageReader message, MessageIdSize idSize, Dictionary<int, THandler> handlers,
        Action<THandler, MessageReader> run, [CallerFilePath] string source = "") where THandler : Delegate
    {
        ArgumentNullException.ThrowIfNull(handlers);
        ArgumentNullException.ThrowIfNull(run);
        int id = idSize == MessageIdSize.Byte ? -1 : 0;
        try
        {
            ArgumentNullException.ThrowIfNull(message);
            if (message.AvailableBytes < (int)idSize)
            {
                Log.Error(idSize == MessageIdSize.Byte
                    ? "OnNetworkReceive: empty message"
                    : "OnNetworkReceive: message too short for an id (" + message.AvailableBytes.ToString(CultureInfo.InvariantCulture) + " bytes)", source);
                return;
            }
            id = idSize == MessageIdSize.Byte ? message.GetByte() : message.GetInt();
            if (!handlers.TryGetValue(id, out THandler? handler))
            {
                Log.Error("OnNetworkReceive: no handler for message id " + id.ToString(CultureInfo.InvariantCulture), source);
                return;
            }
            run(handler, message);
        }
        catch (Exception e) // a bad message is dropped, never fatal
        {
            Log.Error("OnNetworkReceive: message id " + id.ToString(CultureInfo.InvariantCulture) + ":Exception: " + e, source);
        }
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
