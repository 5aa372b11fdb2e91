/*
 * Pins the JSON wire form of the request and reply records, and the generator that produces code
 * from tab-separated descriptions. The first tests write and read single records through WireJson
 * and compare exact text or presets. A reflection test then holds the records in the Dirod2
 * namespace to the numbering and field order rules, so a newly added record is checked without
 * being listed. The last tests compare the checked-in generated files with fresh generator output
 * and check the parser's error messages.
 */
using System.Reflection;
using System.Text.Json;
using Dirod2.Codegen;

namespace Dirod2.Tests.Web;

public sealed class WireJsonTests
{
    /// <summary>
    /// Label, record and exact JSON. The text fixes member order, presets and escaping: an
    /// untouched record writes empty strings and zeros, null strings and lists are written as empty
    /// ones, and Korean text stays unescaped.
    /// </summary>
    public static TheoryData<string, object, string> Golden => new()
    {
        {
            "untouched token request",
            new GAPoruDirod2CompleteExerciseReq(),
            """{"msgType":2711,"accessToken":"","accountType":0,"profId":"","exerciseId":0,"dateTime":0}"""
        },
        {
            "version check",
            new VersionCheckGetRegionsReq { appIdentificationMid = "Dirod2", identification = "com.poruvela.dirod2", version = "v1.0.0", osType = OsType.Android, deviceId = "d-1", phase = "qa" },
            """{"msgType":1105,"appIdentificationMid":"Dirod2","identification":"com.poruvela.dirod2","version":"v1.0.0","osType":2,"deviceId":"d-1","phase":"qa"}"""
        },
        {
            "nulls become empty text and lists",
            new GABucketAssetSignedURLReq { accessToken = null!, paths = null!, storeType = 2 },
            """{"msgType":3003,"accessToken":"","accountType":0,"storeType":2,"paths":[]}"""
        },
        {
            "shared number, other fields",
            new GlobalAccountSignUpByPhoneNumberReq { phoneNr = "+100", pw = "p\"w", lang = "한국어" },
            """{"msgType":3101,"phoneNr":"+100","pw":"p\"w","lang":"한국어"}"""
        },
        {
            "reply with nested records and exact member case",
            new VersionCheckGetRegionsAck { errCode = ErrCode.NONE, phase = "qa", regionURLs = [new regionURL { regionName = "Local", URI = "http://127.0.0.1/api/", DataCollectionURI = "http://127.0.0.1/dc/" }] },
            """{"msgType":1106,"errCode":0,"phase":"qa","regionURLs":[{"regionName":"Local","URI":"http://127.0.0.1/api/","DataCollectionURI":"http://127.0.0.1/dc/"}]}"""
        },
        {
            "embedded create carries id and time",
            new embed_ProfileCreateReq { session = "s", logAccId = "a", profId = "p", profName = "Mina", birthYear = 2019, gender = 1, avatar = 3, createTm = 1700000000000 },
            """{"msgType":1301,"session":"s","logAccId":"a","profId":"p","profName":"Mina","birthYear":2019,"gender":1,"avatar":3,"createTm":1700000000000}"""
        },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void Records_are_written_in_the_wire_form(string name, object record, string expected)
    {
        _ = name;
        // The row holds the record as object, so a direct call would take object as the type
        // argument. Closing the generic method over the runtime type makes it write the record's
        // own fields.
        var method = typeof(WireJson).GetMethod(nameof(WireJson.ToJson))!.MakeGenericMethod(record.GetType());
        Assert.Equal(expected, (string)method.Invoke(null, [record])!);
    }

    [Fact]
    public void Empty_object_reads_as_the_preset_reply()
    {
        var ack = WireJson.FromJson<VersionCheckGetRegionsAck>("{}");
        Assert.Equal(MsgType.VERSION_CHECK_GET_REGION_URL_ACK, ack.msgType);
        // The preset is UNKNOWN, so a reply that lacks its code can never be taken for a success.
        Assert.Equal(ErrCode.UNKNOWN, ack.errCode);
        Assert.Equal("", ack.phase);
        Assert.Empty(ack.regionURLs);
    }

    [Fact]
    public void Unknown_members_and_other_case_are_ignored_and_missing_ones_keep_presets()
    {
        // The region has both "uri" and "URI", and only the exact spelling counts. The msgType in
        // the text replaces the preset, while the absent phase stays an empty string.
        var ack = WireJson.FromJson<VersionCheckGetRegionsAck>(
            """{"extra":{"deep":[1,2]},"errCode":0,"regionURLs":[{"regionName":"A","uri":"wrong case","URI":"http://x/","more":true}],"msgType":42}""");
        Assert.Equal(ErrCode.NONE, ack.errCode);
        Assert.Equal((MsgType)42, ack.msgType);
        Assert.Equal("", ack.phase);
        var region = Assert.Single(ack.regionURLs);
        Assert.Equal("http://x/", region.URI);
        Assert.Equal("", region.DataCollectionURI);
    }

    [Fact]
    public void Null_members_read_as_empty_and_unknown_codes_keep_their_number()
    {
        var ack = WireJson.FromJson<GABucketAssetSignedURLAck>("""{"errCode":2999,"signedURLs":null}""");
        Assert.Empty(ack.signedURLs);
        // An enum value without a name prints as its number, so a code that this build does not
        // know still shows up as 2999.
        Assert.Equal("2999", ack.errCode.ToString());
    }

    /// <summary>
    /// The text "null" is valid JSON but no record; it must throw too, so that callers never
    /// receive a null reply.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"errCode":"zero"}""")]
    [InlineData("null")]
    public void Text_that_is_not_the_record_throws_a_json_error(string text)
    {
        // ThrowsAny also accepts subclasses, which is needed because the JSON reader throws a type
        // derived from JsonException for malformed text.
        Assert.ThrowsAny<JsonException>(() => WireJson.FromJson<PingAck>(text));
    }

    [Fact]
    public void Every_request_and_reply_is_numbered_and_ordered_by_the_conventions()
    {
        var records = typeof(WireJson).Assembly.GetTypes()
            .Where(t => t.Namespace == "Dirod2" && t.GetField("msgType") is not null && (t.Name.EndsWith("Req") || t.Name.EndsWith("Ack")))
            .ToList();
        // Guards against a filter that matches little or nothing, for which the loop below would
        // pass without checking anything.
        Assert.True(records.Count > 300, $"only {records.Count} records found");
        foreach (var t in records)
        {
            // The index checks below rely on reflection returning the fields in declaration order.
            var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance);
            Assert.Equal("msgType", fields[0].Name);
            // Read from a new instance, so this is the number that the record presets for itself.
            var number = (int)(MsgType)fields[0].GetValue(Activator.CreateInstance(t))!;
            if (t.Name.EndsWith("Req"))
            {
                // Requests are odd and replies even, as with the version check: 1105 asks and 1106
                // answers.
                Assert.True(number % 2 == 1, $"{t.Name} has the even number {number}");
                Assert.False(typeof(IReply).IsAssignableFrom(t), t.Name);
            }
            else
            {
                Assert.True(number % 2 == 0, $"{t.Name} has the odd number {number}");
                Assert.Equal("errCode", fields[1].Name);
                Assert.Equal(ErrCode.UNKNOWN, (ErrCode)fields[1].GetValue(Activator.CreateInstance(t))!);
                // Callers judge every reply through its interface: it reads the wire member.
                var reply = Activator.CreateInstance(t)!;
                // NONE differs from the UNKNOWN preset, so an interface property backed by
                // anything but this field would be caught.
                fields[1].SetValue(reply, ErrCode.NONE);
                Assert.Equal(ErrCode.NONE, Assert.IsAssignableFrom<IReply>(reply).errCode);
            }
            Assert.True(Enum.IsDefined((MsgType)number), $"{t.Name}: {number}");
        }
        Assert.Equal(MsgType.PROFILE_LIST_REQ, new embed_ProfileListReq().msgType);
        // Numbers need not be unique among records: the embedded request shares its number with
        // the ordinary one, which is why the loop does not test for duplicates.
        Assert.Equal(new ProfileListReq().msgType, new embed_ProfileListReq().msgType);
        Assert.Equal((9999, "END"), ((int)Enum.GetValues<MsgType>().Max(), Enum.GetValues<MsgType>().Max().ToString()));
    }

