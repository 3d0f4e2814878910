/*
 * Exercises AtomicFile.WriteAllText on real files in a private folder: first writes, replacement
 * with and without a backup, leftovers of a crash, and a failure injected at a chosen step. The
 * step tests steer AtomicFile through two static members, FaultHook, which is called with the step
 * being run, and ForceCopyBackup, which selects a copied backup over a linked one. Static state
 * outlives a test, so the hook is cleared in a finally block and Dispose resets both members.
 */
using System.Text;

namespace CityBus.Engine.Tests.IO;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID keeps cases from seeing
    /// each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "citybus-atomic", Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(dir);

    private string P(string name) => Path.Combine(dir, name);

    [Fact]
    public void Writes_utf8_without_a_byte_order_mark_and_creates_missing_folders()
    {
        var target = Path.Combine(dir, "nested", "deeper", "f.json");
        AtomicFile.WriteAllText(target, "Ünïcode ✓", P("nested/deeper/f.json.bak"));

        Assert.Equal(Encoding.UTF8.GetBytes("Ünïcode ✓"), File.ReadAllBytes(target));
        Assert.False(File.Exists(P("nested/deeper/f.json.bak"))); // nothing to keep on the first write
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public void Each_replacement_keeps_the_previous_content_as_the_backup()
    {
        // The first write has nothing to back up, the second saves "gen 1", and the third
        // overwrites that backup with "gen 2".
        for (int i = 1; i <= 3; i++) AtomicFile.WriteAllText(P("f"), $"gen {i}", P("f.bak"));

        Assert.Equal("gen 3", File.ReadAllText(P("f")));
        Assert.Equal("gen 2", File.ReadAllText(P("f.bak")));
        Assert.Equal(new[] { "f", "f.bak" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Without_a_backup_path_only_the_target_is_replaced()
    {
        AtomicFile.WriteAllText(P("f"), "old");
        AtomicFile.WriteAllText(P("f"), "new");
        Assert.Equal("new", File.ReadAllText(P("f")));
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void A_stale_temporary_file_from_a_crash_does_not_get_in_the_way()
    {
        // Longer than the text written next, so reusing the file without truncating it would leave
        // a tail of x characters.
        File.WriteAllText(P("f.tmp"), new string('x', 10_000));
        File.WriteAllText(P("f.bak.tmp"), "junk");
        AtomicFile.WriteAllText(P("f"), "old", P("f.bak"));
        AtomicFile.WriteAllText(P("f"), "new", P("f.bak"));
        Assert.Equal(("new", "old"), (File.ReadAllText(P("f")), File.ReadAllText(P("f.bak"))));
    }

    // The backup is a hard link where the system allows one (no flush step of its own), else a flushed copy.
    [Theory]
    [InlineData(AtomicFile.Step.WriteTemp, "old", "older", false)]
    [InlineData(AtomicFile.Step.FlushTemp, "old", "older", false)]
    [InlineData(AtomicFile.Step.CopyBackup, "old", "older", false)]
    [InlineData(AtomicFile.Step.RenameBackup, "old", "older", false)]
    [InlineData(AtomicFile.Step.ReplaceTarget, "old", "old", false)]
    [InlineData(AtomicFile.Step.FlushFolder, "new", "old", false)]
    [InlineData(AtomicFile.Step.CopyBackup, "old", "older", true)]
    [InlineData(AtomicFile.Step.FlushBackup, "old", "older", true)]
    [InlineData(AtomicFile.Step.RenameBackup, "old", "older", true)]
    [InlineData(AtomicFile.Step.ReplaceTarget, "old", "old", true)]
    internal void A_failing_step_throws_leaves_whole_files_and_no_temporary_ones(AtomicFile.Step failing, string target, string backup, bool copy)
    {
        AtomicFile.ForceCopyBackup = copy;
        // Two clean writes set the starting state, target "old" and backup "older". The hook goes
        // in afterwards, or the setup itself would fail.
        AtomicFile.WriteAllText(P("f"), "older", P("f.bak"));
        AtomicFile.WriteAllText(P("f"), "old", P("f.bak"));
        AtomicFile.FaultHook = step => { if (step == failing) throw new IOException("injected"); };
        try
        {
            var e = Assert.Throws<IOException>(() => AtomicFile.WriteAllText(P("f"), "new", P("f.bak")));
            Assert.Equal("injected", e.Message);
        }
        finally
        {
            AtomicFile.FaultHook = null;
        }

        // A throw does not mean that nothing changed. Failing at ReplaceTarget comes after the
        // backup was renamed, so both files read "old"; failing at FlushFolder comes after the
        // replacement, so the target already reads "new".
        Assert.Equal((target, backup), (File.ReadAllText(P("f")), File.ReadAllText(P("f.bak"))));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_steps_run_in_the_order_that_keeps_a_main_file_at_every_moment(bool copy)
    {
        AtomicFile.ForceCopyBackup = copy;
        AtomicFile.WriteAllText(P("f"), "old", P("f.bak"));
        var seen = new List<(AtomicFile.Step Step, bool MainExists)>();
        AtomicFile.FaultHook = step => seen.Add((step, File.Exists(P("f"))));
        try { AtomicFile.WriteAllText(P("f"), "new", P("f.bak")); }
        finally { AtomicFile.FaultHook = null; }

        // Enum.GetValues returns members sorted by value, so the numbering of Step must follow the
        // order of execution. FlushBackup is left out only for a linked backup on Linux.
        var expected = Enum.GetValues<AtomicFile.Step>().Where(s => copy || !OperatingSystem.IsLinux() || s != AtomicFile.Step.FlushBackup);
        Assert.Equal(expected, seen.Select(s => s.Step));
        Assert.All(seen, s => Assert.True(s.MainExists, s.Step.ToString()));
    }

    [Fact]
    public void The_backup_keeps_the_old_content_after_the_main_file_is_replaced_through_a_link()
    {
        AtomicFile.WriteAllText(P("f"), "one", P("f.bak"));
        AtomicFile.WriteAllText(P("f"), "two", P("f.bak"));
        // Appending changes the file in place. If the target and its backup were still one
        // hard-linked file, " more" would show up in the backup too.
        File.AppendAllText(P("f"), " more");
        Assert.Equal("one", File.ReadAllText(P("f.bak")));
    }

    public void Dispose()
    {
        AtomicFile.FaultHook = null;
        AtomicFile.ForceCopyBackup = false;
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
