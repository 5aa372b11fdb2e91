using System.Runtime.CompilerServices;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests;

/// <summary>Linked into each test assembly.</summary>
internal static class RunSetup
{
    // Before any test reads them: HOME, the config (and key), data and picture folders of this run alone, for the
    // children the tests start too.
#pragma warning disable CA2255 // a test assembly is loaded to be run, as an app is
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Isolate() => RunFolders.Isolate(typeof(RunSetup).Assembly.GetName().Name!);
}
