using Gloomvale.Engine;
using L = LocalClient.ClientMessages;

namespace GameliftClient;

/// <summary>
/// The field layouts of the online protocol's client-to-server messages (what follows the byte id) that the local
/// protocol has no shape for. Every other online message has the same fields as a local one and is written with
/// that layout: <see cref="L.Text"/>, <see cref="L.Number"/>, <see cref="L.Flag"/>, <see cref="L.Position"/>,
/// <see cref="L.Pose"/>, <see cref="L.TwoPositions"/>, <see cref="L.RotateObject"/>, <see cref="L.ObjectPosition"/>,
/// <see cref="L.InventoryObjectPlaced"/>, <see cref="L.KilledByPlayer"/>, <see cref="L.CalculateAIDest"/>,
/// <see cref="L.SightInfo"/>, <see cref="L.FuseCombination"/>, <see cref="L.PerkUsed"/>, <see cref="L.Voice"/>,
/// and <see cref="NoFields"/> for the id alone.
/// </summary>
public static class ClientMessages
{
    /// <summary>Starts a message: the byte id.</summary>
    public static void Begin(MessageWriter w, ClientPackets id)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.Put((byte)id);
    }

    /// <summary>welcomeReceived (0): the player session id, then the player record the local join messages carry.</summary>
    public readonly record struct WelcomeReceived(string? playerSessionId, L.PlayerRecord player) : IMessageLayout<WelcomeReceived>
    {
        public static WelcomeReceived Read(MessageReader r)
        {
            ArgumentNullException.ThrowIfNull(r);
            string session = r.GetString();
            return new WelcomeReceived(session, L.PlayerRecord.Read(r));
        }

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink
        {
            w.Put(playerSessionId);
            player.Fields(ref w);
        }
    }

    /// <summary>The player type of a friendly ghost, whose movement carries no input axes.</summary>
    public const byte FriendlyGhostType = 2;

    /// <summary>
    /// playerMovement (2): the last applied server tick, the position, the euler rotation and the player type, then
    /// the three input axes in tenths unless the type is <see cref="FriendlyGhostType"/>. The length depends on the
    /// type, so a length check of the default value counts the axes.
    /// </summary>
    public readonly record struct PlayerMovement(ushort serverTick, Vector3 position, Vector3 eulerRotation, byte playerType,
        sbyte vertical, sbyte horizontal, sbyte inputY) : IMessageLayout<PlayerMovement>
    {
        public bool HasInput => playerType != FriendlyGhostType;

        public static PlayerMovement Read(MessageReader r)
        {
            ArgumentNullException.ThrowIfNull(r);
            ushort tick = r.GetUShort();
            Vector3 position = r.GetVector3();
            Vector3 euler = r.GetVector3();
            byte type = r.GetByte();
            if (type == FriendlyGhostType) return new PlayerMovement(tick, position, euler, type, 0, 0, 0);
            return new PlayerMovement(tick, position, euler, type, r.GetSByte(), r.GetSByte(), r.GetSByte());
        }

        public void Fields<TSink>(ref TSink w) where TSink : struct, IFieldSink
        {
            w.Put(serverTick); w.Put(position); w.Put(eulerRotation); w.Put(playerType);
            if (!HasInput) return;
            w.Put(vertical); w.Put(horizontal); w.Put(inputY);
        }
    }
}
