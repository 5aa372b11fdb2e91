/*
 * Checks that PreferenceStore keeps typed values in one JSON file, and that the static PlayerPrefs
 * facade passes its calls to the right store. Most checks write through one store and read through
 * a second one opened on the same path, which proves the values reached the disk and not just
 * memory.
 */
using Dirod2.Engine;

namespace Dirod2.Engine.Tests.Storage;

/// <summary>
/// xUnit makes a new instance for each test, so each gets its own folder and its own Dispose.
/// </summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dirod2-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // PlayerPrefs is static, so a store bound by one test would otherwise stay bound for the
        // next.
        PlayerPrefs.Reset();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The "sub" folder is not made beforehand, so the store has to create it when it first writes.
    /// </summary>
    private string File1 => Path.Combine(folder, "sub", PreferenceStore.FileName);

    [Fact]
    public void Values_keep_their_kind_and_survive_a_reopen()
    {
        var store = new PreferenceStore(File1);
        store.SetString("s", "한글 \"quoted\"");
        store.SetInt("i", -7);
        store.SetFloat("f", 0.1f);
        // Deleting a key that was never set must neither throw nor disturb the other values.
        store.DeleteKey("missing");

        var again = new PreferenceStore(File1);
        Assert.Equal("한글 \"quoted\"", again.GetString("s"));
        Assert.Equal(-7, again.GetInt("i"));
        Assert.Equal(0.1f, again.GetFloat("f"));
        // Asking for a value as another kind gives the caller's default: "s" holds a string, so
        // GetInt returns 3.
        Assert.Equal(3, again.GetInt("s", 3));
        Assert.Equal("d", again.GetString("i", "d"));
        // A single file in the folder also shows that no temp file stayed behind.
        Assert.Equal(["playerprefs.json"], Directory.GetFiles(Path.GetDirectoryName(File1)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_batch_writes_once_at_its_end()
    {
        var store = new PreferenceStore(File1);
        using (store.BeginBatch())
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            Assert.False(File.Exists(File1));
        }
        Assert.Equal(2, new PreferenceStore(File1).GetInt("b"));
    }

    [Fact]
    public void A_damaged_file_reads_as_empty_and_is_replaced_on_the_next_write()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File1)!);
        // The JSON stops before the value of "a", as if a write had been cut short.
        File.WriteAllText(File1, "{\"a\": {\"k\":\"i\",\"v\":");
        var store = new PreferenceStore(File1);
        Assert.False(store.HasKey("a"));
        store.SetInt("a", 4);
        Assert.Equal(4, new PreferenceStore(File1).GetInt("a"));
    }

    [Fact]
    public void The_facade_uses_the_current_host_folder_or_a_bound_store()
    {
        using var host = new EngineHost(new HostOptions { DataRoot = folder });
        PlayerPrefs.SetString("k", "v");
        Assert.True(File.Exists(Path.Combine(Application.persistentDataPath, PreferenceStore.FileName)));

        var bound = new PreferenceStore(File1);
        PlayerPrefs.Use(bound);
        // The key "k" went to the host's store, so it must not be visible through the newly bound
        // one.
        Assert.False(PlayerPrefs.HasKey("k"));
        PlayerPrefs.SetInt("n", 1);
        Assert.Equal(1, bound.GetInt("n"));
    }
}
