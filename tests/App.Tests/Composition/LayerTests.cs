using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Xml.Linq;

namespace Dirod2.Tests.Composition;

/// <summary>
/// The layers hold by test, not by habit: the app's core/ uses nothing of the areas above it, the engine knows no
/// app, and only the desktop backend talks to the window library. Read from the compiled assemblies (every type use
/// in signatures and method bodies), with each type placed in the folders its source files lie in.
/// </summary>
public class LayerTests
{
    private static readonly string Output = AppContext.BaseDirectory;

    [Fact]
    public void CoreUsesNothingAboveIt()
    {
        using var app = SourceMappedAssembly.Open(Path.Combine(Output, "Dirod2.dll"), "src/App/");
        var uses = app.Uses().Where(u => u.FromArea == "core" && u.ToAreas.Count > 0 && !u.ToAreas.Contains("core"))
            .Select(u => $"{u.FromFile} uses {u.To} ({string.Join(", ", u.ToAreas.Order())})").Distinct().Order().ToList();
        Assert.True(uses.Count == 0, "core/ depends on an area above it:\n" + string.Join("\n", uses));
    }

    [Fact]
    public void TheMapFindsUsesInEveryKindOfPlace()
    {
        // The check above passes vacuously if the map reads nothing: areas above core use core through fields,
        // signatures, bodies, generics and lambdas, and those uses must be seen.
        using var app = SourceMappedAssembly.Open(Path.Combine(Output, "Dirod2.dll"), "src/App/");
        var uses = app.Uses().ToList();
        Assert.Contains(uses, u => u.FromFile == "composition/AppScenes.cs" && u.To == "Common.MessagePopupSceneDefinition" && u.ToAreas.SetEquals(["core"]));
        // A field of a type, and a use inside a lambda (its closure is a type the compiler makes).
        Assert.Contains(uses, u => u.FromFile == "core/State/GlobalState.cs" && u.To == "Common.SessionSet");
        Assert.Contains(uses, u => u.FromFile == "composition/AppComposition.cs" && u.To == "Dirod2.AppManager" && u.ToAreas.SetEquals(["hub"]));
        foreach (var area in new[] { "composition", "hub", "web", "content", "accounts", "lessons", "games", "media", "shell", "sync" })
            Assert.Contains(uses, u => u.FromArea == area && u.ToAreas.Contains("core"));
    }

    [Fact]
    public void TheEngineKnowsNoAppAndShipsNoTestDoubles()
    {
        using var engine = new PEReader(File.OpenRead(Path.Combine(Output, "Dirod2.Engine.dll")));
        var md = engine.GetMetadataReader();
        Assert.DoesNotContain(References(md), r => r is "Dirod2" or "Dirod2.Engine.Testing" || r.StartsWith("Raylib", StringComparison.Ordinal));
        var foreign = md.TypeDefinitions.Select(md.GetTypeDefinition).Where(t => t.GetDeclaringType().IsNil)
            .Select(t => md.GetString(t.Namespace)).Where(n => n.Length > 0 && n != "Dirod2.Engine" && !n.StartsWith("Dirod2.Engine.", StringComparison.Ordinal)
                // attributes a compiler may embed
                && !n.StartsWith("System.", StringComparison.Ordinal) && !n.StartsWith("Microsoft.", StringComparison.Ordinal))
            .Distinct().ToList();
        Assert.Empty(foreign);
        Assert.DoesNotContain(md.TypeDefinitions, h => md.GetString(md.GetTypeDefinition(h).Namespace) == "Dirod2.Engine.Testing");
    }

    [Theory]
    [InlineData("Dirod2.dll")]
    [InlineData("Dirod2.Engine.dll")]
    [InlineData("Dirod2.Engine.Testing.dll")]
    public void OnlyTheBackendTalksToTheWindowLibrary(string assembly)
    {
        using var pe = new PEReader(File.OpenRead(Path.Combine(Output, assembly)));
        Assert.DoesNotContain(References(pe.GetMetadataReader()), r => r.StartsWith("Raylib", StringComparison.Ordinal));
    }

    [Fact]
    public void TheAppShipsNoTestDoubles()
    {
        using var pe = new PEReader(File.OpenRead(Path.Combine(Output, "Dirod2.dll")));
        Assert.DoesNotContain("Dirod2.Engine.Testing", References(pe.GetMetadataReader()));
    }

