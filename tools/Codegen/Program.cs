using Dirod2.Codegen;

// Each kind of generated code has its own command; every command writes checked-in *.g.cs files.
var commands = new Dictionary<string, Func<string, bool, int>>(StringComparer.Ordinal)
{
    ["tables"] = TablesCommand.Run,
};

if (args.Length == 0 || !commands.TryGetValue(args[0], out var command))
{
    Console.Error.WriteLine($"usage: Codegen <{string.Join('|', commands.Keys)}> [--check]");
    return 2;
}
var check = args.Skip(1).Contains("--check");
return command(RepositoryRoot.Find(), check);
