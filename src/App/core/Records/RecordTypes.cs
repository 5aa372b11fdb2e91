namespace Common;

/// <summary>
/// The one place where the app's record types are known. Add a descriptor to <see cref="AppTypes"/>
/// for every record the app writes or reads in the binary record format; nothing else is ever read.
/// </summary>
public static partial class RecordTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, RecordType> ByClr = new();
    [ProcessWide]
    private static bool builtIn;

    /// <summary>Descriptors of the app's own records, registered on first use; the areas that own them list them.</summary>
    private static partial IEnumerable<RecordType> AppTypes();

    /// <summary>The library name written for the app's record classes (a build setting, see <see cref="AppSettings"/>).</summary>
    public static string LibraryName => AppSettings.Current.RecordLibraryName;

    public static void Register(RecordType type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Gate)
        {
            EnsureBuiltIn();
            if (ByClr.TryGetValue(type.ClrType, out var old) && !ReferenceEquals(old, type))
                throw new InvalidOperationException($"{type.ClrType.Name} is already registered as record {old.ClassName}.");
            ByClr[type.ClrType] = type;
        }
    }

    public static RecordType Get<T>() => Get(typeof(T));

    public static RecordType Get(Type clrType)
    {
        lock (Gate)
        {
            EnsureBuiltIn();
            return ByClr.TryGetValue(clrType, out var t)
                ? t
                : throw new InvalidOperationException($"{clrType.Name} is not a known record type.");
        }
    }

    public static bool IsKnown(Type clrType)
    {
        lock (Gate)
        {
            EnsureBuiltIn();
            return ByClr.ContainsKey(clrType);
        }
    }

    private static void EnsureBuiltIn()
    {
        if (builtIn) return;
        builtIn = true;
        foreach (var t in AppTypes()) ByClr[t.ClrType] = t;
    }
}
