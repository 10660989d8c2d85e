/*
 * Pins down how CBuffer grows, reads, writes and compacts, and how CBufferMgr recycles buffers.
 * Writes append at the write index and return the number of bytes added. TryGet reads at a
 * position held by the caller and leaves the data in place, while Skip moves the read index, shown
 * as Offset. DataLength counts the unread bytes between the two indexes. Most tests start from a
 * default buffer of 1024 bytes that may grow up to a fixed ceiling.
 */
using System.Text;
using Tevrin.Engine;

namespace Framework.Tests.Net;

public class CBufferTests
{
    private static CBuffer Fresh() => new(CBuffer.DEFAULT_BUFFER_SIZE, CBuffer.MAX_BUFFER_SIZE);

    /// <summary>
    /// Growth adds twice the target to the present length: 1024 + 2 * 1023 = 3070. A target of
    /// 261632 gives 524288, which is allowed, while 261633 would need 524290 and is refused. A
    /// target of 1022 succeeds without growing, and a refusal leaves the storage at 1024.
    /// </summary>
    [Theory]
    // target, expected result, expected storage length afterwards
    [InlineData(1022, true, 1024)]
    [InlineData(1023, true, 3070)]
    [InlineData(261632, true, 524288)]
    [InlineData(261633, false, 1024)]
    [InlineData(0x40000000, false, 1024)] // twice this wraps round in 32 bits
    [InlineData(int.MaxValue, false, 1024)]
    public void OptimizeAndResize_grows_by_twice_the_target_within_the_ceiling(int target, bool ok, int length)
    {
        var b = Fresh();
        Assert.Equal(ok, b.optimizeAndResize(target));
        Assert.Equal(length, b.Data.Length);
    }

    [Fact]
    public void Growth_keeps_the_unread_bytes_and_moves_them_to_the_start()
    {
        var b = Fresh();
        b.Write(0x01020304);
        b.Write(0x05060708);
        b.Skip(4);
        Assert.True(b.optimizeAndResize(2000));
        // The 4 unread bytes now begin at index 0, and the storage has grown by twice 2000. The
        // read below must therefore find the second integer, as the first was skipped.
        Assert.Equal((0, 4, 1024 + 4000), (b.Offset, b.DataLength, b.Data.Length));
        var v = 0;
        var pos = 0;
        Assert.True(b.TryGet(ref v, ref pos));
        Assert.Equal(0x05060708, v);
    }

    [Fact]
    public void CanWrite_compacts_before_growing_and_grows_by_the_shortfall_only()
    {
        var b = Fresh();
        b.moveWriteIndex(1022);
        Assert.True(b.Skip(1020));
        // After the skip, 2 bytes are unread and only 2 are free behind them. Moving the unread
        // bytes to the start frees 1022, so 10 more fit and the storage keeps its length.
        Assert.True(b.CanWrite(10));
        Assert.Equal((0, 2, 1024), (b.Offset, b.writeIndex(), b.Data.Length));

        Assert.True(b.CanWrite(1030));
        Assert.Equal(1032, b.Data.Length); // 2 unread + 1030
        // The 2 unread bytes count as well, so asking for the whole ceiling goes over it; the
        // refusal must leave the storage as it was.
        Assert.False(b.CanWrite(CBuffer.MAX_BUFFER_SIZE));
        Assert.Equal(1032, b.Data.Length);
    }

    [Fact]
    public void A_full_buffer_reports_no_writeable_bytes_rather_than_a_negative_count()
    {
        var b = Fresh();
        b.moveWriteIndex(1024);
        Assert.Equal(0, b.writeableBytes());
        // True although no byte is free, so this does not report room in the present storage.
        Assert.True(b.CanWirteMore());
    }

