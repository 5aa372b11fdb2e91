/*
 * Reads the tab-separated wire table into enumerations and records, then checks that they fit
 * together. Parse goes line by line and carries two pieces of context: the enumeration that member
 * lines join, and the family heading given to what follows it. ParseFields expands the last cell
 * of a record line into fields. Validate runs once after the last line, so a record may use a type
 * defined further down. Bad input ends in a DescriptionException naming the file and, for line and
 * record errors, the line.
 */
namespace Dirod2.Codegen;

/// <summary>
/// Family is the heading in force at the member's line, or null; the _ACK half of a stem pair gets
/// null, so a heading is not repeated within the pair.
/// </summary>
public sealed record WireEnumMember(string Name, long Value, string? Family);
public sealed record WireEnum(string Name, List<WireEnumMember> Members);
/// <summary>A field; a needed one must be in a NONE reply for its caller to go on (a text not empty, a record present with its own needed fields); a needed list may be absent, and needs each entry.
public sealed record WireField(string Name, string Type, bool Needed = false);

public enum WireRecordKind { Request, Reply, Nested }

/// <summary>
/// Number is 0 for a nested record. Line is kept so that Validate, which runs after the reading,
/// can still point at the source.
/// </summary>
public sealed record WireRecord(WireRecordKind Kind, string Name, int Number, List<WireField> Fields, string? Family, int Line);

/// <summary>The parsed wire table: enumerations and records in file order.</summary>
public sealed class WireDescription
{
    /// <summary>
    /// The built-in type names, matched with case; another type must be an enumeration, a record,
    /// or a list or array of a known type.
    /// </summary>
    private static readonly HashSet<string> Scalars = ["text", "int", "long", "double", "bool", "any"];

    public List<WireEnum> Enums { get; } = new();
    public List<WireRecord> Records { get; } = new();

