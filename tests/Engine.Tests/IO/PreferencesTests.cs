/*
 * Tests the static Preferences store through headless hosts whose data folder is a temporary
 * directory. A test creates a host before it touches the store; to prove that a value reached
 * Preferences.json, it starts another host on the same folder and reads the value again. The
 * remaining tests write or block that file themselves, to check how the store handles damaged
 * content, unknown entries and failed writes.
 */
using CityBus.Engine.Tests.Core;

namespace CityBus.Engine.Tests.IO;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private HeadlessHost NewHost() => new(new RuntimeOptions { DataPath = dir.Path });

    private string PrefsFile => Path.Combine(dir.Path, "Preferences.json");

    [Fact]
    public void Values_survive_into_a_second_runtime_on_the_same_folder()
    {
        // The first host is disposed before the second starts, so the values below can only come
        // from disk.
        using (var first = NewHost())
        {
            Preferences.SetInt("ConsentGiven", 1);
            Preferences.SetFloat("Sensitivity", 0.1f);
            // Infinity has no JSON number form, so the store needs another way to write it and
            // read it back.
            Preferences.SetFloat("Odd", float.NegativeInfinity);
            Preferences.SetString("Name", "Zoë \"the driver\"");
            Preferences.SetInt("Gone", 5);
            Preferences.DeleteKey("Gone");
        }
        using var second = NewHost();
        Assert.Equal(1, Preferences.GetInt("ConsentGiven"));
        Assert.Equal(0.1f, Preferences.GetFloat("Sensitivity"));
        Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("Odd"));
        Assert.Equal("Zoë \"the driver\"", Preferences.GetString("Name"));
        Assert.False(Preferences.HasKey("Gone"));
        Assert.Equal(7, Preferences.GetInt("Gone", 7));
    }

    [Fact]
    public void Each_getter_answers_only_for_its_own_type()
    {
        using var host = NewHost();
        Preferences.SetInt("k", 3);
        Assert.Equal((3, -1f, "none"), (Preferences.GetInt("k"), Preferences.GetFloat("k", -1f), Preferences.GetString("k", "none")));
        // A key holds one value of one type. Setting a string replaces the integer, and GetInt
        // then answers its default of 0 and does not parse "3".
        Preferences.SetString("k", "3");
        Assert.Equal((0, "3"), (Preferences.GetInt("k"), Preferences.GetString("k")));
        Assert.True(Preferences.HasKey("k"));
    }

    [Fact]
    public void Every_change_is_written_at_once_and_the_file_is_read_only_when_first_used()
    {
        using var host = NewHost();
        Assert.False(File.Exists(PrefsFile));
        Preferences.SetInt("Level", 4);
        Assert.Contains("\"Level\"", File.ReadAllText(PrefsFile));
        // The file maps each key to an object that names the type and holds the value, as in
        // {"Level":{"int":4}}.
        Assert.Equal(4, Json.FromJson<Dictionary<string, Dictionary<string, int>>>(File.ReadAllText(PrefsFile))!["Level"]["int"]);

        // Written behind the store's back after it loaded: the store keeps what it read.
        File.WriteAllText(PrefsFile, "{\"Level\":{\"int\":9}}");
        Assert.Equal(4, Preferences.GetInt("Level"));

        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("Level"));
        // DeleteAll writes out the store's own, now empty, state, so the 9 put into the file above
        // disappears as well.
        Assert.Equal("{}", File.ReadAllText(PrefsFile).Trim());
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_file_that_cannot_be_read_is_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsFile, content);
        using var host = NewHost();
        // Capture has to start before the first Preferences call, because that call loads the file
        // and logs the warning.
        var log = host.Runtime.Logger.StartCapture();
        Assert.False(Preferences.HasKey("ConsentGiven"));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));
        // The bad file is moved, not copied, which leaves its name free for the next write.
        Assert.False(File.Exists(PrefsFile));
        Assert.Contains(log, e => e.Level == LogLevel.Warning && e.Message.Contains(".corrupt"));

        Preferences.SetInt("ConsentGiven", 1);
        // Saving new values must leave the set-aside content untouched.
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));
        using var again = NewHost();
        Assert.Equal(1, Preferences.GetInt("ConsentGiven"));
    }

    [Fact]
    public void An_entry_of_unknown_shape_is_dropped_and_the_rest_kept()
    {
        // Three entries are bad in different ways: b names an unknown type, c is not an object,
        // and d is too large for an int. Each costs one warning, and a still loads.
        File.WriteAllText(PrefsFile, "{\"a\":{\"int\":2},\"b\":{\"bool\":true},\"c\":5,\"d\":{\"int\":1e30}}");
        using var host = NewHost();
        var log = host.Runtime.Logger.StartCapture();
        Assert.Equal(2, Preferences.GetInt("a"));
        Assert.False(Preferences.HasKey("b") || Preferences.HasKey("c") || Preferences.HasKey("d"));
        Assert.Equal(3, log.Count(e => e.Level == LogLevel.Warning));
        // Bad entries inside valid JSON do not cause the whole file to be set aside.
        Assert.False(File.Exists(PrefsFile + ".corrupt"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_retried_by_save()
    {
        using var host = NewHost();
        var log = host.Runtime.Logger.StartCapture();
        // A directory where the file should be makes every write fail.
        Directory.CreateDirectory(PrefsFile);
        Preferences.SetInt("Coins", 10);
        // The new value is kept in memory although the write failed.
        Assert.Equal(10, Preferences.GetInt("Coins"));
        Assert.Contains(log, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Cannot write preferences"));

        Directory.Delete(PrefsFile);
        // Nothing is set again here, so Save itself must still know that the earlier change is
        // unwritten.
        Preferences.Save();
        using var again = NewHost();
        Assert.Equal(10, Preferences.GetInt("Coins"));
    }
}
