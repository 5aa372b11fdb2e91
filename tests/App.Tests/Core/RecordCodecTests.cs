/*
 * Checks RecordCodec, which writes registered record types as .NET binary (NRBF) streams and reads
 * them back. Output is compared with exact bytes, with what the standard NrbfDecoder makes of it,
 * and with the record that went in. The reading side is then given streams that are renamed, cut
 * or damaged, and those it refuses must end in RecordFormatException. A type has to be registered
 * through its descriptor before either direction works, which the constructor sees to for the test
 * records.
 */
using System.Formats.Nrbf;
using System.Text;
using Common;

namespace Dirod2.Tests.Core;

public sealed class RecordCodecTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs many times in one process and
    /// Register has to accept being repeated.
    /// </summary>
    public RecordCodecTests() => TestRecords.Register();

    [Fact]
    public void Stream_starts_with_the_format_header_and_ends_with_message_end()
    {
        var bytes = RecordCodec.ToBytes(new OtherRecord { name = "n", count = 1 });
        // The header is 34 hex digits, so 17 bytes, which is the length of the slice it is
        // compared with.
        Assert.Equal(Convert.FromHexString("0001000000FFFFFFFF0100000000000000"), bytes[..17]);
        Assert.Equal(0x0B, bytes[^1]);
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(bytes));
    }

    [Fact]
    public void A_simple_record_has_the_layout_other_writers_of_the_format_produce()
    {
        // Writes the length as one byte followed by the text, so "name" becomes 04 and four bytes.
        // This holds for the short ASCII names used here, where characters and bytes are equal in
        // number.
        static string Lps(string t) => ((byte)t.Length).ToString("X2") + Convert.ToHexString(Encoding.UTF8.GetBytes(t));
        var expected =
            "0001000000FFFFFFFF0100000000000000" +
            "0C02000000" + Lps("Dirod2, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null") +
            "0501000000" + Lps("Dirod2.OtherRecord") + "02000000" + Lps("name") + Lps("count") + "0100" + "08" + "02000000" +
            "0603000000" + Lps("x") + "02000000" +
            "0B";
        Assert.Equal(expected, Convert.ToHexString(RecordCodec.ToBytes(new OtherRecord { name = "x", count = 2 })));
    }

    [Fact]
    public void Written_record_decodes_with_the_standard_decoder_to_the_class_and_members()
    {
        var bytes = RecordCodec.ToBytes(TestRecords.Full());
        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(new MemoryStream(bytes)));

        Assert.Equal("Dirod2.SampleRecord", root.TypeName.FullName);
        Assert.Equal("Dirod2", root.TypeName.AssemblyName?.Name);
        // The order counts as well as the names: members must appear in the stream as the
        // descriptor lists them.
        Assert.Equal(TestRecords.Sample.Members.Select(m => m.Name), root.MemberNames);
        Assert.Equal("Mina", root.GetString("name"));
        Assert.Null(root.GetString("note"));
        // 1L << 40 does not fit in 32 bits, so a value cut to an int would show up here.
        Assert.Equal(1L << 40, root.GetInt64("id"));
        // An enum is stored as a nested record whose number is in the member value__.
        Assert.Equal(101, root.GetClassRecord("edition")!.GetInt32("value__"));
        Assert.Equal(-5, root.GetClassRecord("point")!.GetInt32("y"));
        var list = root.GetClassRecord("children")!;
        // The full name goes on with the type argument, so only its beginning is compared.
        Assert.StartsWith("System.Collections.Generic.List`1", list.TypeName.FullName);
        Assert.Equal(3, list.GetInt32("_size"));
        Assert.Equal(["_items", "_size", "_version"], list.MemberNames);
    }

    [Fact]
    public void Record_round_trips_every_member_and_keeps_shared_objects_shared()
    {
        var back = RecordCodec.FromBytes<SampleRecord>(RecordCodec.ToBytes(TestRecords.Full()));
        var want = TestRecords.Full();

        Assert.Equal((want.name, want.note, want.count, want.id, want.flag, want.ratio, want.weight, want.when, want.edition),
            (back.name, back.note, back.count, back.id, back.flag, back.ratio, back.weight, back.when, back.edition));
        // DateTime equality ignores the kind, so the comparison above would pass even if UTC were
        // lost.
        Assert.Equal(DateTimeKind.Utc, back.when.Kind);
        Assert.Equal(want.point, back.point);
        // One child is referenced from three places and must come back as one object, not as equal
        // copies.
        Assert.Same(back.child, back.sameChild);
        Assert.Same(back.child, back.children[2]);
        Assert.Equal(["a", null, "shared"], back.children.Select(c => c?.label));
        Assert.Equal(want.tags, back.tags);
        Assert.Equal(want.numbers, back.numbers);
        Assert.Equal(want.words, back.words);
        // The 300 nulls before the last item are more than a one-byte count can hold (255), so
        // this covers long runs of nulls.
        Assert.Equal(301, back.slots.Length);
        Assert.All(back.slots[..300], Assert.Null);
        Assert.Equal("last", back.slots[300]!.label);
    }

    [Fact]
    public void Value_record_round_trips_and_trailing_bytes_are_ignored()
    {
        var account = new SampleAccount { accessToken = "tok", email = "a@b.c", accountType = 1 };
        // Forty extra bytes follow the end of the message; reading must stop at the end marker and
        // leave them alone.
        var bytes = RecordCodec.ToBytes(account).Concat(new byte[40]).ToArray();
        Assert.Equal(account, RecordCodec.FromBytes<SampleAccount>(bytes));
    }

    [Fact]
    public void A_stream_naming_another_class_is_refused()
    {
        var bytes = RecordCodec.ToBytes(new OtherRecord { name = "x", count = 2 });
        var e = Assert.Throws<RecordFormatException>(() => RecordCodec.FromBytes<SampleRecord>(bytes));
        // The message names the class found in the stream, which tells a reader of the error what
        // was stored there.
        Assert.Contains("Dirod2.OtherRecord", e.Message);
    }

    [Fact]
    public void A_nested_member_of_another_class_is_refused()
    {
        // Same layout as SampleChild but named otherwise everywhere: the nested check must catch it.
        var bytes = RecordCodec.ToBytes(new SampleRecord { child = new SampleChild { label = "c" } });
        // Both names are 18 characters long, so the length prefixes stay right and the name is the
        // only thing wrong.
        var renamed = Replace(bytes, "Dirod2.SampleChild", "Dirod2.EvilChildXY");
        Assert.Throws<RecordFormatException>(() => RecordCodec.FromBytes<SampleRecord>(renamed));
    }

    /// <summary>
    /// Among the cases are no bytes at all, a header cut after four bytes, a header followed at
    /// once by the end marker, and bytes that do not start like a header.
    /// </summary>
    public static TheoryData<string> BadStreams => new()
    {
        "",
        "00010000",
        "0001000000FFFFFFFF01000000000000000B",
        "0001000000FFFFFFFF0100000000000000060100000003616263" + "0B",
        "DEADBEEF",
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void Malformed_or_non_record_streams_are_errors(string hex)
    {
        Assert.Throws<RecordFormatException>(() => RecordCodec.FromBytes<OtherRecord>(Convert.FromHexString(hex)));
    }

    [Fact]
    public void Damaged_streams_fail_only_with_the_format_error()
    {
        var good = RecordCodec.ToBytes(TestRecords.Full());
        // The fixed seed makes a failure repeatable. A round overwrites one to three bytes, since
        // the upper bound of Next is exclusive, and rounds 0, 7, 14 and so on also cut at least
        // one byte off the end.
        var random = new Random(1234);
        for (var round = 0; round < 3000; round++)
        {
            var bad = good.ToArray();
            for (var flips = random.Next(1, 4); flips > 0; flips--) bad[random.Next(bad.Length)] = (byte)random.Next(256);
            if (round % 7 == 0) bad = bad[..random.Next(bad.Length)];
            try
            {
                // A round may succeed, because some changes leave a readable stream. Any exception
                // other than RecordFormatException leaves the loop and fails the test.
                RecordCodec.FromBytes<SampleRecord>(bad);
            }
            catch (RecordFormatException)
            {
            }
        }
    }

    [Fact]
    public void Unregistered_types_are_neither_written_nor_read()
    {
        Assert.Throws<InvalidOperationException>(() => RecordCodec.ToBytes(new Uri("http://x")));
        // The bytes come from a registered record and are a good stream, so the refusal is due to
        // the type asked for.
        Assert.Throws<InvalidOperationException>(() => RecordCodec.FromBytes<Uri>(RecordCodec.ToBytes(new OtherRecord())));
    }

    [Fact]
    public void A_descriptor_that_does_not_match_its_type_is_rejected_at_definition()
    {
        // The three descriptors are wrong in turn by a member kind that does not fit the field, a
        // name that the type lacks, and the same name given twice.
        Assert.Throws<ArgumentException>(() => RecordType.Define<OtherRecord>("X", RecordMember.Int64("count")));
        Assert.Throws<ArgumentException>(() => RecordType.Define<OtherRecord>("X", RecordMember.String("missing")));
        Assert.Throws<ArgumentException>(() => RecordType.Define<OtherRecord>("X", RecordMember.String("name"), RecordMember.String("name")));
    }

    /// <summary>
    /// Works on a copy and replaces all occurrences, searching from the start again after each one.
    /// This ends only if the new text does not contain the old one.
    /// </summary>
    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        Assert.Equal(from.Length, to.Length);
        var f = Encoding.UTF8.GetBytes(from);
        var copy = bytes.ToArray();
        var found = 0;
        for (var i = copy.AsSpan().IndexOf(f); i >= 0; i = copy.AsSpan().IndexOf(f))
        {
            Encoding.UTF8.GetBytes(to).CopyTo(copy, i);
            found++;
        }
        // Without a match the caller would go on to test an unchanged stream, so that counts as a
        // failure.
        Assert.True(found > 0);
        return copy;
    }
}
