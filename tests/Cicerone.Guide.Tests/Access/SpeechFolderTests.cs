/*
 * Checks how speech folders are named, removed at exit and swept when an earlier run left them
 * behind. The sweep test builds one folder for each case under its own root, runs the sweep once
 * and then looks at what is left. The process id in a folder's name tells whether its run is over;
 * a name without an id is judged by age.
 */
using Cicerone.Guide.Media;

namespace Cicerone.Guide.Tests.Access;

public class SpeechFolderTests
{
    // No process has this id (ids stop well below it), so its folder is a dead run's.
    private const string DeadRun = SpeechFolder.Prefix + "2147483646-abc";

    /// <summary>
    /// Makes a folder of small files and returns its full path. The contents are not real audio, so
    /// the sweep has only names, ages and links to go by.
    /// </summary>
    private static string Folder(string root, string name, params string[] files)
    {
        var dir = Directory.CreateDirectory(Path.Combine(root, name)).FullName;
        foreach (var f in files) File.WriteAllText(Path.Combine(dir, f), "RIFF");
        return dir;
    }

    [Fact]
    public void FoldersThatDeadRunsLeftAreSweptAndNothingElseIsTouched()
    {
        var root = Directory.CreateTempSubdirectory("cicerone-sweep-test-").FullName;
        try
        {
            // Lies in the same root without the prefix, and is also what both links below point
            // to, so following either would cost it a file.
            var outside = Folder(root, "outside", "0000.wav", "keep.txt");
            var dead = Folder(root, DeadRun, "0000.wav", "0001.wav");
            var running = Folder(root, SpeechFolder.Prefix + "1-xyz", "0000.wav");           // pid 1 always runs
            var ours = Folder(root, SpeechFolder.Prefix + Environment.ProcessId + "-q", "0000.wav");
            var oldUnnamed = Folder(root, SpeechFolder.Prefix + "Ab12Cd", "0000.wav");
            // Set after the file is written, because adding a file renews the folder's time. It
            // ends up one hour past the age limit.
            Directory.SetLastWriteTimeUtc(oldUnnamed, DateTime.UtcNow - SpeechFolder.UnnamedAge - TimeSpan.FromHours(1));
            var newUnnamed = Folder(root, SpeechFolder.Prefix + "Ef34Gh", "0000.wav");
            // A dead run's folder holding something that is not our speech: only the speech goes.
            var mixed = Folder(root, SpeechFolder.Prefix + "2147483645-m", "0000.wav", "notes.txt");
            // Links are never followed: not a linked folder, not a linked file named like speech.
            var linkedFolder = Path.Combine(root, SpeechFolder.Prefix + "2147483644-l");
            Directory.CreateSymbolicLink(linkedFolder, outside);
            var withLink = Folder(root, SpeechFolder.Prefix + "2147483643-k");
            File.CreateSymbolicLink(Path.Combine(withLink, "0001.wav"), Path.Combine(outside, "0000.wav"));

            // The two are the dead run's folder and the old unnamed one. The mixed folder loses
            // its speech but stays, so it is not counted.
            Assert.Equal(2, SpeechFolder.SweepLeftovers(root));

            Assert.False(Directory.Exists(dead));
            Assert.False(Directory.Exists(oldUnnamed));
            Assert.True(File.Exists(Path.Combine(running, "0000.wav")));
            Assert.True(File.Exists(Path.Combine(ours, "0000.wav")));
            Assert.True(File.Exists(Path.Combine(newUnnamed, "0000.wav")));
            Assert.Equal(new[] { "notes.txt" }, Directory.GetFiles(mixed).Select(Path.GetFileName));
            Assert.True(Directory.Exists(linkedFolder));
            Assert.True(File.Exists(Path.Combine(outside, "0000.wav")));
            Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
            // LinkTarget is read from the link itself, so this shows that the link is still there,
            // not merely its target.
            Assert.NotNull(new FileInfo(Path.Combine(withLink, "0001.wav")).LinkTarget);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void ARunsFolderGoesAtExitWithItsSpeech()
    {
        var folder = SpeechFolder.Create();
        // The sweep reads the process id from this part of the name, so a folder named otherwise
        // would be judged by age.
        Assert.StartsWith(SpeechFolder.Prefix + Environment.ProcessId + "-", Path.GetFileName(folder));
        File.WriteAllText(Path.Combine(folder, SpeechFolder.FileName(0)), "RIFF");
        File.WriteAllText(Path.Combine(folder, SpeechFolder.FileName(1)), "RIFF");
        SpeechFolder.Remove(folder);
        Assert.False(Directory.Exists(folder));
    }
}
