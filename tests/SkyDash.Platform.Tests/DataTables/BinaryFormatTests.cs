/*
 * Checks the binary encoding used by data tables: integers in groups of seven bits, and text as a
 * byte count followed by UTF-8. Integers are written, compared byte for byte, and read back both
 * from a stream and from an array. Overlong and cut input must fail with a clear error.
 */
using SkyDash.Platform.DataTables;

namespace SkyDash.Platform.Tests.DataTables;

public sealed class BinaryFormatTests
{
    /// <summary>
    /// Each byte carries seven bits, lowest first, and its top bit means more follow. For 300 the
    /// low seven bits are 44, plus 128 gives 172, and 300 &gt;&gt; 7 leaves 2. Negative values are
    /// encoded as unsigned 32-bit numbers, so they take five bytes.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0 })]
    [InlineData(127, new byte[] { 127 })]
    [InlineData(128, new byte[] { 128, 1 })]
    [InlineData(300, new byte[] { 172, 2 })]
    [InlineData(-1, new byte[] { 255, 255, 255, 255, 15 })]
    [InlineData(int.MinValue, new byte[] { 128, 128, 128, 128, 8 })]
    public void Seven_bit_integers_round_trip_with_their_exact_bytes(int value, byte[] bytes)
    {
        var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true)) w.Write7BitEncodedInt32(value);
        Assert.Equal(bytes, stream.ToArray());

        using var r = new BinaryReader(new MemoryStream(bytes));
        Assert.Equal(value, r.Read7BitEncodedInt32());
        int pos = 0;
        Assert.True(BinaryFormat.TryRead7BitEncodedInt32(bytes, ref pos, bytes.Length, out int fromArray, out _));
        Assert.Equal((value, bytes.Length), (fromArray, pos));
    }

    [Fact]
    public void A_sixth_byte_is_an_error_and_a_cut_integer_is_reported()
    {
        // The fifth byte still announces another one, but five groups already cover 32 bits.
        byte[] six = { 255, 255, 255, 255, 255, 1 };
        using var r = new BinaryReader(new MemoryStream(six));
        Assert.Equal("7 bit encoded int is invalid.", Assert.Throws<FormatException>(() => r.Read7BitEncodedInt32()).Message);
        int pos = 0;
        Assert.False(BinaryFormat.TryRead7BitEncodedInt32(six, ref pos, six.Length, out _, out string error));
        Assert.Equal("7 bit encoded int is invalid.", error);

        pos = 0;
        // 200 has its top bit set, so it promises a byte that the array does not hold.
        Assert.False(BinaryFormat.TryRead7BitEncodedInt32(new byte[] { 200 }, ref pos, 1, out _, out error));
        Assert.Contains("ends inside", error);
    }

    [Fact]
    public void Text_is_a_byte_count_then_utf8_and_an_empty_text_is_one_zero_byte()
    {
        var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.WriteEncodedString("");
            w.WriteEncodedString("名次");
        }
        byte[] bytes = stream.ToArray();
        // The two characters take three bytes each in UTF-8, so the prefix is 6, not 2.
        Assert.Equal(new byte[] { 0, 6 }, new[] { bytes[0], bytes[1] });
        using var r = new BinaryReader(new MemoryStream(bytes));
        Assert.Equal("", r.ReadEncodedString());
        Assert.Equal("名次", r.ReadEncodedString());
        // Five bytes keep the empty text, the prefix 6 and only three of the six bytes it
        // promises.
        using var cut = new BinaryReader(new MemoryStream(bytes[..5]));
        cut.ReadEncodedString();
        Assert.Throws<EndOfStreamException>(() => cut.ReadEncodedString());
    }
}
