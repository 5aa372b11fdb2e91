using System.Reflection;

namespace Common;

/// <summary>What a record member holds, as the binary record format sees it.</summary>
public enum RecordValueKind
{
    Boolean,
    Byte,
    Int16,
    Int32,
    Int64,
    UInt32,
    Single,
    Double,
    DateTime,
    String,
    /// <summary>An enumeration written as its own class with the member "value__" (32-bit).</summary>
    Enum,
    /// <summary>A nested record (class by reference, struct inline).</summary>
    Record,
    /// <summary>A generic list: the system class with _items, _size and _version.</summary>
    List,
    /// <summary>A one-dimensional array.</summary>
    Array,
}

/// <summary>The shape of a value: a kind plus, for enums, records, lists and arrays, what they are made of.</summary>
public sealed class RecordShape
{
    private RecordShape(RecordValueKind kind, RecordType? record = null, RecordShape? element = null, Type? enumType = null, string? enumName = null)
    {
        Kind = kind;
        Record = record;
        Element = element;
        EnumType = enumType;
        EnumName = enumName;
    }

    public RecordValueKind Kind { get; }
    public RecordType? Record { get; }
    public RecordShape? Element { get; }
    public Type? EnumType { get; }
    /// <summary>The enumeration's class name in the stream.</summary>
    public string? EnumName { get; }

    public static readonly RecordShape Boolean = new(RecordValueKind.Boolean);
    public static readonly RecordShape Byte = new(RecordValueKind.Byte);
    public static readonly RecordShape Int16 = new(RecordValueKind.Int16);
    public static readonly RecordShape Int32 = new(RecordValueKind.Int32);
    public static readonly RecordShape Int64 = new(RecordValueKind.Int64);
    public static readonly RecordShape UInt32 = new(RecordValueKind.UInt32);
    public static readonly RecordShape Single = new(RecordValueKind.Single);
    public static readonly RecordShape Double = new(RecordValueKind.Double);
    public static readonly RecordShape DateTime = new(RecordValueKind.DateTime);
    public static readonly RecordShape String = new(RecordValueKind.String);

    public static RecordShape Enum<TEnum>(string? streamName = null) where TEnum : struct, System.Enum
    {
        if (System.Enum.GetUnderlyingType(typeof(TEnum)) != typeof(int))
            throw new ArgumentException($"{typeof(TEnum).Name}: only 32-bit enumerations are supported.");
        return new(RecordValueKind.Enum, enumType: typeof(TEnum), enumName: streamName ?? typeof(TEnum).FullName);
    }

    public static RecordShape Of(RecordType record) => new(RecordValueKind.Record, record: record);

    public static RecordShape ListOf(RecordShape element) => new(RecordValueKind.List, element: CheckElement(element));

    public static RecordShape ArrayOf(RecordShape element) => new(RecordValueKind.Array, element: CheckElement(element));

    private static RecordShape CheckElement(RecordShape e) =>
        e.Kind is RecordValueKind.List or RecordValueKind.Array or RecordValueKind.Enum or RecordValueKind.DateTime
            ? throw new ArgumentException($"Lists and arrays of {e.Kind} are not supported.")
            : e;

    internal bool IsPrimitive => Kind <= RecordValueKind.DateTime;

    /// <summary>The CLR type a field of this shape has.</summary>
    internal Type ClrType => Kind switch
    {
        RecordValueKind.Boolean => typeof(bool),
        RecordValueKind.Byte => typeof(byte),
        RecordValueKind.Int16 => typeof(short),
        RecordValueKind.Int32 => typeof(int),
        RecordValueKind.Int64 => typeof(long),
        RecordValueKind.UInt32 => typeof(uint),
        RecordValueKind.Single => typeof(float),
        RecordValueKind.Double => typeof(double),
        RecordValueKind.DateTime => typeof(DateTime),
        RecordValueKind.String => typeof(string),
        RecordValueKind.Enum => EnumType!,
        RecordValueKind.Record => Record!.ClrType,
        RecordValueKind.List => typeof(List<>).MakeGenericType(Element!.ClrType),
        _ => Element!.ClrType.MakeArrayType(),
    };
}

