/*
 * Exercises DataFile and AtomicFile on real files, pipes, links and folders. Plant puts one kind
 * of entry at Target, then a test reads, appends to or replaces it. The Outside file is the
 * tripwire: links point at it, and its text must still be "outside" after each write. The test
 * framework builds a new instance per case, so every case gets its own random folder, which
 * Dispose removes. Operations that could block on a pipe run in a task with a ten-second limit.
 */
using System.Diagnostics;

namespace CityBus.Engine.Tests.IO;

/// <summary>What stands under a data file's name, against each way the game opens one: on the real file system.</summary>
public sealed class DataFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "citybus-datafile", Guid.NewGuid().ToString("N"));

    public DataFileTests()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Outside, "outside");
    }

    private string Target => Path.Combine(dir, "f");
    /// <summary>
    /// Lies beside the test folder and not in it, so it never appears in a listing of the folder
    /// and needs its own delete in Dispose.
    /// </summary>
    private string Outside => Path.Combine(dir, "..", Path.GetFileName(dir) + "-outside");

    /// <summary>
    /// Creates the entry a case names. An unknown kind throws, so a misspelt case cannot pass as
    /// "nothing".
    /// </summary>
    private void Plant(string kind)
    {
        switch (kind)
        {
            case "file": File.WriteAllText(Target, "content"); break;
            case "empty file": File.WriteAllText(Target, ""); break;
            // Sets the length to 2048 bytes, twice the 1024 the reading test allows, without
            // writing any content.
            case "too large": using (var f = File.Create(Target)) f.SetLength(2048); break;
            // Opening a pipe normally blocks until the other end is opened too, which is why the
            // callers watch for hangs.
            case "pipe": Run("mkfifo", Target); break;
            case "link to a file": File.CreateSymbolicLink(Target, Outside); break;
            // Reading /dev/zero never reaches an end, so a reader that followed this link could
            // not finish.
            case "link to /dev/zero": File.CreateSymbolicLink(Target, "/dev/zero"); break;
            // The target does not exist. A write that followed the link would create "nowhere",
            // which the tests then look for.
            case "dangling link": File.CreateSymbolicLink(Target, Path.Combine(dir, "nowhere")); break;
            case "folder": Directory.CreateDirectory(Target); break;
            case "nothing": break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("file", "content")]
    [InlineData("empty file", "")]
    [InlineData("nothing", "FileNotFoundException")]
    [InlineData("too large", "is larger than 1 KB")]
    [InlineData("pipe", "is a named pipe, not a file")]
    [InlineData("link to a file", "is a link, not a file")]
    [InlineData("link to /dev/zero", "is a link, not a file")]
    [InlineData("folder", "is a folder, not a file")]
    public async Task Reading_takes_only_a_file_within_its_limit(string kind, string expected)
    {
        Plant(kind);
        var read = Task.Run(() =>
        {
            // Content and failures both become a string, so one expected column serves all cases.
            // A missing file must surface as FileNotFoundException; the other refusals are told
            // apart by their message.
            try { return DataFile.ReadAllText(Target, 1024); }
            catch (FileNotFoundException) { return "FileNotFoundException"; }
            catch (DataFileException e) { return e.Message; }
        });
        // A pipe must not make the reader wait for a writer: a hang fails here instead of holding the run.
        var text = await read.WaitAsync(TimeSpan.FromSeconds(10));
        // Compares only the end of the message, after removing the optional explanations that may
        // follow the part under test.
        Assert.EndsWith(expected, text.Replace("; links are not followed", "", StringComparison.Ordinal).Replace("; not read", "", StringComparison.Ordinal).Replace(", far more than the game writes there", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("file", true)]
    [InlineData("pipe", false)]
    [InlineData("link to a file", false)]
    [InlineData("dangling link", false)]
    [InlineData("folder", false)]
    public async Task Appending_writes_only_into_a_file_in_the_folder(string kind, bool accepted)
    {
        Plant(kind);
        var append = Task.Run(() =>
        {
            try
            {
                using var s = DataFile.OpenAppend(Target);
                s.Write("+line"u8);
                return true;
            }
            catch (IOException) { return false; }
        });
        Assert.Equal(accepted, await append.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal("outside", File.ReadAllText(Outside));
        Assert.False(File.Exists(Path.Combine(dir, "nowhere")));
        // An existing file must end up as "content+line" and a new one as "+line"; checking the
        // ending covers both.
        if (accepted) Assert.EndsWith("+line", File.ReadAllText(Target), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("file")]
    [InlineData("pipe")]
    [InlineData("link to a file")]
    [InlineData("link to /dev/zero")]
    [InlineData("dangling link")]
    public void A_fresh_file_replaces_whatever_stands_at_its_name_without_following_it(string kind)
    {
        Plant(kind);
        // The stream is closed before the checks, so the text is on disk when it is read back.
        using (var s = DataFile.CreateFresh(Target)) s.Write("fresh"u8);

        Assert.Equal("fresh", File.ReadAllText(Target));
        // A null LinkTarget means that the name itself is now a real file, and not a link whose
        // target happens to read "fresh".
        Assert.Null(new FileInfo(Target).LinkTarget);
        Assert.Equal("outside", File.ReadAllText(Outside));
        Assert.False(File.Exists(Path.Combine(dir, "nowhere")));
    }

    [Theory]
    [InlineData("f.tmp")]
    [InlineData("f.bak.tmp")]
    public void An_atomic_write_never_writes_through_a_link_at_its_temporary_names(string planted)
    {
        File.WriteAllText(Target, "old");
        // Occupies a name that the atomic write uses on its way: f.tmp for the new text or
        // f.bak.tmp for the backup.
        File.CreateSymbolicLink(Path.Combine(dir, planted), Outside);

        AtomicFile.WriteAllText(Target, "new", Target + ".bak");

        Assert.Equal("new", File.ReadAllText(Target));
        Assert.Equal("old", File.ReadAllText(Target + ".bak"));
        Assert.Equal("outside", File.ReadAllText(Outside));
        // The full listing shows that the planted link is gone and that no temporary file is left
        // behind.
        Assert.Equal(["f", "f.bak"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Waits for the tool and requires exit code 0, so a failed set-up is reported here and not as
    /// a wrong result later.
    /// </summary>
    private static void Run(string tool, params string[] args)
    {
        using var p = Process.Start(tool, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public void Dispose()
    {
        File.Delete(Outside);
        // The recursive delete removes links themselves and does not follow them.
        Directory.Delete(dir, recursive: true);
    }
}