    public static WireDescription Parse(string text, string fileName)
    {
        var d = new WireDescription();
        WireEnum? current = null;
        var stems = false;
        string? family = null;
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0)
            {
                // An empty line ends both the enumeration and the heading, so a member line
                // straight after it fails.
                current = null;
                family = null;
                continue;
            }
            if (line.StartsWith('#'))
            {
                // Strips the decoration at both ends: "# --- Login ---" gives "Login". The current
                // enumeration stays open, so headings can divide its members.
                family = line.TrimStart('#', ' ', '-').TrimEnd(' ', '-');
                continue;
            }
            var cells = line.Split('\t');
            // Returns the exception instead of throwing it, so the throw at the call site shows
            // the compiler that the path ends there. It is also handed to ParseFields, which has
            // no line number of its own.
            DescriptionException Fail(string why) => new($"{fileName}:{lineNo}: {why}");
            switch (cells[0])
            {
                case "enum":
                    if (cells.Length < 2 || !IsIdentifier(cells[1])) throw Fail("an enum line needs a name");
                    current = new WireEnum(cells[1], new());
                    // With stems, a member line stands for a request and reply pair unless its
                    // third cell is "single".
                    stems = cells.Length > 2 && cells[2] == "stems";
                    d.Enums.Add(current);
                    family = null;
                    break;
                // These words are matched before member names, so an enumeration can't have a
                // member called req, ack, rec or enum.
                case "req" or "ack" or "rec":
                    // A record also closes the enumeration; member lines after it need a new enum
                    // line.
                    current = null;
                    if (cells.Length < 3) throw Fail("a record line needs a name and a number (or '-')");
                    var kind = cells[0] switch { "req" => WireRecordKind.Request, "ack" => WireRecordKind.Reply, _ => WireRecordKind.Nested };
                    if (!IsIdentifier(cells[1])) throw Fail($"'{cells[1]}' is not a valid record name");
                    var number = 0;
                    if (kind == WireRecordKind.Nested)
                    {
                        if (cells[2] != "-") throw Fail("a nested record has no number: write '-'");
                    }
                    else if (!int.TryParse(cells[2], out number)) throw Fail($"'{cells[2]}' is not a message number");
                    var fields = ParseFields(cells.Length > 3 ? cells[3] : "", Fail);
                    d.Records.Add(new WireRecord(kind, cells[1], number, fields, family, lineNo));
                    break;
                default:
                    if (current is null) throw Fail($"'{cells[0]}' is neither a record nor a member of an enumeration");
                    if (cells.Length < 2 || !long.TryParse(cells[1], out var value)) throw Fail($"member '{cells[0]}' needs a number");
                    if (!IsIdentifier(cells[0])) throw Fail($"'{cells[0]}' is not a valid member name");
                    if (stems && !(cells.Length > 2 && cells[2] == "single"))
                    {
                        // The request must be odd so that its reply takes the next even number:
                        // stem Login with 1107 gives Login_REQ = 1107 and Login_ACK = 1108.
                        // Validate holds records to the same parity.
                        if (value % 2 == 0) throw Fail($"request number {value} of {cells[0]} must be odd");
                        current.Members.Add(new(cells[0] + "_REQ", value, family));
                        current.Members.Add(new(cells[0] + "_ACK", value + 1, null));
                    }
                    else current.Members.Add(new(cells[0], value, family));
                    break;
            }
        }
        d.Validate(fileName);
        return d;
    }

    /// <summary>
    /// Reads space-separated name:type tokens, where a closing ! marks the field as needed:
    /// "items:list&lt;Item&gt;!" gives the name items, the type list&lt;Item&gt; and Needed true.
    /// An empty cell gives an empty list. Types are not looked up here, as their definitions may
    /// not have been read yet.
    /// </summary>
    private static List<WireField> ParseFields(string text, Func<string, DescriptionException> fail)
    {
        var fields = new List<WireField>();
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (token)
            {
                // S and T are shorthands for two fixed fields each; naming one of those fields
                // again in the same record fails in Validate as a duplicate.
                case "S":
                    fields.Add(new("session", "text"));
                    fields.Add(new("logAccId", "text"));
                    continue;
                case "T":
                    fields.Add(new("accessToken", "text"));
                    fields.Add(new("accountType", "int"));
                    continue;
            }
            var colon = token.IndexOf(':');
            // Rejects a missing colon (-1), an empty name (0) and an empty type.
            if (colon <= 0 || colon == token.Length - 1) throw fail($"field '{token}' must be written name:type");
            var name = token[..colon];
            if (!IsIdentifier(name)) throw fail($"'{name}' is not a valid field name");
            var type = token[(colon + 1)..];
            var needed = type.EndsWith('!');
            fields.Add(new(name, needed ? type[..^1] : type, needed));
        }
        return fields;
    }

    private void Validate(string fileName)
    {
        var enumNames = Enums.Select(e => e.Name).ToHashSet();
        // Filled completely before any field type is checked, so records can refer to later ones
        // or to themselves.
        var recordNames = new HashSet<string>();
        foreach (var r in Records)
            if (!recordNames.Add(r.Name)) throw new DescriptionException($"{fileName}:{r.Line}: record {r.Name} is defined twice");
        foreach (var e in Enums)
        {
            var seen = new HashSet<string>();
            // Generated _REQ and _ACK names count too, so a plain member can't repeat one.
            foreach (var m in e.Members)
                if (!seen.Add(m.Name)) throw new DescriptionException($"{fileName}: {e.Name}.{m.Name} is defined twice");
        }
        var msgType = Enums.FirstOrDefault(e => e.Name == "MsgType")
            ?? throw new DescriptionException($"{fileName}: the enumeration MsgType is missing");
        if (!enumNames.Contains("ErrCode")) throw new DescriptionException($"{fileName}: the enumeration ErrCode is missing");
        var numbers = msgType.Members.ToDictionary(m => m.Value, m => m.Name);

        foreach (var r in Records)
        {
            string Where() => $"{fileName}:{r.Line}: {r.Name}";
            if (r.Kind != WireRecordKind.Nested)
            {
                // Requests and replies must use a number listed in MsgType, whether it was written
                // out or came from a stem.
                if (!numbers.ContainsKey(r.Number)) throw new DescriptionException($"{Where()}: {r.Number} is no MsgType member");
                if (r.Kind == WireRecordKind.Request && (r.Number % 2 == 0 || !r.Name.EndsWith("Req", StringComparison.Ordinal)))
                    throw new DescriptionException($"{Where()}: a request is named ...Req and has an odd number");
                if (r.Kind == WireRecordKind.Reply && (r.Number % 2 != 0 || !r.Name.EndsWith("Ack", StringComparison.Ordinal)))
                    throw new DescriptionException($"{Where()}: a reply is named ...Ack and has an even number");
            }
            // Seeded with two reserved names, so a record that lists msgType or errCode itself is
            // refused as a duplicate.
            var fieldNames = new HashSet<string> { "msgType", "errCode" };
            foreach (var f in r.Fields)
            {
                if (!fieldNames.Add(f.Name)) throw new DescriptionException($"{Where()}: field {f.Name} is given twice");
                CheckType(f.Type, enumNames, recordNames, $"{Where()}.{f.Name}");
                if (f.Needed && r.Kind == WireRecordKind.Request) throw new DescriptionException($"{Where()}.{f.Name}: only reply fields can be needed");
            }
        }
    }

    private static void CheckType(string type, HashSet<string> enums, HashSet<string> records, string where)
    {
        // Unwraps one layer per call, so list<array<int>> is checked as array<int> and then as
        // int. An empty element, as in list<>, ends as an unknown type.
        if (TryElement(type, out var element))
        {
            CheckType(element, enums, records, where);
            return;
        }
        if (!Scalars.Contains(type) && !enums.Contains(type) && !records.Contains(type))
            throw new DescriptionException($"{where}: unknown type '{type}'");
    }

    /// <summary>The element type of list&lt;T&gt; or array&lt;T&gt;.</summary>
    public static bool TryElement(string type, out string element)
    {
        foreach (var prefix in new[] { "list<", "array<" })
        {
            if (type.StartsWith(prefix, StringComparison.Ordinal) && type.EndsWith('>'))
            {
                // Cuts the prefix and the last character, leaving inner brackets whole. The prefix
                // ends in < and the type in >, so the two cuts can't overlap.
                element = type[prefix.Length..^1];
                return true;
            }
        }
        element = "";
        return false;
    }

    /// <summary>
    /// The length test comes first, so an empty cell returns false before s[0] is read. Letters and
    /// digits are Unicode's, not just ASCII.
    /// </summary>
    internal static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_');
}
