using System.Text;

namespace Tamsel.Core;

/// <summary>
/// A datagram being written: UTF-8 bytes in a buffer that is kept and reused, so that building
/// the datagram of every frame allocates nothing once the buffer has grown to fit.
/// </summary>
public sealed class WireBuffer
{
    private byte[] bytes;

    /// <summary>A buffer with room for <paramref name="capacity"/> bytes to start with; it grows as needed.</summary>
    public WireBuffer(int capacity = 512) { bytes = new byte[Math.Max(16, capacity)]; }

    /// <summary>Bytes written so far.</summary>
    public int length { get; private set; }

    /// <summary>The bytes written so far.</summary>
    public ReadOnlySpan<byte> written => bytes.AsSpan(0, length);

    /// <summary>Empties the buffer, keeping its room.</summary>
    public void clear() => length = 0;

    /// <summary>Reads the start of the bytes, to bring them into the cache ahead of a write.</summary>
    internal int warmth => bytes[0];

    /// <summary>What was written from <paramref name="start"/> on, to be changed in place.</summary>
    public Span<byte> tail(int start) => bytes.AsSpan(start, length - start);

    /// <summary>Cuts what was written back to <paramref name="mark"/> (a length read before).</summary>
    public void truncate(int mark) => length = Math.Clamp(mark, 0, length);

    /// <summary>At least <paramref name="size"/> free bytes at the end.</summary>
    public Span<byte> free(int size)
    {
        if (bytes.Length - length < size) Array.Resize(ref bytes, Math.Max(bytes.Length * 2, length + size));
        return bytes.AsSpan(length);
    }

    /// <summary>Counts <paramref name="count"/> bytes written straight into <see cref="free"/>.</summary>
    public void advance(int count) => length += count;

    /// <summary>Appends the bytes.</summary>
    public void append(ReadOnlySpan<byte> utf8)
    {
        utf8.CopyTo(free(utf8.Length));
        length += utf8.Length;
    }

    /// <summary>Appends one byte.</summary>
    public void append(byte b)
    {
        free(1)[0] = b;
        length++;
    }

    /// <summary>Appends one character as UTF-8.</summary>
    public void append(char c)
    {
        if (c < 0x80) append((byte)c);
        else append(c.ToString());
    }

    /// <summary>Appends a text as UTF-8 (nothing for null).</summary>
    public void append(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        int most = Encoding.UTF8.GetMaxByteCount(text.Length);
        length += Encoding.UTF8.GetBytes(text, free(most));
    }

    /// <summary>Appends an int as the wire writes it.</summary>
    public void append(int value)
    {
        value.TryFormat(free(11), out int n, default, WireNumbers.invariant);
        length += n;
    }

    /// <summary>The text of what was written; allocates, for logs and callers that want a string.</summary>
    public override string ToString() => Encoding.UTF8.GetString(written);
}
