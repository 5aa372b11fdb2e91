/*
 * Turns registered records into the .NET remoting binary format and back. Write looks up the
 * value's runtime type and hands it to a Writer, which emits the header and the root object, then
 * drains a queue of objects that were so far only referenced, and closes with an end marker. Read
 * lets NrbfDecoder parse the stream into plain record nodes, after which a Reader walks them
 * alongside the expected RecordType and fills in instances. A Writer or Reader keeps the ids of
 * one stream and serves a single call. Damaged or mismatched input surfaces as
 * RecordFormatException.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using System.Text;
using Dirod2.Engine;

namespace Common;

/// <summary>A record stream that is malformed or names something other than the expected record.</summary>
public sealed class RecordFormatException : Exception
{
    public RecordFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The binary record format (the .NET remoting binary format) that preferences, save files and the
/// shared folder's files use. Writing is our own; reading goes only through <see cref="NrbfDecoder"/>
/// and builds nothing but the registered <see cref="RecordType"/>s.
/// </summary>
public static class RecordCodec
{
    /// <summary>Nesting deeper than this is refused (the app's records are shallow).</summary>
    public const int MaxDepth = 64;

    public static byte[] ToBytes<T>(T value)
    {
        var ms = new MemoryStream();
        Write(ms, value);
        // ToArray copies just the bytes written, without the spare capacity at the end of the
        // stream's buffer.
        return ms.ToArray();
    }

    public static void Write<T>(Stream stream, T value)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (value is null) throw new ArgumentNullException(nameof(value), "A null record cannot be written.");
        // The runtime type decides what is written, not T, whereas Read goes by T; a value passed
        // as a base type or as object is therefore written under its own class name.
        var type = RecordTypes.Get(value.GetType());
        // The stream belongs to the caller and stays open; disposing the writer only flushes it.
        using var w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        new Writer(w).WriteRoot(type, value);
    }

    /// <summary>Reads one record from the start of the bytes; bytes after its end are ignored.</summary>
    public static T FromBytes<T>(byte[] bytes) => Read<T>(new MemoryStream(bytes, writable: false));

    /// <summary>Reads one record; the stream is left after its end.</summary>
    public static T Read<T>(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var type = RecordTypes.Get(typeof(T));
        SerializationRecord root;
        try
        {
            // The decoder yields a graph of nodes and does not load or create the types named in
            // the stream; instances are made only later, in Reader.
            root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: true);
        }
        // Whatever the decoder throws for a damaged stream, the caller sees one kind of refusal.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new RecordFormatException($"Not a valid record stream: {OwnFile.Reason(e)}", e);
        }
        // A stream may validly hold a bare string or array as its root, but only a class record
        // can be matched against a RecordType.
        if (root is not ClassRecord cr) throw new RecordFormatException($"Expected the record {type.ClassName}, found {root.RecordType}.");
        try
        {
            // The root counts as depth 0. For a value type the reader returns a box, which the
            // cast unwraps.
            return (T)new Reader().ReadRecord(cr, type, 0);
        }
        catch (Exception e) when (e is not (RecordFormatException or OutOfMemoryException))
        {
            // A RecordFormatException raised deeper down passes by this handler unchanged, so its
            // more precise message is kept; other failures except running out of memory are
            // wrapped under the root's class name.
            throw new RecordFormatException($"{type.ClassName}: {OwnFile.Reason(e)}", e);
        }
    }

    // ---------------------------------------------------------------- writing

    private const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    /// <summary>
    /// The reader compares this with the full name of a list's generic definition, and the writer
    /// puts it before the bracketed element type, so both directions depend on the same spelling.
    /// </summary>
    private const string ListClass = "System.Collections.Generic.List`1";

    /// <summary>
    /// The byte that opens each record in the stream. The numbers are fixed by the format, so they
    /// must not be renumbered.
    /// </summary>
    private enum RecordKind : byte
    {
        Header = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9, ObjectNull = 10, MessageEnd = 11,
        BinaryLibrary = 12, ObjectNullMultiple256 = 13, ObjectNullMultiple = 14, ArraySinglePrimitive = 15,
        ArraySingleString = 17,
    }

    /// <summary>
    /// Tells a reader how a member is encoded. These values are fixed by the format too, and some
    /// kinds need extra data, which WriteTypeInfo supplies.
    /// </summary>
    private enum WireType : byte { Primitive = 0, String = 1, Object = 2, SystemClass = 3, Class = 4, ObjectArray = 5, StringArray = 6, PrimitiveArray = 7 }

    /// <summary>
    /// The format's own codes for primitive types, which are unrelated to the order of
    /// RecordValueKind. Text, enums, records and collections have no code here and throw.
    /// </summary>
    private static byte PrimitiveCode(RecordValueKind k) => k switch
    {
        RecordValueKind.Boolean => 1,
        RecordValueKind.Byte => 2,
        RecordValueKind.Double => 6,
        RecordValueKind.Int16 => 7,
        RecordValueKind.Int32 => 8,
        RecordValueKind.Int64 => 9,
        RecordValueKind.Single => 11,
        RecordValueKind.DateTime => 13,
        RecordValueKind.UInt32 => 15,
        _ => throw new InvalidOperationException($"{k} is not primitive."),
    };

    private static string PrimitiveClrName(RecordValueKind k) => k switch
    {
        RecordValueKind.Boolean => "System.Boolean",
        RecordValueKind.Byte => "System.Byte",
        RecordValueKind.Double => "System.Double",
        RecordValueKind.Int16 => "System.Int16",
        RecordValueKind.Int32 => "System.Int32",
        RecordValueKind.Int64 => "System.Int64",
        RecordValueKind.Single => "System.Single",
        RecordValueKind.UInt32 => "System.UInt32",
        RecordValueKind.String => "System.String",
        _ => throw new InvalidOperationException($"{k} has no element type name."),
    };

    /// <summary>The stream's name of a list class, e.g. List`1[[System.String, mscorlib, ...]].</summary>
    private static string ListClassName(RecordShape element)
    {
        // Record elements are named with their own library and the others with the core library.
        // The result also serves as the metadata key in WriteList, so lists with different element
        // types are described separately.
        var (name, lib) = element.Kind == RecordValueKind.Record
            ? (element.Record!.ClassName, element.Record.LibraryName)
            : (PrimitiveClrName(element.Kind), CoreLibrary);
        return $"{ListClass}[[{name}, {lib}]]";
    }

    /// <summary>
    /// Holds the state of one output stream. Objects, strings and libraries draw their ids from the
    /// one counter nextId, so an id is never used twice within a stream.
    /// </summary>
    private sealed class Writer(BinaryWriter w)
    {
        private int nextId = 1;
        private readonly Dictionary<string, int> libraries = new(StringComparer.Ordinal);
        /// <summary>
        /// Maps a class key to the id of the first object written with that class's full
        /// description; later objects of the class point to that id.
        /// </summary>
        private readonly Dictionary<string, int> classMetadata = new(StringComparer.Ordinal);
        /// <summary>
        /// Compared by reference: one instance reached by two paths is written once, while two
        /// equal but separate instances stay separate. This also lets cycles end.
        /// </summary>
        private readonly Dictionary<object, int> objectIds = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Strings, by contrast, are matched by content, so a repeated text is stored once even
        /// when it comes from different string instances.
        /// </summary>
        private readonly Dictionary<string, int> stringIds = new(StringComparer.Ordinal);
        /// <summary>
        /// Objects that already have an id and a reference in the stream but no body yet. Queuing
        /// them instead of recursing keeps a long chain of class records from deepening the call
        /// stack.
        /// </summary>
        private readonly Queue<(int id, RecordShape shape, object value)> pending = new();

        public void WriteRoot(RecordType type, object value)
        {
            // The root takes id 1, so the first library announced after it gets id 2.
            var rootId = nextId++;
            w.Write((byte)RecordKind.Header);
            w.Write(rootId);
            // The header ends with the header id -1 and the format version 1.0, each part a 32-bit
            // integer.
            w.Write(-1);
            w.Write(1);
            w.Write(0);
            // Registered before the members are written, so that a member pointing back to the
            // root becomes a reference to it. A boxed value type has no identity to share and is
            // left out.
            if (!type.IsValueType) objectIds[value] = rootId;
            WriteClass(rootId, type, value, 0);
            // Writing a queued object can queue more, so the loop runs until nothing is left; the
            // end marker may only follow once each reference has its body.
            while (pending.Count > 0)
            {
                var (id, shape, v) = pending.Dequeue();
                WriteDeferred(id, shape, v);
            }
            w.Write((byte)RecordKind.MessageEnd);
        }

        private int LibraryId(string name)
        {
            // A library is announced once per stream; later calls return the known id and write
            // nothing.
            if (libraries.TryGetValue(name, out var id)) return id;
            id = nextId++;
            libraries[name] = id;
            w.Write((byte)RecordKind.BinaryLibrary);
            w.Write(id);
            w.Write(name);
            return id;
        }

        /// <summary>Libraries must be announced before the record that names them.</summary>
        private void AnnounceLibraries(RecordType type)
        {
            // WriteClass and WriteTypeInfo look up library ids by index and would throw on a
            // missing one, so the class's own library and those of its members are registered here
            // first.
            LibraryId(type.LibraryName);
            foreach (var m in type.Members) AnnounceLibraries(m.Shape);
        }

        private void AnnounceLibraries(RecordShape s)
        {
            // Only shapes whose type info carries a library id matter. A list member is described
            // by its name alone, and its element library is announced later in WriteList.
            switch (s.Kind)
            {
                case RecordValueKind.Enum:
                    LibraryId(RecordTypes.LibraryName);
                    break;
                case RecordValueKind.Record:
                    LibraryId(s.Record!.LibraryName);
                    break;
                case RecordValueKind.Array when s.Element!.Kind == RecordValueKind.Record:
                    LibraryId(s.Element.Record!.LibraryName);
                    break;
            }
        }

        /// <summary>A later object of a class already described refers to the first one's metadata.</summary>
        private bool TryWriteClassWithId(int id, string classKey)
        {
            // Returns false without writing anything for a class not seen yet, and the caller must
            // then write the full description. After true the caller goes straight on to the
            // member values, in the order of the first description.
            if (!classMetadata.TryGetValue(classKey, out var metaId)) return false;
            w.Write((byte)RecordKind.ClassWithId);
            w.Write(id);
            w.Write(metaId);
            return true;
        }

        private void WriteClass(int id, RecordType type, object value, int depth)
        {
            // Within the writer, depth grows only through value records written inline; queued
            // objects start again at 1.
            if (depth > MaxDepth) throw new InvalidOperationException($"{type.ClassName}: records nest too deeply.");
            // The zero character keeps library and class name apart, so that two different pairs
            // cannot join into the same key.
            var key = type.LibraryName + "\0" + type.ClassName;
            if (!TryWriteClassWithId(id, key))
            {
                // Has to come before the class record is begun, because a library record cannot
                // stand in the middle of a class description.
                AnnounceLibraries(type);
                classMetadata[key] = id;
                w.Write((byte)RecordKind.ClassWithMembersAndTypes);
                w.Write(id);
                w.Write(type.ClassName);
                w.Write(type.Members.Count);
                // The format groups the description: all names, then all wire types, then the
                // extra type info. Three passes over the same member list keep the groups aligned
                // by position.
                foreach (var m in type.Members) w.Write(m.Name);
                foreach (var m in type.Members) w.Write((byte)WireTypeOf(m.Shape));
                foreach (var m in type.Members) WriteTypeInfo(m.Shape);
                w.Write(libraries[type.LibraryName]);
            }
            // Values carry no names, so they must follow in exactly the order in which the members
            // were described.
            foreach (var m in type.Members) WriteValue(m.Shape, m.Get(value), depth + 1);
        }

        private static WireType WireTypeOf(RecordShape s) => s.Kind switch
        {
            _ when s.IsPrimitive => WireType.Primitive,
            RecordValueKind.String => WireType.String,
            RecordValueKind.Enum or RecordValueKind.Record => WireType.Class,
            RecordValueKind.List => WireType.SystemClass,
            _ => s.Element!.Kind switch
            {
                RecordValueKind.String => WireType.StringArray,
                RecordValueKind.Record => WireType.Class,
                _ => WireType.PrimitiveArray,
            },
        };

        /// <summary>
        /// Writes the extra data that a wire type calls for: a code for primitives and primitive
        /// arrays, a name for lists, a name and library id for classes. String and string array
        /// need none and fall through without output.
        /// </summary>
        private void WriteTypeInfo(RecordShape s)
        {
            switch (WireTypeOf(s))
            {
                case WireType.Primitive:
                    w.Write(PrimitiveCode(s.Kind));
                    break;
                case WireType.PrimitiveArray:
                    w.Write(PrimitiveCode(s.Element!.Kind));
                    break;
                case WireType.SystemClass:
                    w.Write(ListClassName(s.Element!));
                    break;
                case WireType.Class when s.Kind == RecordValueKind.Enum:
                    w.Write(s.EnumName!);
                    w.Write(libraries[RecordTypes.LibraryName]);
                    break;
                case WireType.Class when s.Kind == RecordValueKind.Record:
                    w.Write(s.Record!.ClassName);
                    w.Write(libraries[s.Record.LibraryName]);
                    break;
                case WireType.Class:
                    // An array of records is described as a class whose name ends in "[]", under
                    // the library of its element.
                    w.Write(s.Element!.Record!.ClassName + "[]");
                    w.Write(libraries[s.Element.Record.LibraryName]);
                    break;
            }
        }

        private void WritePrimitive(RecordValueKind k, object? v)
        {
            switch (k)
            {
                case RecordValueKind.Boolean: w.Write((bool)v!); break;
                case RecordValueKind.Byte: w.Write((byte)v!); break;
                case RecordValueKind.Int16: w.Write((short)v!); break;
                case RecordValueKind.Int32: w.Write((int)v!); break;
                case RecordValueKind.Int64: w.Write((long)v!); break;
                case RecordValueKind.UInt32: w.Write((uint)v!); break;
                case RecordValueKind.Single: w.Write((float)v!); break;
                case RecordValueKind.Double: w.Write((double)v!); break;
                case RecordValueKind.DateTime:
                    var d = (DateTime)v!;
                    // The ticks fill the lower 62 bits and the kind the top two: Utc is 1 and sets
                    // bit 62, Local is 2 and sets bit 63, Unspecified is 0 and leaves the ticks as
                    // they are.
                    w.Write(d.Ticks | ((long)d.Kind << 62));
                    break;
            }
        }

        private void WriteValue(RecordShape s, object? v, int depth)
        {
            // Primitives are written raw, without a leading record byte, so they must be handled
            // before the null test; a null marker could not be told apart from their data.
            if (s.IsPrimitive)
            {
                WritePrimitive(s.Kind, v);
                return;
            }
            if (v is null)
            {
                w.Write((byte)RecordKind.ObjectNull);
                return;
            }
            switch (s.Kind)
            {
                case RecordValueKind.String:
                    WriteString((string)v);
                    return;
                case RecordValueKind.Enum:
                    WriteEnum(s, v);
                    return;
                case RecordValueKind.Record when s.Record!.IsValueType:
                    // A value record is written in place with a fresh id each time, since it has
                    // no identity to refer back to.
                    WriteClass(nextId++, s.Record, v, depth);
                    return;
            }
            // Classes, lists and arrays: a reference now, the object itself after the current one.
            if (!objectIds.TryGetValue(v, out var id))
            {
                // The id is stored before the body exists, so a second reference met in the
                // meantime reuses it and the object is queued only once.
                id = nextId++;
                objectIds[v] = id;
                pending.Enqueue((id, s, v));
            }
            w.Write((byte)RecordKind.MemberReference);
            w.Write(id);
        }

        private void WriteString(string text)
        {
            // The first occurrence carries the text with its id, and each later one is a
            // reference: for "a", "b", "a" the third is a reference to the first.
            if (stringIds.TryGetValue(text, out var sid))
            {
                w.Write((byte)RecordKind.MemberReference);
                w.Write(sid);
                return;
            }
            sid = nextId++;
            stringIds[text] = sid;
            w.Write((byte)RecordKind.BinaryObjectString);
            w.Write(sid);
            w.Write(text);
        }

        private void WriteEnum(RecordShape s, object v)
        {
            var id = nextId++;
            var key = RecordTypes.LibraryName + "\0" + s.EnumName;
            // An enum value is stored as a small class with one Int32 member named value__. Only
            // the first value of each enum type spells this out; later ones hold the metadata id
            // and the number.
            if (!TryWriteClassWithId(id, key))
            {
                var lib = LibraryId(RecordTypes.LibraryName);
                classMetadata[key] = id;
                w.Write((byte)RecordKind.ClassWithMembersAndTypes);
                w.Write(id);
                w.Write(s.EnumName!);
                w.Write(1);
                w.Write("value__");
                w.Write((byte)WireType.Primitive);
                w.Write(PrimitiveCode(RecordValueKind.Int32));
                w.Write(lib);
            }
            w.Write(Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture));
        }

        private void WriteDeferred(int id, RecordShape s, object v)
        {
            switch (s.Kind)
            {
                case RecordValueKind.Record:
                    // Depth restarts because the queue, not the call stack, led here.
                    WriteClass(id, s.Record!, v, 1);
                    break;
                case RecordValueKind.List:
                    WriteList(id, s.Element!, (System.Collections.IList)v);
                    break;
                default:
                    var array = (Array)v;
                    // Copying into an object array boxes the elements, so that arrays and lists
                    // can share WriteArrayItems.
                    var items = new object?[array.Length];
                    Array.Copy(array, items, array.Length);
                    WriteArrayItems(id, s.Element!, items);
                    break;
            }
        }

        private void WriteList(int id, RecordShape element, System.Collections.IList list)
        {
            var name = ListClassName(element);
            var items = new object?[list.Count];
            list.CopyTo(items, 0);
            if (!TryWriteClassWithId(id, name))
            {
                // The type info of _items names the element's library by id, so that library must
                // be announced before the list record begins.
                if (element.Kind == RecordValueKind.Record) LibraryId(element.Record!.LibraryName);
                classMetadata[name] = id;
                w.Write((byte)RecordKind.SystemClassWithMembersAndTypes);
                w.Write(id);
                w.Write(name);
                // A list is described by three members: the backing array, the count and a version
                // number.
                w.Write(3);
                w.Write("_items");
                w.Write("_size");
                w.Write("_version");
                var arrayShape = RecordShape.ArrayOf(element);
                w.Write((byte)WireTypeOf(arrayShape));
                w.Write((byte)WireType.Primitive);
                w.Write((byte)WireType.Primitive);
                WriteTypeInfo(arrayShape);
                w.Write(PrimitiveCode(RecordValueKind.Int32));
                w.Write(PrimitiveCode(RecordValueKind.Int32));
            }
            var arrayId = nextId++;
            w.Write((byte)RecordKind.MemberReference);
            w.Write(arrayId);
            // The backing array is cut to the count, so _size equals the array's length, and
            // _version is written as 0.
            w.Write(items.Length);
            w.Write(0);
            // The backing array follows right after its list.
            WriteArrayItems(arrayId, element, items);
        }

        private void WriteArrayItems(int id, RecordShape element, object?[] items)
        {
            // Primitive arrays hold only a length, a type code and the raw values, with no record
            // byte per element.
            if (element.IsPrimitive)
            {
                w.Write((byte)RecordKind.ArraySinglePrimitive);
                w.Write(id);
                w.Write(items.Length);
                w.Write(PrimitiveCode(element.Kind));
                foreach (var it in items) WritePrimitive(element.Kind, it);
                return;
            }
            if (element.Kind == RecordValueKind.String)
            {
                w.Write((byte)RecordKind.ArraySingleString);
                w.Write(id);
                w.Write(items.Length);
            }
            else
            {
                var lib = LibraryId(element.Record!.LibraryName);
                w.Write((byte)RecordKind.BinaryArray);
                w.Write(id);
                w.Write((byte)0); // single-dimensional
                // One dimension, followed by its length and then by the element's type, which is
                // described like a class member.
                w.Write(1);
                w.Write(items.Length);
                w.Write((byte)WireType.Class);
                w.Write(element.Record.ClassName);
                w.Write(lib);
            }
            var i = 0;
            while (i < items.Length)
            {
                if (items[i] is null)
                {
                    var run = 0;
                    // The inner loop moves i past the whole run, so the array a, null, null, b
                    // becomes a, one marker for 2 nulls, b.
                    while (i < items.Length && items[i] is null) { run++; i++; }
                    WriteNullRun(run);
                    continue;
                }
                // Value records land here inline; class records leave a reference and join the
                // queue, to be written after this array.
                WriteValue(element, items[i], 1);
                i++;
            }
        }

        private void WriteNullRun(int run)
        {
            // Picks the shortest form: 1 null takes a single byte, 2 to 255 take a marker and a
            // count byte, and from 256 on the count needs four bytes.
            if (run == 1)
            {
                w.Write((byte)RecordKind.ObjectNull);
            }
            else if (run < 256)
            {
                w.Write((byte)RecordKind.ObjectNullMultiple256);
                w.Write((byte)run);
            }
            else
            {
                w.Write((byte)RecordKind.ObjectNullMultiple);
                w.Write(run);
            }
        }
    }

    // ---------------------------------------------------------------- reading

    private sealed class Reader
    {
        /// <summary>
        /// Class records already created in this read, by stream id, so that references to one
        /// object give the same instance.
        /// </summary>
        private readonly Dictionary<SerializationRecordId, object> built = new();

        public object ReadRecord(ClassRecord record, RecordType type, int depth)
        {
            // Lists and arrays count as a level of their own: a record held directly by the root
            // is at depth 1, one inside a list of the root at depth 2. At most 32 such list levels
            // can therefore follow each other.
            if (depth > MaxDepth) throw new RecordFormatException($"{type.ClassName}: records nest too deeply.");
            if (!NameMatches(record.TypeName, type.ClassName, type.LibraryName))
                throw new RecordFormatException($"Expected the record {type.ClassName}, found {record.TypeName.AssemblyQualifiedName}.");
            if (!type.IsValueType && built.TryGetValue(record.Id, out var done)) return done;
            var obj = type.CreateInstance();
            // Stored before the members are read, so a member that leads back to this record finds
            // the instance instead of recursing without end.
            if (!type.IsValueType) built[record.Id] = obj;
            foreach (var m in type.Members)
            {
                // A member the stream lacks keeps its default (an older writer).
                if (!record.HasMember(m.Name)) continue;
                try
                {
                    // The typed getters throw when a member is present but of another kind; the
                    // handler turns that into a format error naming class and member.
                    m.Set(obj, ReadMember(record, m, depth));
                }
                catch (Exception e) when (e is InvalidOperationException or InvalidCastException or SerializationException or ArgumentException)
                {
                    throw new RecordFormatException($"{type.ClassName}.{m.Name}: {OwnFile.Reason(e)}", e);
                }
            }
            return obj;
        }

        private object? ReadMember(ClassRecord r, RecordMember m, int depth)
        {
            var n = m.Name;
            var s = m.Shape;
            switch (s.Kind)
            {
                case RecordValueKind.Boolean: return r.GetBoolean(n);
                case RecordValueKind.Byte: return r.GetByte(n);
                case RecordValueKind.Int16: return r.GetInt16(n);
                case RecordValueKind.Int32: return r.GetInt32(n);
                case RecordValueKind.Int64: return r.GetInt64(n);
                case RecordValueKind.UInt32: return r.GetUInt32(n);
                case RecordValueKind.Single: return r.GetSingle(n);
                case RecordValueKind.Double: return r.GetDouble(n);
                case RecordValueKind.DateTime: return r.GetDateTime(n);
                case RecordValueKind.String: return r.GetString(n);
                case RecordValueKind.Enum:
                    return ReadEnum(s, r.GetClassRecord(n) ?? throw new RecordFormatException($"{n}: an enumeration cannot be null."));
                case RecordValueKind.Record:
                    {
                        var c = r.GetClassRecord(n);
                        // Null is a valid value for a class record, but a value record has no null
                        // form, so there it is refused.
                        if (c is null)
                            return s.Record!.IsValueType ? throw new RecordFormatException($"{n}: a value record cannot be null.") : null;
                        return ReadRecord(c, s.Record!, depth + 1);
                    }
                case RecordValueKind.List:
                    {
                        var c = r.GetClassRecord(n);
                        return c is null ? null : ReadList(c, s, depth + 1);
                    }
                default:
                    {
                        var a = r.GetArrayRecord(n);
                        if (a is null) return null;
                        // Null elements of a value record have already been refused by the time
                        // the typed array is filled below.
                        var items = ReadArrayItems(a, s.Element!, depth + 1);
                        var arr = Array.CreateInstance(s.Element!.ClrType, items.Length);
                        for (var i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
                        return arr;
                    }
            }
        }

        private static object ReadEnum(RecordShape s, ClassRecord c)
        {
            if (!NameMatches(c.TypeName, s.EnumName!, RecordTypes.LibraryName))
                throw new RecordFormatException($"Expected the enumeration {s.EnumName}, found {c.TypeName.FullName}.");
            // Only the number is taken over: it is not compared with the enum's named members, so
            // a number without a name is kept as it is.
            return Enum.ToObject(s.EnumType!, c.GetInt32("value__"));
        }

        private object ReadList(ClassRecord c, RecordShape s, int depth)
        {
            var element = s.Element!;
            var t = c.TypeName;
            // Full names are checked before any member is read, so another generic class or a
            // plain class with an _items member is not taken for a list.
            if (!t.IsConstructedGenericType || t.GetGenericTypeDefinition().FullName != ListClass || t.GetGenericArguments().Length != 1)
                throw new RecordFormatException($"Expected a list, found {t.FullName}.");
            var arg = t.GetGenericArguments()[0];
            // Record elements must match by name and library; for other elements the type's full
            // name is enough.
            var ok = element.Kind == RecordValueKind.Record
                ? NameMatches(arg, element.Record!.ClassName, element.Record.LibraryName)
                : arg.FullName == PrimitiveClrName(element.Kind);
            if (!ok) throw new RecordFormatException($"Expected a list of {element.Kind}, found {t.FullName}.");
            if (!c.HasMember("_items") || !c.HasMember("_size")) throw new RecordFormatException($"A list without _items or _size: {t.FullName}.");
            var size = c.GetInt32("_size");
            var itemsRecord = c.GetArrayRecord("_items");
            // A missing backing array counts as empty, which leaves 0 as the only accepted size.
            var items = itemsRecord is null ? [] : ReadArrayItems(itemsRecord, element, depth);
            // The array may be longer than the count, because a list can have spare capacity: 4
            // slots with _size 3 yield the first 3 items. The check precedes the allocation, so a
            // false count cannot set the new list's capacity.
            if (size < 0 || size > items.Length) throw new RecordFormatException($"A list claims {size} items but holds {items.Length}.");
            var list = (System.Collections.IList)Activator.CreateInstance(s.ClrType, size)!;
            for (var i = 0; i < size; i++) list.Add(items[i]);
            return list;
        }

        private object?[] ReadArrayItems(ArrayRecord a, RecordShape element, int depth)
        {
            if (a.Rank != 1) throw new RecordFormatException("Only one-dimensional arrays are records.");
            switch (element.Kind)
            {
                case RecordValueKind.String:
                    return a is SZArrayRecord<string?> sa ? sa.GetArray() : throw Mismatch(a, element);
                case RecordValueKind.Record:
                    {
                        // Elements arrive as untyped nodes, so each one is checked against the
                        // expected record class in the loop below.
                        if (a is not SZArrayRecord<SerializationRecord?> ra) throw Mismatch(a, element);
                        var recs = ra.GetArray();
                        var result = new object?[recs.Length];
                        for (var i = 0; i < recs.Length; i++)
                        {
                            result[i] = recs[i] switch
                            {
                                null => element.Record!.IsValueType ? throw new RecordFormatException("A value record cannot be null.") : null,
                                ClassRecord cr => ReadRecord(cr, element.Record!, depth + 1),
                                var other => throw new RecordFormatException($"Expected {element.Record!.ClassName}, found {other.RecordType}."),
                            };
                        }
                        return result;
                    }
                default:
                    return element.Kind switch
                    {
                        RecordValueKind.Boolean => Box<bool>(a, element),
                        RecordValueKind.Byte => Box<byte>(a, element),
                        RecordValueKind.Int16 => Box<short>(a, element),
                        RecordValueKind.Int32 => Box<int>(a, element),
                        RecordValueKind.Int64 => Box<long>(a, element),
                        RecordValueKind.UInt32 => Box<uint>(a, element),
                        RecordValueKind.Single => Box<float>(a, element),
                        _ => Box<double>(a, element),
                    };
            }
        }

        /// <summary>
        /// The primitive type must match exactly; an array of Int16 is refused where Int32 is
        /// expected, with no widening.
        /// </summary>
        private static object?[] Box<T>(ArrayRecord a, RecordShape element) where T : unmanaged =>
            a is SZArrayRecord<T> p ? p.GetArray().Select(v => (object?)v).ToArray() : throw Mismatch(a, element);

        private static RecordFormatException Mismatch(ArrayRecord a, RecordShape element) =>
            new($"Expected an array of {element.Kind}, found {a.TypeName.FullName}.");
    }

    /// <summary>The class name must match exactly; the library by its simple name (versions may differ between apps).</summary>
    private static bool NameMatches(TypeName actual, string className, string libraryName)
    {
        if (actual.FullName != className) return false;
        // A type without an assembly name gives null here, which matches no library name.
        var lib = actual.AssemblyName?.Name;
        return string.Equals(lib, SimpleName(libraryName), StringComparison.Ordinal);
    }

    private static string SimpleName(string library)
    {
        var comma = library.IndexOf(',');
        return (comma < 0 ? library : library[..comma]).Trim();
    }
}
