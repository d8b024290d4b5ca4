using System.Buffers.Binary;
using System.Text;

namespace GameServer;

/// <summary>The legacy TCP packet: an int32 length, an int32 id and the fields, all little-endian.</summary>
public sealed class Packet : IDisposable
{
    private List<byte> buffer = new();
    private byte[] readableBuffer = [];
    private int readPos;
    private bool disposed;

    public Packet()
    {
    }

    /// <summary>A packet for sending, starting with its id.</summary>
    public Packet(int id) => Write(id);

    /// <summary>A received packet, ready to read.</summary>
    public Packet(byte[] data) => SetBytes(data);

    public int Length => buffer.Count;

    public int UnreadLength => Length - readPos;

    public bool IsDisposed => disposed;

    /// <summary>Appends received bytes for reading.</summary>
    public void SetBytes(byte[] data)
    {
        buffer.AddRange(data);
        readableBuffer = buffer.ToArray();
    }

    /// <summary>Puts the count of the bytes written so far in front.</summary>
    public void WriteLength()
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, buffer.Count);
        buffer.InsertRange(0, length.ToArray());
    }

    public byte[] ToArray()
    {
        readableBuffer = buffer.ToArray();
        return readableBuffer;
    }

    public void Write(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        buffer.AddRange(b.ToArray());
    }

    public void Write(float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        buffer.AddRange(b.ToArray());
    }

    public void Write(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value ?? "");
        Write(bytes.Length);
        buffer.AddRange(bytes);
    }

    /// <summary>The next int32, or 0 without advancing at the end.</summary>
    public int ReadInt()
    {
        if (readPos + 4 > readableBuffer.Length)
        {
            return 0;
        }

        int value = BinaryPrimitives.ReadInt32LittleEndian(readableBuffer.AsSpan(readPos, 4));
        readPos += 4;
        return value;
    }

    /// <summary>The next n bytes, or an empty array at the end.</summary>
    public byte[] ReadBytes(int length)
    {
        if (readPos >= readableBuffer.Length || length <= 0)
        {
            return [];
        }

        length = Math.Min(length, readableBuffer.Length - readPos);
        var bytes = readableBuffer.AsSpan(readPos, length).ToArray();
        readPos += length;
        return bytes;
    }

    /// <summary>True empties the packet; false steps back over the int32 just read.</summary>
    public void Reset(bool shouldReset = true)
    {
        if (shouldReset)
        {
            buffer.Clear();
            readableBuffer = [];
            readPos = 0;
        }
        else
        {
            readPos -= 4;
        }
    }

    /// <summary>Keeps only the bytes not read yet (a pending, incomplete message).</summary>
    internal void KeepUnread()
    {
        if (readPos <= 0)
        {
            return;
        }

        buffer.RemoveRange(0, Math.Min(readPos, buffer.Count));
        readableBuffer = buffer.ToArray();
        readPos = 0;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        buffer = new List<byte>();
        readableBuffer = [];
        readPos = 0;
        disposed = true;
    }
}
