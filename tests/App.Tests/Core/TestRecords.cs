/*
 * Supplies tests with small data types, a RecordType describing each of them, and one filled
 * record. The descriptions name fields by string, so a field that is renamed, added or retyped
 * needs the same change in its description. Register hands the descriptions to the shared
 * RecordTypes registry, and Full builds the sample values.
 */
using Common;

namespace Dirod2.Tests.Core;

public sealed class SampleChild
{
    public string label = "";
    public int score;
}

public struct SamplePoint
{
    public int x;
    public int y;
}

/// <summary>
/// Covers the simple values, an enum, a nested struct, class references, lists and arrays. Nullable
/// elements let gaps inside a collection be tested too.
/// </summary>
public sealed class SampleRecord
{
    public string name = "";
    public string? note;
    public int count;
    public long id;
    public bool flag;
    public float ratio;
    public double weight;
    public DateTime when;
    public AccountType edition;
    public SamplePoint point;
    public SampleChild? child;
    /// <summary>
    /// Has the same type as child so that both can point to one object.
    /// </summary>
    public SampleChild? sameChild;
    public List<SampleChild?> children = new();
    public List<string?> tags = new();
    public List<int> numbers = new();
    public string?[] words = [];
    public SampleChild?[] slots = [];
}

/// <summary>A value record like the token account.</summary>
public struct SampleAccount
{
    public string accessToken;
    public string email;
    public int accountType;
}

/// <summary>Another class, for streams that must be refused.</summary>
public sealed class OtherRecord
{
    public string name = "";
    public int count;
}

internal static class TestRecords
{
    public static readonly RecordType Child = RecordType.Define<SampleChild>("Dirod2.SampleChild",
        RecordMember.String("label"), RecordMember.Int32("score"));

    public static readonly RecordType Point = RecordType.Define<SamplePoint>("Dirod2.SamplePoint",
        RecordMember.Int32("x"), RecordMember.Int32("y"));

    /// <summary>
    /// Must stay below Child and Point: static fields are initialised in the order they are
    /// written, so further up it would receive null for both.
    /// </summary>
    public static readonly RecordType Sample = RecordType.Define<SampleRecord>("Dirod2.SampleRecord",
        RecordMember.String("name"),
        RecordMember.String("note"),
        RecordMember.Int32("count"),
        RecordMember.Int64("id"),
        RecordMember.Boolean("flag"),
        RecordMember.Single("ratio"),
        RecordMember.Double("weight"),
        RecordMember.DateTime("when"),
        RecordMember.Enum<AccountType>("edition", "Common.AccountType"),
        RecordMember.Record("point", Point),
        RecordMember.Record("child", Child),
        RecordMember.Record("sameChild", Child),
        RecordMember.ListOf("children", RecordShape.Of(Child)),
        RecordMember.ListOf("tags", RecordShape.String),
        RecordMember.ListOf("numbers", RecordShape.Int32),
        RecordMember.ArrayOf("words", RecordShape.String),
        RecordMember.ArrayOf("slots", RecordShape.Of(Child)));

    public static readonly RecordType Account = RecordType.Define<SampleAccount>("Dirod2.SampleAccount",
        RecordMember.String("accessToken"), RecordMember.String("email"), RecordMember.Int32("accountType"));

    /// <summary>
    /// Its two members also occur in SampleRecord with the same names and types, so those alone do
    /// not tell the two records apart.
    /// </summary>
    public static readonly RecordType Other = RecordType.Define<OtherRecord>("Dirod2.OtherRecord",
        RecordMember.String("name"), RecordMember.Int32("count"));

    private static bool registered;

    public static void Register()
    {
        // The flag is static, so repeated calls from different tests register the five types once.
        if (registered) return;
        registered = true;
        foreach (var t in new[] { Child, Point, Sample, Account, Other }) RecordTypes.Register(t);
    }

    public static SampleRecord Full()
    {
        // One object is used three times, as child, as sameChild and as the last of children, so a
        // test can check that references stay shared and not only that values match.
        var shared = new SampleChild { label = "shared", score = 7 };
        // Several values sit at edges: the id, 2 to the power of 40, does not fit in 32 bits,
        // ratio and weight are exact in binary and can be compared directly, and slots starts with
        // 300 nulls, more than one byte can count, before its only object at index 300.
        return new SampleRecord
        {
            name = "Mina",
            note = null,
            count = -3,
            id = 1L << 40,
            flag = true,
            ratio = 0.25f,
            weight = 12.5,
            when = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc),
            edition = AccountType.Ombrel,
            point = new SamplePoint { x = 4, y = -5 },
            child = shared,
            sameChild = shared,
            children = [new SampleChild { label = "a", score = 1 }, null, shared],
            tags = ["x", null, "x", "한글"],
            numbers = [1, 2, 3],
            words = [null, null, null, "w"],
            slots = [.. Enumerable.Repeat<SampleChild?>(null, 300), new SampleChild { label = "last", score = 9 }],
        };
    }
}
