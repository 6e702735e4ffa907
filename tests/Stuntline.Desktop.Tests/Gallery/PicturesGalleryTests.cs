/*
 * Checks that PicturesGallery stores images as files in album folders below its root, and that a
 * failed write is reported and cleaned up. The saving tests go through the static Engine.Gallery,
 * whose Service they set first and reset to null in a finally block, so that later tests do not
 * write to a folder that is gone. The last test covers finding the pictures folder in an XDG
 * user-dirs file.
 */
using Stuntline.Desktop.Gallery;
using Stuntline.Engine;
using Stuntline.Tests;
using Xunit;

namespace Stuntline.Desktop.Tests;

public sealed class PicturesGalleryTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "stuntline-pictures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The root is created by the test that needs it, not by a constructor, so it can be
        // missing here, and deleting a missing folder throws.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void AnAlbumIsAFolderCreatedOnDemandAndNamesCannotLeaveIt()
    {
        Engine.Gallery.Service = new PicturesGallery(root);
        try
        {
            var path = Engine.Gallery.SaveImage(new byte[] { 1, 2, 3 }, "Stuntline", "Screenshot_05-03-2024-14-07-09.png");
            Assert.Equal(Path.Combine(root, "Stuntline", "Screenshot_05-03-2024-14-07-09.png"), path);
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path!));

            // Same name again replaces the picture; hostile names stay inside the album folder.
            Engine.Gallery.SaveImage(new byte[] { 9 }, "Stuntline", "Screenshot_05-03-2024-14-07-09.png");
            Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path!));
            // Joined to the root unchanged, these names would climb four levels up from it.
            var escaped = Engine.Gallery.SaveImage(new byte[] { 4 }, "../..", "../../evil.png");
            Assert.NotNull(escaped);
            // The separator after the root matters: without it, a sibling folder whose name merely
            // begins with the root's name would pass as well.
            Assert.StartsWith(root + Path.DirectorySeparatorChar, Path.GetFullPath(escaped!), StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(root)!, "evil.png"));
        }
        finally
        {
            Engine.Gallery.Service = null;
        }
    }

    [SkippableFact]
    public void AWriteTheDiskRefusesIsAFailureAndLeavesNoPartialFile()
    {
        using var disk = HostileDisk.Mount(256, out var whyNot);
        // Mount returns null where such a disk cannot be set up, and the test is then reported as
        // skipped with the reason.
        Skip.If(disk is null, whyNot);
        Engine.Gallery.Service = new PicturesGallery(disk.Folder);
        Log.ConsoleEnabled = false;
        try
        {
            // The album folder must exist before the disk is filled, as GetFiles below throws on a
            // missing folder and the refused write should be the image itself.
            Directory.CreateDirectory(Path.Combine(disk.Folder, "Stuntline"));
            disk.Fill();
            Assert.Null(Engine.Gallery.SaveImage(new byte[64 * 1024], "Stuntline", "Screenshot_05-03-2024-14-07-09.png"));
            Assert.Empty(Directory.GetFiles(Path.Combine(disk.Folder, "Stuntline")));
        }
        finally
        {
            Log.ConsoleEnabled = true;
            Engine.Gallery.Service = null;
        }

        // Without a gallery the picture stays in memory, and the answer does not pass for a file.
        var kept = Engine.Gallery.SaveImage(new byte[] { 1 }, "Stuntline", "a.png");
        Assert.StartsWith(MemoryGallery.Prefix, kept, StringComparison.Ordinal);
        Assert.False(Path.IsPathRooted(kept));
    }

    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/p/Bilder")]
    [InlineData("# comment\nXDG_PICTURES_DIR=\"/data/photos\"", "/data/photos")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    public void TheXdgUserDirsFileNamesThePicturesFolder(string content, string? expected)
    {
        Directory.CreateDirectory(root);
        var file = Path.Combine(root, "user-dirs.dirs");
        File.WriteAllText(file, content);
        // The second argument replaces $HOME, so $HOME/Bilder becomes /home/p/Bilder. An absolute
        // path comes back unchanged, and a file without the pictures entry gives null.
        Assert.Equal(expected, PicturesGallery.ReadUserDirs(file, "/home/p"));
    }
}
