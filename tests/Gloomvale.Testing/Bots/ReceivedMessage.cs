using LiteNetLib;

namespace Gloomvale.Testing.Bots;

/// <summary>One message a bot received: its int32 id, the bytes after the id and how it was delivered.</summary>
public sealed class ReceivedMessage
{
    public ReceivedMessage(int id, byte[] body, DeliveryMethod delivery)
    {
        Id = id;
        Body = body;
        Delivery = delivery;
    }

    public int Id { get; }

    public byte[] Body { get; }

    public DeliveryMethod Delivery { get; }

    /// <summary>A reader positioned after the id.</summary>
    public MessageReader Reader() => new(Body);

    public override string ToString() => "message " + Id + " (" + Body.Length + " bytes)";
}