    [Fact]
    public void Every_width_round_trips_little_endian()
    {
        var b = Fresh();
        Assert.Equal(1, b.Write((byte)0xAB));
        Assert.Equal(1, b.Write(true));
        Assert.Equal(2, b.Write('é'));
        Assert.Equal(2, b.Write((short)-2));
        Assert.Equal(2, b.Write((ushort)0xBEEF));
        Assert.Equal(4, b.Write(-5));
        Assert.Equal(4, b.Write(0xDEADBEEFu));
        Assert.Equal(8, b.Write(-6L));
        Assert.Equal(8, b.Write(0x0102030405060708UL));
        Assert.Equal(4, b.Write(1.5f));
        Assert.Equal(8, b.Write(-2.25));
        // These 22 characters cover the first 8 bytes. Each is printed as a space and lower-case
        // hex without a leading zero, so the char U+00E9 shows as "e9 0", low byte first.
        Assert.Equal(" ab 1 e9 0 fe ff ef be", b.printdata()[..22]);

        var pos = 0;
        byte u8 = 0; bool flag = false; short i16 = 0; ushort u16 = 0; int i32 = 0; uint u32 = 0;
        long i64 = 0; ulong u64 = 0; float f = 0; double d = 0;
        Assert.True(b.TryGet(ref u8, ref pos));
        Assert.True(b.TryGet(ref flag, ref pos));
        // This overload takes the position by value and cannot advance it, so the test adds the 2
        // bytes itself. The char is read back as a ushort.
        Assert.True(b.TryGet(ref u16, 2));
        Assert.Equal(0xE9, u16);
        pos += 2;
        Assert.True(b.TryGet(ref i16, ref pos));
        Assert.True(b.TryGet(ref u16, ref pos));
        Assert.True(b.TryGet(ref i32, ref pos));
        Assert.True(b.TryGet(ref u32, ref pos));
        Assert.True(b.TryGet(ref i64, ref pos));
        Assert.True(b.TryGet(ref u64, ref pos));
        Assert.True(b.TryGet(ref f, ref pos));
        Assert.True(b.TryGet(ref d, ref pos));
        Assert.Equal(((byte)0xAB, true, (short)-2, (ushort)0xBEEF, -5, 0xDEADBEEFu), (u8, flag, i16, u16, i32, u32));
        Assert.Equal((-6L, 0x0102030405060708UL, 1.5f, -2.25), (i64, u64, f, d));
        Assert.Equal(b.DataLength, pos);
        Assert.False(b.TryGet(ref i32, ref pos)); // nothing left
        // The variable held -5 from the earlier read, so 0 shows that a failed read resets its
        // target.
        Assert.Equal(0, i32);
    }

    [Fact]
    public void Any_non_zero_byte_reads_as_true()
    {
        var b = Fresh();
        b.Write((byte)7);
        var flag = false;
        var pos = 0;
        Assert.True(b.TryGet(ref flag, ref pos));
        Assert.True(flag);
    }

    [Fact]
    public void Strings_and_byte_arrays_are_int32_length_prefixed_and_strings_stay_below_256_bytes()
    {
        var b = Fresh();
        // 255 bytes of text plus the 4-byte length make 259. The limit counts encoded bytes, not
        // characters: 128 characters in UTF-16 take 256 bytes, the first size to be refused.
        Assert.Equal(259, b.Write(new string('x', 255), null));
        var ex = Assert.Throws<InvalidOperationException>(() => b.Write(new string('y', 128), Encoding.Unicode));
        Assert.Equal("Write:data length is over max length:256", ex.Message);
        Assert.Equal(259, b.DataLength); // nothing of the rejected string was written
        Assert.Equal(7, b.WriteABytes(new byte[] { 1, 2, 3 }));

        var pos = 0;
        string? s = null;
        byte[]? bytes = null;
        Assert.True(b.TryGet(ref s, ref pos, null));
        Assert.Equal(new string('x', 255), s);
        Assert.True(b.TryGetABytes(ref bytes, ref pos));
        Assert.Equal(new byte[] { 1, 2, 3 }, bytes);
    }

    /// <summary>
    /// The prefix itself takes 4 bytes, so 0x7FFFFFFC is the smallest length whose sum with it
    /// passes the 32-bit maximum and turns negative. Such a sum would look small enough to a check
    /// made by addition.
    /// </summary>
    [Theory]
    // length prefix, bytes that follow it
    [InlineData(10, 9)] // incomplete
    [InlineData(0x7FFFFFFF, 3)] // would wrap round in an additive bounds check
    [InlineData(0x7FFFFFFC, 3)]
    [InlineData(0x40000000, 3)]
    public void Length_prefixed_reads_with_too_few_bytes_fail_without_throwing(int length, int following)
    {
        var b = Fresh();
        b.Write(length);
        b.Write(new byte[following]);
        var pos = 0;
        // The targets start out non-null so that the final nulls prove that failed reads clear
        // them. The position must stay at 0, which lets a caller try again from the same place
        // once more bytes have arrived.
        string? s = "x";
        byte[]? bytes = Array.Empty<byte>();
        CBuffer? body = b;
        Assert.False(b.TryGet(ref s, ref pos, null));
        Assert.False(b.TryGetABytes(ref bytes, ref pos));
        Assert.False(b.TryGetCBuffer(ref body, ref pos));
        Assert.Equal((0, (string?)null, (byte[]?)null, (CBuffer?)null), (pos, s, bytes, body));
    }

    /// <summary>
    /// Too few bytes return false because more may come, but no further data can mend a negative
    /// length, so it throws. Eight bytes follow the prefix, which rules out missing data as the
    /// cause.
    /// </summary>
    [Fact]
    public void A_negative_length_prefix_is_an_error_not_data()
    {
        var b = Fresh();
        b.Write(-1);
        b.Write(new byte[8]);
        var pos = 0;
        byte[]? bytes = null;
        CBuffer? body = null;
        Assert.Throws<InvalidDataException>(() => b.TryGetABytes(ref bytes, ref pos));
        Assert.Throws<InvalidDataException>(() => b.TryGetCBuffer(ref body, ref pos));
        Assert.Null(bytes);
    }