    [Fact]
    public void Checked_in_generated_files_match_the_description()
    {
        var root = Codegen.Program.FindRepoRoot(AppContext.BaseDirectory);
        foreach (var generator in Codegen.Program.Generators)
            foreach (var file in generator.Generate(root))
            {
                // The comparison is exact, so a hand edit or a changed line ending in a generated
                // file fails as well.
                var onDisk = File.ReadAllText(Path.Combine(root, file.RelativePath));
                Assert.True(onDisk == file.Content, $"{file.RelativePath} is stale: run `dotnet run --project tools/Codegen`.");
            }
    }

    [Theory]
    [InlineData("0\tnone\n10\tsong\n", null)]
    [InlineData("0\tnone\n0\tsong\n", "t.tsv:2: 0 does not follow 0")]
    [InlineData("# head\n0\tnone\n1\tnone\n", "t.tsv:3: 'none' is given twice")]
    [InlineData("0\tnone\nx\tsong\n", "t.tsv:2: 'x' is not a number")]
    [InlineData("0\t1st\n", "t.tsv:1: '1st' is not a valid member name")]
    [InlineData("0 none\n", "t.tsv:1: a member line is")]
    public void Enumeration_tables_rise_with_unique_names(string text, string? error)
    {
        if (error is null)
        {
            Assert.Equal([(0L, "none"), (10L, "song")], EnumTableGenerator.Parse(text, "t.tsv"));
            return;
        }
        // Only the start of the message is compared, so a row may leave out the rest of a longer
        // text.
        Assert.StartsWith(error, Assert.Throws<DescriptionException>(() => EnumTableGenerator.Parse(text, "t.tsv")).Message);
    }

    /// <summary>
    /// The row with 1234 expects the missing-member message although the number is even as well, so
    /// that check has to come before the odd-number one.
    /// </summary>
    [Theory]
    [InlineData("req\tXReq\t1102\t", "must be odd")]
    [InlineData("req\tXReq\t1234\t", "no MsgType member")]
    [InlineData("ack\tXAck\t1102\tphase:txt", "unknown type 'txt'")]
    [InlineData("ack\tXAck\t1102\tS session:text", "field session is given twice")]
    [InlineData("req\tXReq\t1101\tphase:text!", "only reply fields can be needed")]
    public void Description_errors_name_the_line(string line, string message)
    {
        const string head = "enum\tMsgType\tstems\nVERSION_CHECK\t1101\n\nenum\tErrCode\nNONE\t0\n\n";
        var ex = Assert.Throws<DescriptionException>(() => WireDescription.Parse(head + line + "\n", "t.tsv"));
        Assert.Contains("t.tsv:7", ex.Message);
        // Shortens the full naming rule to the brief wording used in the table; the other messages
        // pass through unchanged.
        Assert.Contains(message, ex.Message.Replace("a request is named ...Req and has an odd number", "must be odd"));
    }
}