    [Fact]
    public void AmongTheShippedProjectsOnlyTheBackendTakesTheWindowLibraryAndOnlyTheDesktopTakesTheBackend()
    {
        var src = Path.Combine(Codegen.Program.FindRepoRoot(Output), "src");
        var projects = Directory.EnumerateFiles(src, "*.csproj", SearchOption.AllDirectories).ToList();
        Assert.NotEmpty(projects);
        foreach (var project in projects)
        {
            var name = Path.GetFileNameWithoutExtension(project);
            var items = XDocument.Load(project).Descendants().Select(e => (kind: e.Name.LocalName, include: (string?)e.Attribute("Include") ?? "")).ToList();
            if (name != "Engine.Raylib")
                Assert.DoesNotContain(items, i => i.kind == "PackageReference" && i.include.StartsWith("Raylib", StringComparison.Ordinal));
            if (name != "Desktop")
                Assert.DoesNotContain(items, i => i.kind == "ProjectReference" && i.include.Replace('\\', '/').EndsWith("/Engine.Raylib.csproj", StringComparison.Ordinal));
        }
    }

    private static List<string> References(MetadataReader md) =>
        md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToList();
}

/// <summary>One use of a type by code of the assembly: where the using code lies, and where the used type is declared.</summary>
internal sealed record TypeUse(string FromFile, string FromArea, string To, IReadOnlySet<string> ToAreas);

/// <summary>
/// An assembly with its portable debug symbols: every type is placed in the folders (areas: the first folder below
/// a source root) of the files its members are written in, and every use of one of its types is listed.
/// </summary>
internal sealed class SourceMappedAssembly : IDisposable
{
    // The debug record that lists the files of a type that has no method bodies (enums, interfaces, plain records).
    private static readonly Guid TypeDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    private readonly PEReader pe;
    private readonly MetadataReaderProvider symbols;
    private readonly MetadataReader md;
    private readonly MetadataReader pdb;
    private readonly string root;
    private readonly Dictionary<TypeDefinitionHandle, HashSet<string>> files = [];

