using System.Diagnostics;
using System.Runtime.InteropServices;
using Common;
using Dirod2.Engine;
using Dirod2.Engine.Testing;

namespace Dirod2.Tests.Composition;

/// <summary>
/// A test run never reaches the user's folders: every default the app finds its key, data and pictures by points
/// into the run's own HOME, and so does what native code and a child process read.
/// </summary>
public sealed class RunFoldersTests
{
    [Fact]
    public void The_key_data_and_pictures_of_a_test_run_are_its_own_for_native_code_and_children_too()
    {
        var home = RunFolders.Home;
        Assert.NotNull(home);
        Assert.StartsWith(Path.GetTempPath(), home + "/");
        Assert.Equal(home, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        Assert.All(
            new[] { FileKeySecureStore.DefaultFolder(), KeyFileSecureStorage.UserConfigFolder("Poruvela", "Dirod2"), HostOptions.DefaultDataRoot(), FolderPhotoGallery.DefaultPicturesFolder() },
            path => Assert.StartsWith(home + "/", path));

        var variables = RunFolders.Folders.Select(f => f.variable).Prepend("HOME").ToList();
        var expected = variables.Select(Environment.GetEnvironmentVariable).ToList();
        Assert.Equal(expected, variables.Select(v => Marshal.PtrToStringUTF8(getenv(v))).ToList());

        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(string.Join("; ", variables.Select(v => $"echo \"${v}\"")));
        using var child = Process.Start(start)!;
        var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        child.WaitForExit();
        Assert.Equal(expected, lines);
    }

    [DllImport("libc")]
    private static extern nint getenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
