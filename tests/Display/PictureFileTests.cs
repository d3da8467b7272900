/*
 * Checks that capturing the screen onto an existing file replaces it with a PNG by way of
 * DurableFile, seen as one more folder flush.
 */
using Display;
using Engine;
using Xunit;
using static Tests.DisplayLayer.ScreenTestKit;

namespace Tests.DisplayLayer;

public class PictureFileTests
{
    [Fact]
    public void a_picture_replaces_its_file_through_the_durable_replace()
    {
        fresh();
        var dir = Directory.CreateTempSubdirectory("pic-").FullName;
        var path = Path.Combine(dir, "shot.png");
        File.WriteAllText(path, "an older picture");
        long flushed = DurableFile.foldersFlushed;
        Assert.True(DeviceScreen.capture(path));
        Assert.Equal(flushed + 1, DurableFile.foldersFlushed);
        Assert.Equal(0x89, File.ReadAllBytes(path)[0]); // a PNG now
        // The picture must be alone in the folder, with no temporary file left beside it.
        Assert.Equal(new[] { "shot.png" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }
}