    private SourceMappedAssembly(string assembly, string root)
    {
        this.root = root;
        pe = new PEReader(File.OpenRead(assembly));
        md = pe.GetMetadataReader();
        symbols = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(assembly, ".pdb")));
        pdb = symbols.GetMetadataReader();
        foreach (var type in md.TypeDefinitions)
        {
            var set = files[type] = [];
            foreach (var method in md.GetTypeDefinition(type).GetMethods())
                if (FileOf(method) is { } file) set.Add(file);
            foreach (var info in pdb.GetCustomDebugInformation(type))
            {
                var record = pdb.GetCustomDebugInformation(info);
                if (pdb.GetGuid(record.Kind) != TypeDocuments) continue;
                var blob = pdb.GetBlobReader(record.Value);
                while (blob.RemainingBytes > 0)
                    set.Add(Relative(pdb.GetString(pdb.GetDocument(MetadataTokens.DocumentHandle(blob.ReadCompressedInteger())).Name)));
            }
        }
    }

    public static SourceMappedAssembly Open(string assembly, string root) => new(assembly, root);

    public void Dispose()
    {
        symbols.Dispose();
        pe.Dispose();
    }

    /// <summary>Every use of a type of this assembly, from a method body or signature, or from a type's own shape.</summary>
    public IEnumerable<TypeUse> Uses()
    {
        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            // A type's shape (base, interfaces, fields, properties, constraints) belongs to it when it lies in one file.
            var own = FilesOf(handle);
            var shape = new HashSet<TypeDefinitionHandle>();
            var collector = new Collector(md, shape);
            Add(type.BaseType, collector);
            foreach (var i in type.GetInterfaceImplementations()) Add(md.GetInterfaceImplementation(i).Interface, collector);
            foreach (var f in type.GetFields()) md.GetFieldDefinition(f).DecodeSignature(collector, null);
            foreach (var p in type.GetProperties()) md.GetPropertyDefinition(p).DecodeSignature(collector, null);
            foreach (var e in type.GetEvents()) Add(md.GetEventDefinition(e).Type, collector);
            foreach (var g in type.GetGenericParameters())
                foreach (var c in md.GetGenericParameter(g).GetConstraints()) Add(md.GetGenericParameterConstraint(c).Type, collector);
            if (own.Count == 1)
                foreach (var use in Report(own.First(), shape)) yield return use;

            foreach (var m in type.GetMethods())
            {
                var used = new HashSet<TypeDefinitionHandle>();
                var inMethod = new Collector(md, used);
                var method = md.GetMethodDefinition(m);
                method.DecodeSignature(inMethod, null);
                foreach (var g in method.GetGenericParameters())
                    foreach (var c in md.GetGenericParameter(g).GetConstraints()) Add(md.GetGenericParameterConstraint(c).Type, inMethod);
                if (method.RelativeVirtualAddress != 0)
                {
                    var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                    if (!body.LocalSignature.IsNil)
                        md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(inMethod, null);
                    foreach (var region in body.ExceptionRegions) Add(region.CatchType, inMethod);
                    foreach (var token in Tokens(body.GetILReader())) Add(token, inMethod);
                }
                var from = FileOf(m) ?? (own.Count == 1 ? own.First() : null);
                if (from is not null)
                    foreach (var use in Report(from, used)) yield return use;
            }
        }
    }

    private IEnumerable<TypeUse> Report(string from, HashSet<TypeDefinitionHandle> used)
    {
        var area = AreaOf(from);
        if (area is null) yield break;
        foreach (var target in used)
            yield return new TypeUse(from, area, NameOf(target), FilesOf(target).Select(AreaOf).OfType<string>().ToHashSet());
    }

    /// <summary>The files of a type; a nested type the compiler made (a lambda's closure, an iterator) has its outer type's.</summary>
    private HashSet<string> FilesOf(TypeDefinitionHandle handle)
    {
        while (files[handle].Count == 0 && md.GetTypeDefinition(handle).GetDeclaringType() is { IsNil: false } outer) handle = outer;
        return files[handle];
    }

    private string? FileOf(MethodDefinitionHandle method)
    {
        var document = pdb.GetMethodDebugInformation(method.ToDebugInformationHandle()).Document;
        return document.IsNil ? null : Relative(pdb.GetString(pdb.GetDocument(document).Name));
    }

    private string Relative(string path)
    {
        path = path.Replace('\\', '/');
        var at = path.LastIndexOf("/" + root, StringComparison.Ordinal);
        return at < 0 ? path : path[(at + 1 + root.Length)..];
    }

    /// <summary>The first folder of a file below the root; null for a file outside it or at its top (generated code).</summary>
    private static string? AreaOf(string file)
    {
        var slash = file.IndexOf('/');
        return slash <= 0 || file.StartsWith('/') ? null : file[..slash];
    }

    private string NameOf(TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        var outer = type.GetDeclaringType();
        var ns = md.GetString(type.Namespace);
        return outer.IsNil ? (ns.Length > 0 ? ns + "." : "") + md.GetString(type.Name) : NameOf(outer) + "+" + md.GetString(type.Name);
    }

    private void Add(EntityHandle handle, Collector collector)
    {
        if (handle.IsNil) return;
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                collector.Used.Add((TypeDefinitionHandle)handle);
                break;
            case HandleKind.TypeSpecification:
                md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(collector, null);
                break;
            case HandleKind.MethodDefinition:
                collector.Used.Add(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.FieldDefinition:
                collector.Used.Add(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.MemberReference:
                Add(md.GetMemberReference((MemberReferenceHandle)handle).Parent, collector);
                break;
            case HandleKind.MethodSpecification:
                var spec = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                Add(spec.Method, collector);
                spec.DecodeSignature(collector, null);
                break;
        }
    }

    private static readonly Dictionary<int, OperandType> Operands = typeof(OpCodes).GetFields()
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => (int)(ushort)o.Value, o => o.OperandType);

    /// <summary>The metadata tokens an IL body names (types, fields, methods), read opcode by opcode.</summary>
    private static List<EntityHandle> Tokens(BlobReader il)
    {
        var tokens = new List<EntityHandle>();
        while (il.RemainingBytes > 0)
        {
            int code = il.ReadByte();
            if (code == 0xFE) code = 0xFE00 | il.ReadByte();
            switch (Operands[code])
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    tokens.Add(MetadataTokens.EntityHandle(il.ReadInt32()));
                    break;
                case OperandType.InlineSwitch:
                    var targets = il.ReadInt32();
                    il.Offset += 4 * targets;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    il.Offset += 1;
                    break;
                case OperandType.InlineVar:
                    il.Offset += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    il.Offset += 8;
                    break;
                default:
                    il.Offset += 4;
                    break;
            }
        }
        return tokens;
    }

    /// <summary>Decodes signatures only to note the assembly's own types met on the way.</summary>
    private sealed class Collector(MetadataReader md, HashSet<TypeDefinitionHandle> used) : ISignatureTypeProvider<int, object?>
    {
        public HashSet<TypeDefinitionHandle> Used => used;

        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            used.Add(handle);
            return 0;
        }

        public int GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            md.GetTypeSpecification(handle).DecodeSignature(this, context);

        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => 0;
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
        public int GetGenericMethodParameter(object? genericContext, int index) => 0;
        public int GetGenericTypeParameter(object? genericContext, int index) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
        public int GetPinnedType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetSZArrayType(int elementType) => 0;
    }
}