    [Fact]
    public void A_frame_write_prefixes_the_unread_bytes_with_their_length_and_leaves_the_source_alone()
    {
        var message = Fresh();
        message.Write(0x11223344);
        message.Write((byte)9);
        var send = Fresh();
        Assert.Equal(9, send.Write(message));
        Assert.Equal(" 5 0 0 0 44 33 22 11 9", send.printdata());
        Assert.Equal(5, message.DataLength);

        // The frame must go in whole or not at all: a prefix left behind without its body would
        // put the receiver out of step.
        var tight = new CBuffer(4, 8);
        Assert.Equal(0, tight.Write(message)); // 9 bytes cannot fit under a ceiling of 8
        Assert.Equal(0, tight.DataLength);
    }

    [Fact]
    public void Skip_peek_copy_and_backfill_work_relative_to_the_read_index()
    {
        var b = Fresh();
        b.Write(new byte[] { 1, 2, 3, 4, 5, 6 });
        // Skip accepts 1 up to the number of unread bytes, here 6, so both 0 and 7 are refused.
        Assert.False(b.Skip(0));
        Assert.False(b.Skip(7));
        Assert.True(b.Skip(2));
        var peek = new byte[3];
        // The unread bytes are 3 4 5 6, and an offset of 1 from the read index starts at 4. Four
        // bytes from there would need 5 unread, so the next Peek fails.
        Assert.True(b.Peek(peek, 1));
        Assert.Equal(new byte[] { 4, 5, 6 }, peek);
        Assert.False(b.Peek(new byte[4], 1));
        Assert.True(b.Peek(4));
        byte[]? copy = null;
        Assert.True(b.CopyBytes(ref copy, 1, 2));
        Assert.Equal(new byte[] { 4, 5 }, copy);
        Assert.False(b.CopyBytes(ref copy, 3, 2));
        b.BackFill();
        Assert.Equal((0, 4), (b.Offset, b.writeIndex()));
        Assert.Equal(" 3 4 5 6", b.printdata());
        // The count is in bytes, not elements, and no length prefix is added. The integer lies in
        // memory as 0d 0c 0b 0a on a little-endian machine, so only d and c are appended.
        b.Write(new[] { 0x0A0B0C0D }, 2); // raw memory of a primitive array
        Assert.Equal(" 3 4 5 6 d c", b.printdata());
    }

    [Fact]
    public void Scrambling_is_undone_with_the_same_starting_key()
    {
        var b = Fresh();
        var plain = Encoding.UTF8.GetBytes("hello scrambler");
        b.Write(plain);
        byte key = 0x5A;
        b.Encrypt(ref key);
        Assert.NotEqual(plain, b.Data[..plain.Length]);
        // Decrypt needs the value Encrypt started from, and key was passed by reference, so a
        // second variable holds the starting value. Both must end equal, which keeps the two sides
        // in step from one piece of data to the next.
        byte key2 = 0x5A;
        b.Decrypt(plain.Length, ref key2);
        Assert.Equal(plain, b.Data[..plain.Length]);
        Assert.Equal(key, key2);
    }

    /// <summary>
    /// Buffers given back wait in a released list, apart from the cache that CreateBuffer takes
    /// from. Only an empty cache pulls the released ones in: 32 move over and one is handed out,
    /// leaving 31 cached and 0 released.
    /// </summary>
    [Fact]
    public void The_pool_refills_from_given_back_buffers_only_when_empty_and_keeps_at_most_32()
    {
        var pool = new CBufferMgr();
        var given = Enumerable.Range(0, 33).Select(_ => Fresh()).ToList();
        given[0].Write(42);
        foreach (var b in given) pool.ReleaseBuffer(b);
        Assert.Equal(32, pool.ReleasedCount); // the 33rd was dropped

        var first = pool.CreateBuffer();
        Assert.Same(given[31], first); // the cache hands out its last buffer
        Assert.Equal((31, 0), (pool.CachedCount, pool.ReleasedCount));
        Assert.Equal(0, given[0].DataLength); // reset when given back
        pool.ReleaseBuffer(first);
        Assert.Same(given[30], pool.CreateBuffer()); // the cache is not empty: no refill yet
        // The cache held 31 and given[30] has just left it, so 30 more calls empty it. The next
        // call must then fetch the buffer released above.
        for (var i = 0; i < 30; i++) pool.CreateBuffer();
        Assert.Same(first, pool.CreateBuffer()); // the refill
        Assert.Equal(1024, pool.CreateBuffer().Data.Length); // then fresh buffers
    }
}