/// <summary>One member of a record: its name in the stream and its shape, bound to a field or property of the CLR type.</summary>
public sealed class RecordMember
{
    public RecordMember(string name, RecordShape shape)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Shape = shape ?? throw new ArgumentNullException(nameof(shape));
    }

    public string Name { get; }
    public RecordShape Shape { get; }

    private Func<object, object?>? getter;
    private Action<object, object?>? setter;

    internal object? Get(object owner) => getter!(owner);
    internal void Set(object owner, object? value) => setter!(owner, value);

    internal void Bind(Type owner)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var want = Shape.ClrType;
        if (owner.GetField(Name, flags) is { } f)
        {
            Check(owner, f.FieldType, want);
            getter = f.GetValue;
            setter = f.SetValue;
        }
        else if (owner.GetProperty(Name, flags) is { CanRead: true, CanWrite: true } p)
        {
            Check(owner, p.PropertyType, want);
            getter = p.GetValue;
            setter = p.SetValue;
        }
        else
        {
            throw new ArgumentException($"{owner.Name} has no field or property '{Name}'.");
        }
    }

    private void Check(Type owner, Type actual, Type want)
    {
        if (actual != want) throw new ArgumentException($"{owner.Name}.{Name} is {actual.Name}, but the record says {want.Name}.");
    }

    public static RecordMember Boolean(string name) => new(name, RecordShape.Boolean);
    public static RecordMember Byte(string name) => new(name, RecordShape.Byte);
    public static RecordMember Int16(string name) => new(name, RecordShape.Int16);
    public static RecordMember Int32(string name) => new(name, RecordShape.Int32);
    public static RecordMember Int64(string name) => new(name, RecordShape.Int64);
    public static RecordMember UInt32(string name) => new(name, RecordShape.UInt32);
    public static RecordMember Single(string name) => new(name, RecordShape.Single);
    public static RecordMember Double(string name) => new(name, RecordShape.Double);
    public static RecordMember DateTime(string name) => new(name, RecordShape.DateTime);
    public static RecordMember String(string name) => new(name, RecordShape.String);
    public static RecordMember Enum<TEnum>(string name, string? streamName = null) where TEnum : struct, System.Enum =>
        new(name, RecordShape.Enum<TEnum>(streamName));
    public static RecordMember Record(string name, RecordType type) => new(name, RecordShape.Of(type));
    public static RecordMember ListOf(string name, RecordShape element) => new(name, RecordShape.ListOf(element));
    public static RecordMember ArrayOf(string name, RecordShape element) => new(name, RecordShape.ArrayOf(element));
}

/// <summary>
/// Describes one record class of the binary record format: its class name and library in the stream,
/// and its members in stream order. Only types described this way are written or read.
/// </summary>
public sealed class RecordType
{
    private readonly Func<object> create;

    private RecordType(Type clrType, string className, string? libraryName, RecordMember[] members)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClrType = clrType;
        ClassName = className;
        this.libraryName = libraryName;
        Members = members;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in members)
        {
            if (!names.Add(m.Name)) throw new ArgumentException($"{className}: member '{m.Name}' is listed twice.");
            m.Bind(clrType);
        }
        create = clrType.IsValueType
            ? () => Activator.CreateInstance(clrType)!
            : () => Activator.CreateInstance(clrType, nonPublic: true)
                    ?? throw new InvalidOperationException($"{clrType.Name} could not be created.");
    }

    private readonly string? libraryName;

    public Type ClrType { get; }
    public string ClassName { get; }
    /// <summary>The library the class belongs to; by default the app's record library (a build setting).</summary>
    public string LibraryName => libraryName ?? RecordTypes.LibraryName;
    public IReadOnlyList<RecordMember> Members { get; }
    public bool IsValueType => ClrType.IsValueType;

    internal object CreateInstance() => create();

    /// <summary>Describes <typeparamref name="T"/>; members are bound to its fields or properties by name.</summary>
    public static RecordType Define<T>(string className, params RecordMember[] members) =>
        new(typeof(T), className, null, members);

    public static RecordType Define<T>(string className, string libraryName, params RecordMember[] members) =>
        new(typeof(T), className, libraryName, members);

    public override string ToString() => ClassName;
}
