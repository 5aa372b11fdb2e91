/*
 * Checks how a JSON override file changes the app's edition, flags and service addresses. Each
 * accepted case writes a file through the File helper, reads it with SettingsOverride.Read and
 * calls Apply, then looks at the static settings that Apply changed. Refused cases stop at Read,
 * which must throw before anything is applied. As the settings are static, a case sets the
 * starting values it depends on and puts back the addresses it changes.
 */
using Common;
using Dirod2.Engine;

namespace Dirod2.Tests.Core;

public sealed class SettingsOverrideTests : IDisposable
{
    private readonly AppTestContext ctx = new();
    /// <summary>
    /// Captured when xUnit builds the instance for a test, so Dispose can restore the static
    /// address that an applied override replaces.
    /// </summary>
    private readonly string versionUri = WebRequestManager.versionUri;

    public void Dispose()
    {
        WebRequestManager.versionUri = versionUri;
        ctx.Dispose();
    }

    /// <summary>
    /// Returns the path rather than the text because Read takes a path, and the refusal cases also
    /// compare that path with the error message.
    /// </summary>
    private string File(string json)
    {
        var path = Path.Combine(ctx.Folder("cfg"), SettingsOverride.FileName);
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void No_file_means_no_override() =>
        Assert.Null(SettingsOverride.Read(Path.Combine(ctx.Root, "none", SettingsOverride.FileName)));

    [Fact]
    public void The_online_edition_against_a_local_service()
    {
        // The starting values differ from the override where a change is expected: web server off
        // and edition Brevant. UseWebMasterData, the product id and the five secrets are absent
        // from the JSON, so they must come through unchanged.
        AppSettings.Use(new AppSettings { CheckSecrets = ["K7ETeEeH", "e0tIJuNV", "vJRxJ6tY", "VbbTsDe0", "BbZYFtRN"], UseWebServer = false, UseWebMasterData = false, AppProductId = "DIROD2" });
        CommonGlobalStateData.settings = new AssetbundleSettings { accountType = AccountType.Brevant };
        CommonGlobalStateData.settings.AddSettingsInfo(Application.platform, "file://Content/bundles", "bundles");

        SettingsOverride.Read(File("""
            { "edition": "Quorvane", "useWebServer": true, "versionUri": "http://127.0.0.1:18080/version/",
              "bundleUri": "http://127.0.0.1:18080/content/bundles" }
            """))!.Apply();

        Assert.True(AppSettings.Current.UseWebServer);
        Assert.False(AppSettings.Current.UseWebMasterData);
        Assert.Equal("DIROD2", AppSettings.Current.AppProductId);
        Assert.Equal(5, AppSettings.Current.CheckSecrets.Length);
        Assert.Equal(AccountType.Quorvane, GlobalStateData.assetbundleSettings!.accountType);
        // Single proves that the existing row was changed and no second one added. Its address is
        // new, while the manifest name stays "bundles" because the JSON gives none.
        var row = Assert.Single(GlobalStateData.assetbundleSettings.settingsInfos);
        Assert.Equal(("http://127.0.0.1:18080/content/bundles", "bundles"), (row.DownloadUri, row.ManifestName));
        Assert.Equal("http://127.0.0.1:18080/version/", WebRequestManager.versionUri);
    }

    [Theory]
    [InlineData("bundles")]
    [InlineData("content/bundles-2")]
    [InlineData("file://Content/bundles")]
    [InlineData("https://cdn.example.org/bundles")]
    public void A_bundle_location_may_be_a_bucket_path_the_service_signs(string location)
    {
        // No bundle row is added here, so Apply has to supply the row that receives the location.
        CommonGlobalStateData.settings = new AssetbundleSettings { accountType = AccountType.Quorvane };
        SettingsOverride.Read(File($$"""{ "bundleUri": "{{location}}" }"""))!.Apply();
        Assert.Equal(location, Assert.Single(GlobalStateData.assetbundleSettings!.settingsInfos).DownloadUri);
    }

    [Fact]
    public void The_embedded_editions_post_learning_records_where_the_override_says()
    {
        // Dispose restores only versionUri, so this static default needs its own finally block.
        var before = WebRequestManager.defaultDataCollectionUri;
        try
        {
            SettingsOverride.Read(File("""{ "edition": "Brevant", "dataCollectionUri": "http://127.0.0.1:19999/datacollection/" }"""))!.Apply();
            // The component is created after Apply because the check is that a new
            // WebRequestManager takes its address from the overridden default.
            Assert.Equal("http://127.0.0.1:19999/datacollection/", new Entity("T").AddComponent<WebRequestManager>().datacollectionUri);
        }
        finally
        {
            WebRequestManager.defaultDataCollectionUri = before;
        }
    }

    [Theory]
    [InlineData("""{ "bundleUri": "../bundles" }""", "\"bundleUri\" must be a file://, http or https address or a bucket path")]
    [InlineData("""{ "bundleUri": "/srv/bundles" }""", "\"bundleUri\" must be")]
    [InlineData("""{ "dataCollectionUri": "ftp://x/" }""", "\"dataCollectionUri\" must be an absolute http or https address")]
    [InlineData("""[1]""", "one JSON object")]
    [InlineData("""{ "edition": """, "not valid JSON")]
    [InlineData("""{ "useWebSever": true }""", "unknown setting \"useWebSever\"")]
    [InlineData("""{ "edition": "Online" }""", "\"edition\" must be one of")]
    [InlineData("""{ "edition": "1" }""", "\"edition\" must be one of")]
    [InlineData("""{ "useWebServer": "yes" }""", "\"useWebServer\" must be true or false")]
    [InlineData("""{ "versionUri": "127.0.0.1:18080/version/" }""", "\"versionUri\" must be an absolute http or https address")]
    [InlineData("""{ "versionUri": "file:///etc/passwd" }""", "\"versionUri\" must be an absolute")]
    [InlineData("""{ "bundleUri": "" }""", "\"bundleUri\" must be a text")]
    [InlineData("""{ "manifestName": "../bundles" }""", "manifest name")]
    [InlineData("""{ "useWebServer": true, "useWebServer": false }""", "Duplicate property 'useWebServer'")]
    [InlineData("""{ "edition": "\ud800" }""", "not valid Unicode")]
    [InlineData("""{ "\udc00": 1 }""", "not valid Unicode")]
    [InlineData("""{ "edition": "Quorvane\u00ff" }""", "\"edition\" must be one of")]
    public void A_bad_file_is_refused_with_what_is_wrong(string json, string message)
    {
        var path = File(json);
        var e = Assert.Throws<InvalidDataException>(() => SettingsOverride.Read(path));
        Assert.Contains(message, e.Message);
        // The message has to open with the file's path, so whoever reads it knows which file to
        // correct.
        Assert.StartsWith(path, e.Message);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_are_refused_as_a_bad_file()
    {
        var path = File("");
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte, so decoding
        // fails inside otherwise well-formed JSON.
        System.IO.File.WriteAllBytes(path, [.. "{ \"edition\": \""u8, 0xC3, 0x28, .. "\" }"u8]);
        var e = Assert.Throws<InvalidDataException>(() => SettingsOverride.Read(path));
        Assert.Contains("not valid UTF-8", e.Message);
    }
}
