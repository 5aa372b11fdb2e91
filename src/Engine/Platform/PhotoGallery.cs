/*
 * Stores encoded images in per-album folders and opens those folders for viewing. Saving and
 * opening both resolve the album through GetAlbumFolder and create its folder on demand, so
 * neither needs the other to run first.
 */
namespace Dirod2.Engine;

/// <summary>The user's picture albums: saving images into one and showing it.</summary>
public interface IPhotoGallery
{
    string GetAlbumFolder(string album);

    /// <summary>Writes encoded image bytes into the album; returns the file's path.</summary>
    string SaveImage(byte[] encodedImage, string album, string fileName);

    bool OpenGallery(string album);
}

/// <summary>Albums are folders in the user's Pictures folder ($XDG_PICTURES_DIR, else ~/Pictures).</summary>
public sealed class FolderPhotoGallery(string picturesFolder, Func<string, bool>? open = null) : IPhotoGallery
{
    public string PicturesFolder { get; } = picturesFolder;

    public static string DefaultPicturesFolder()
    {
        var env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        // A relative value is passed over, as it would resolve against the process's working
        // directory.
        if (!string.IsNullOrEmpty(env) && Path.IsPathRooted(env)) return env;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }

    public string GetAlbumFolder(string album) => SafeName.Combine(PicturesFolder, album, "album name");

    public string SaveImage(byte[] encodedImage, string album, string fileName)
    {
        // Runs before the folder is created, so a refused name leaves no new album behind.
        // "a/b.png" fails because GetFileName gives "b.png"; "." and ".." equal their own
        // GetFileName and need the separate test.
        if (fileName.Length == 0 || fileName != Path.GetFileName(fileName) || fileName is "." or ".." || fileName.Contains('\0'))
            throw new ArgumentException($"\"{fileName}\" is not a plain file name.", nameof(fileName));
        var folder = GetAlbumFolder(album);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, fileName);
        AtomicFile.WriteAllBytes(path, encodedImage);
        return path;
    }

    public bool OpenGallery(string album)
    {
        var folder = GetAlbumFolder(album);
        // Lets an album with no saved images open as an empty folder.
        Directory.CreateDirectory(folder);
        return (open ?? XdgOpen.Run)(folder);
    }
}
