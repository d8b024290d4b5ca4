/// <summary>How wide a protocol's message id is: the online protocol's one byte or the local protocol's int32.</summary>
public enum MessageIdSize
{
    Byte = 1,
    Int32 = 4,
}
