using CityBus.Backend.Storage;

namespace CityBus.Backend.Tests;

/// <summary>The backend's reads and writes in its folders against what can sit at a name.</summary>
public sealed class SafeFilesTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("citybus-safefiles-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Makes the entry a case names inside the test folder and returns its path.</summary>
    string Make(string kind)
    {
        string path = Path.Combine(_dir, kind);
        switch (kind)
        {
            case "regular": File.WriteAllText(path, "twelve bytes"); break;
            case "big": File.WriteAllBytes(path, new byte[4096]); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "pipe": AdFixtures.MakeFifo(path); break;
            case "link-to-regular": File.WriteAllText(path + ".target", "twelve bytes"); File.CreateSymbolicLink(path, path + ".target"); break;
            case "link-to-zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "dangling-link": File.CreateSymbolicLink(path, Path.Combine(_dir, "nowhere")); break;
            case "missing": break;
        }
        return path;
    }

    // Which entries open for reading (with a 1 KiB limit), with and without following links, and the refusal's words.
    [Theory]
    [InlineData("regular", false, null)]
    [InlineData("regular", true, null)]
    [InlineData("big", true, "more than the 1,024 allowed")]
    [InlineData("folder", true, "is a folder")]
    [InlineData("pipe", true, "not a regular file")]
    [InlineData("link-to-regular", true, null)]
    [InlineData("link-to-regular", false, "symbolic link")]
    [InlineData("link-to-zero", true, "not a regular file")]
    [InlineData("link-to-zero", false, "symbolic link")]
    [InlineData("dangling-link", true, "does not exist")]
    [InlineData("missing", true, "does not exist")]
    public async Task Only_regular_files_within_the_limit_are_opened(string kind, bool followLinks, string? refusal)
    {
        string path = Make(kind);
        // A pipe must be refused at once, not waited on; the test fails by time-out rather than hanging.
        var open = Task.Run(() => SafeFiles.OpenRegular(path, 1024, followLinks));
        if (refusal is null)
        {
            await using var stream = await open.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal("twelve bytes", await new StreamReader(stream).ReadToEndAsync());
        }
        else
        {
            var e = await Assert.ThrowsAsync<IOException>(() => open.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.Contains(refusal, e.Message);
        }
    }

    // Whatever is planted at the target's temporary names or at the target itself, the write lands in the folder.
    [Theory]
    [InlineData("nothing")]
    [InlineData("old file")]
    [InlineData("link at the target")]
    [InlineData("links at temporary names")]
    public async Task A_write_replaces_the_target_and_touches_nothing_a_link_points_at(string planted)
    {
        string outside = Path.Combine(_dir, "outside.txt");
        File.WriteAllText(outside, "keep me");
        string folder = Directory.CreateDirectory(Path.Combine(_dir, "ads")).FullName;
        string target = Path.Combine(folder, "icon.png");
        if (planted == "old file") File.WriteAllText(target, "old");
        if (planted == "link at the target") File.CreateSymbolicLink(target, outside);
        if (planted == "links at temporary names")
            foreach (string name in (string[])[".icon.png.part", ".icon.png.0.part", "icon.png.tmp"])
                File.CreateSymbolicLink(Path.Combine(folder, name), outside);

        await SafeFiles.WriteThroughTempAsync(target, tmp => File.WriteAllTextAsync(tmp, "new"));

        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal(EntryKind.Regular, SafeFiles.KindOf(target));
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.EndsWith(".part", StringComparison.Ordinal) && SafeFiles.KindOf(f) == EntryKind.Regular);
    }

    // A write that fails, is cancelled or is refused by its check leaves the old file as it was and no temporary file.
    [Theory]
    [InlineData("write throws")]
    [InlineData("check refuses")]
    [InlineData("cancelled")]
    public async Task A_failed_write_leaves_the_old_file(string failure)
    {
        string target = Path.Combine(_dir, "icon.png");
        File.WriteAllText(target, "old");
        using var cts = new CancellationTokenSource();
        Func<Task> write = () => SafeFiles.WriteThroughTempAsync(target, async tmp =>
        {
            await File.WriteAllBytesAsync(tmp, new byte[1000]);
            if (failure == "write throws") throw new IOException("disk full");
            if (failure == "cancelled") await cts.CancelAsync();
        }, _ => Task.FromResult(failure == "check refuses" ? "not a PNG" : null), cts.Token);

        var e = await Assert.ThrowsAnyAsync<Exception>(write);
        Assert.True(failure switch
        {
            "write throws" => e.Message == "disk full",
            "check refuses" => e is RefusedFileException { Message: "not a PNG" },
            _ => e is OperationCanceledException,
        }, e.ToString());
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal(["icon.png"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }
}
