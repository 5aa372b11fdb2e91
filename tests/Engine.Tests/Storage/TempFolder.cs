/*
 * Gives a test its own folder, made by the constructor and deleted with its content by Dispose, so
 * callers hold it in a using.
 */
namespace Dirod2.Tests;

/// <summary>A fresh folder under the temp folder, removed when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The Path property hides System.IO.Path here, hence the full names.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dirod2-test-" + Guid.NewGuid().ToString("N")));

    public string Path { get; }

    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>
    /// Takes "/" between parts and creates the parent folders first, as WriteAllBytes does not.
    /// </summary>
    public string Write(string relative, byte[] bytes)
    {
        var p = File(relative.Split('/'));
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        System.IO.File.WriteAllBytes(p, bytes);
        return p;
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        // A failed delete with an IOException, such as a folder already gone, must not fail the
        // test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
