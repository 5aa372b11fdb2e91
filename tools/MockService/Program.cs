/*
 * Runs the mock service as a console program: Parse turns the arguments into a MockOptions, the
 * content folder is checked and made absolute, then MockServer starts and runs until shutdown.
 * Exit code 2 means bad arguments or a missing folder, 1 an I/O failure at start, and 0 a normal
 * stop.
 */
using Dirod2.MockService;

const string Usage = """
    usage: MockService [--port N] [--db FILE] [--content FOLDER] [--region NAME] [--access-token-seconds N]
                       [--min-version vX.Y.Z] [--auto-verify] [--quiet]
    """;

MockOptions options;
try { options = Parse(args); }
catch (Exception ex) when (ex is ArgumentException or FormatException)
{
    if (ex.Message.Length > 0) Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(Usage);
    return 2;
}

if (options.ContentFolder is { } content)
{
    // Resolved once, where the command was typed: a folder that is not there would answer every signed address 404.
    var full = Path.GetFullPath(content);
    if (!Directory.Exists(full))
    {
        Console.Error.WriteLine($"The content folder {full} does not exist. Build the app first (its content pack lies beside it, e.g. src/Desktop/bin/publish/Content after `dotnet run --project src/Desktop -c Release`).");
        return 2;
    }
    options = options with { ContentFolder = full };
}

MockServer server;
// Only start-up sits inside this try, so an IOException raised later, while the server runs, is
// not reported as a failed start.
try { server = await MockServer.StartAsync(options); }
catch (IOException ex)
{
    Console.Error.WriteLine($"The mock service could not start: {ex.Message}");
    return 1;
}
// Disposal is awaited when the block ends, before the exit code is returned.
await using (server)
{
    Console.WriteLine($"mock service on {server.BaseUrl} (version check: POST {server.BaseUrl}version/)");
    // Ctrl+C and SIGTERM stop the host.
    await server.WaitForShutdownAsync(CancellationToken.None);
}
return 0;

// Options not given keep the MockOptions defaults, and a repeated option takes its last value.
static MockOptions Parse(string[] args)
{
    var options = new MockOptions();
    for (var i = 0; i < args.Length; i++)
    {
        // Moves the loop's own index, so the value is not read again as an option: with "--port
        // 8080 --quiet", i goes from 0 to 1 here and the loop continues at 2. When nothing
        // follows, i is unchanged and the message names the option itself.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        options = args[i] switch
        {
            "--port" => options with { Port = int.TryParse(Next(), out var p) && p is >= 0 and <= 65535 ? p : throw new ArgumentException("--port takes 0..65535") },
            "--db" => options with { DatabasePath = Next() },
            "--content" => options with { ContentFolder = Next() },
            "--region" => options with { RegionName = Next() },
            "--access-token-seconds" => options with { AccessTokenSeconds = int.Parse(Next()) },
            "--min-version" => options with { MinimumVersion = Next() },
            "--auto-verify" => options with { AutoVerify = true },
            "--quiet" => options with { Quiet = true },
            "--help" or "-h" => throw new ArgumentException(""),
            var other => throw new ArgumentException($"unknown option {other}"),
        };
    }
    return options;
}
