/*
 * Compares the dashboard id before and after a catalogue load: empty at first, then the app id
 * without its last segment, the release year. The test copies the pack's built database to the
 * path MasterData reads, then loads it.
 */
using Common;
using Dirod2.ContentBuilder;
using Dirod2.Engine;
using Dirod2.Tests.Content.Pack;
using Quorvane;

namespace Dirod2.Tests.Shell.Dashboard;

/// <summary>The report asks for this app by its dashboard id, which comes from the loaded catalogue's app-id table.</summary>
public sealed class DashboardAppIdTests(BuiltPack pack) : IClassFixture<BuiltPack>, IDisposable
{
    private readonly Dirod2.Tests.Core.AppTestContext context = new();

    /// <summary>
    /// The loaded catalogue is static state, so it is reset here to keep it from reaching later
    /// tests.
    /// </summary>
    public void Dispose()
    {
        context.Dispose();
        CatalogueRegistry.ResetAll();
    }

    [Fact]
    public void Once_the_catalogue_is_loaded_the_dashboard_id_is_the_apps_id_without_the_year()
    {
        CommonGlobalStateData.appIdentificationMid = "Dirod2";
        CommonGlobalStateData.settings = new AssetbundleSettings { marketRegion = "global", releaseYear = "2026" };
        Assert.Equal("", CommonGlobalStateData.WendloDashboardAppID);

        // The phase picks the source file name, the target path and the database that Load opens,
        // so all three must use the same value.
        const string phase = "qa";
        // File.Copy does not create missing folders, so the target's folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(MasterData.DatabasePath(phase))!);
        File.Copy(Path.Combine(pack.Out, ContentPack.MasterDataFolder, MasterData.DatabaseFileName(phase)), MasterData.DatabasePath(phase), true);
        Assert.True(new MasterData().Load(phase));
        Assert.Equal("com.poruvela.dirod2.2026", CommonGlobalStateData.WendloAppID);
        Assert.Equal("com.poruvela.dirod2", CommonGlobalStateData.WendloDashboardAppID);
    }
}
