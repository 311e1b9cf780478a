/*
 * Checks the parsing of length-prefixed frames, once through FrameReader.TryRead on a whole span
 * and once through FrameBuffer, which collects bytes as they arrive. The Frame helper builds the
 * input: a big-endian length, a big-endian code, then the message. The buffer tests follow the
 * receive cycle: copy into Free, call Advance with the number of bytes written, then call TryTake
 * until it stops returning Frame.
 */
using System.Buffers.Binary;
using HotFix;

namespace Client.Tests.Net;

public class FrameReaderTests
{
    private static byte[] Frame(int code, int messageLength, byte fill = 7)
    {
        // The length field counts the 4-byte code but not itself, so a 2-byte message gives a
        // 10-byte array whose length field says 6.
        var f = new byte[8 + messageLength];
        BinaryPrimitives.WriteInt32BigEndian(f, 4 + messageLength);
        BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(4), code);
        f.AsSpan(8).Fill(fill);
        return f;
    }

    /// <summary>
    /// The length is judged as soon as its four bytes are there, without waiting for a body. It is
    /// read as signed: four 0xFF bytes are -1, and 0xA001 is 40961, one above the limit.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { }, FrameReader.Status.NeedMore)]
    [InlineData(new byte[] { 0, 0, 0 }, FrameReader.Status.NeedMore)]
    [InlineData(new byte[] { 0, 0, 0, 4, 0, 0 }, FrameReader.Status.NeedMore)]
    [InlineData(new byte[] { 0, 0, 0, 4, 0, 0, 0, 9 }, FrameReader.Status.Frame)]
    [InlineData(new byte[] { 0, 0, 0, 3, 0, 0, 0 }, FrameReader.Status.BadLength)]
    [InlineData(new byte[] { 0, 0, 0, 0 }, FrameReader.Status.BadLength)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, FrameReader.Status.BadLength)]
    [InlineData(new byte[] { 0, 0, 0xA0, 0x01 }, FrameReader.Status.BadLength)]
    [InlineData(new byte[] { 0x80, 0, 0, 0 }, FrameReader.Status.BadLength)]
    public void ReadsTheFrameAtTheFrontOrSaysWhy(byte[] bytes, FrameReader.Status expected)
    {
        var status = FrameReader.TryRead(bytes, out var code, out var consumed);
        Assert.Equal(expected, status);
        if (status == FrameReader.Status.Frame)
        {
            Assert.Equal(9, code);
            Assert.Equal(8, consumed);
        }
    }

    [Fact]
    public void TheLargestBodyIsAcceptedAndOneMoreIsNot()
    {
        Assert.Equal(FrameReader.Status.Frame, FrameReader.TryRead(Frame(1, 40960 - 4), out _, out var consumed));
        Assert.Equal(4 + 40960, consumed);
        Assert.Equal(FrameReader.Status.BadLength, FrameReader.TryRead(Frame(1, 40960 - 3), out _, out _));
    }

    // Frames of many sizes fed in random cuts (one byte at a time included) come out whole and in order.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(1000)]
    [InlineData(70000)]
    public void FramesCutAnywhereComeOutWholeAndInOrder(int maxCut)
    {
        // Seeding with maxCut makes each row repeat the same cuts on every run.
        var random = new Random(maxCut);
        var sizes = new[] { 0, 1, 5, 300, 40956, 2, 40956, 17, 0, 9000 };
        var stream = sizes.SelectMany((n, i) => Frame(100 + i, n, (byte)i)).ToArray();
        var buffer = new FrameBuffer();
        var got = new List<(int Code, int Length, bool Filled)>();
        var at = 0;
        while (at < stream.Length)
        {
            var free = buffer.Free;
            var n = Math.Min(Math.Min(free.Length, random.Next(1, maxCut + 1)), stream.Length - at);
            stream.AsSpan(at, n).CopyTo(free.Span);
            buffer.Advance(n);
            at += n;
            while (buffer.TryTake(out var code, out var message) == FrameReader.Status.Frame)
            {
                var i = code - 100;
                // The code minus 100 is the frame's index and also its fill byte. An empty message
                // has no differing byte, so IndexOfAnyExcept gives -1 and it counts as filled.
                got.Add((code, message.Length, message.IndexOfAnyExcept((byte)i) < 0));
            }
        }

        Assert.Equal(sizes.Select((n, i) => (100 + i, n, true)), got);
        Assert.Equal(0, buffer.Buffered);
    }

    [Fact]
    public void ABadLengthStopsTheBufferAtThatFrame()
    {
        var buffer = new FrameBuffer();
        // The second length is 1, too short to hold the 4-byte code.
        var bytes = Frame(5, 2).Concat(new byte[] { 0, 0, 0, 1, 9, 9 }).ToArray();
        bytes.CopyTo(buffer.Free.Span);
        buffer.Advance(bytes.Length);
        Assert.Equal(FrameReader.Status.Frame, buffer.TryTake(out var code, out _));
        Assert.Equal(5, code);
        Assert.Equal(FrameReader.Status.BadLength, buffer.TryTake(out _, out _));
    }
}
