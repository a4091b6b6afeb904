/*
 * Checks that resource paths are judged by where they resolve, not by how they are spelled: a path
 * with ".." loads if it ends inside the guide folder, and one leading outside gives null and a
 * "not found" log line.
 */
namespace Cicerone.Engine.Tests.Core;

public class ResourceConfinementTests
{
    [Theory]
    [InlineData("data/rs/main")]
    [InlineData("data/../data/rs/main")]
    public void PathsInsideTheGuideFolderLoad(string path)
    {
        using var f = new WorldFixture();
        f.WriteFile("data/rs/main.xml", "<scene/>"u8.ToArray());
        Assert.Equal("<scene/>", f.World.Resources.LoadText(path));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("data/../../secret")]
    [InlineData("/etc/hostname")]
    [InlineData("data/rs/\0main")]
    [InlineData("")]
    [InlineData("link/secret")]
    public void PathsThatTryToLeaveTheGuideFolderFailLikeMissingOnes(string path)
    {
        using var f = new WorldFixture();
        var outside = Directory.CreateTempSubdirectory("cicerone-outside-").FullName;
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        // A secret.txt really exists beside the guide folder and behind the link, so those cases
        // cannot pass merely for want of a file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(f.Folder)!, "secret.txt"), "secret");
        Directory.CreateSymbolicLink(Path.Combine(f.Folder, "link"), outside);

        Assert.Null(f.World.Resources.LoadText(path));
        Assert.Null(f.World.Resources.LoadSprite(path));
        Assert.Contains(f.Sink.Lines, l => l.StartsWith("Resource not found"));
    }
}
