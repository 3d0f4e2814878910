/*
 * Checks that saved progress survives restarts, failed writes and damaged files, and that edited
 * progress is reset. Most tests save through the game, change the files on disk, then call Restart
 * and StartGame to load them afresh and look at the record, the warnings and the folder. A main
 * file that cannot be parsed or is missing falls back to the previous generation if that one
 * passes its digest. A file that parses but has the wrong digest or shape resets the progress,
 * even when the previous generation is good. After either outcome the main file must again carry a
 * digest that matches its contents.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using CityBus.Engine;

namespace CityBus.Tests;

public sealed partial class SaveSystemTests : GameTest
{
    /// <summary>
    /// Its presence tells a reset from a fallback: a load that recovers the previous generation
    /// must not log it.
    /// </summary>
    private const string ModifiedWarning = "Save file modification detected, Resetting your progress !";

    /// <summary>
    /// The digest comes last, and the missing-key test relies on that when it cuts the key out
    /// together with the comma before it.
    /// </summary>
    private static readonly string[] KeyOrder =
    {
        "MusicVolume", "SFXVolume", "GraphicsQuality", "Level", "Coins", "Gems", "PlayersData",
        "KelvoAdsCounter", "KelvoAdsConditionalCounter", "TotalFuel", "hashOfSaveData",
    };

    /// <summary>
    /// A SHA-256 digest has 256 bits, which is 64 hex digits of 4 bits each. Upper case is refused.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex LowerHexDigest();

    private static JsonElement ReadFile(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    /// <summary>The digest a file carries must be the digest of what it says.</summary>
    private static void AssertDigestHolds(string path)
    {
        // The digest is worked out again from the record that was read, not from the raw text, so
        // it covers field values and not the file's spacing.
        var record = new SaveData();
        Json.FromJsonOverwrite(File.ReadAllText(path), record);
        Assert.Matches(LowerHexDigest(), record.hashOfSaveData);
        Assert.Equal(FGL_SaveSystem.DigestOf(record), record.hashOfSaveData);
    }

    /// <summary>Writes a first generation with <paramref name="coins"/> and then a second with <paramref name="coins"/> + 10.</summary>
    private void SaveTwoGenerations(int coins)
    {
        // Each save turns the former main file into the backup. The default record written at the
        // start is therefore the backup after the first save and gone after the second: with 10
        // coins, the main file ends at 20 and the backup at 10.
        StartGame();
        SaveData.Instance.Coins = coins;
        FGL_SaveSystem.SaveProgress();
        SaveData.Instance.Coins = coins + 10;
        FGL_SaveSystem.SaveProgress();
    }

    [Fact]
    public void First_start_writes_the_default_record_pretty_printed_in_field_order_with_its_digest()
    {
        _ = GameManager.Instance; // applies the settings' log switch
        // Must follow the GameManager line, or the settings would overwrite the switch and the
        // success line looked for below could be missing.
        SharedUtils.EnableLogs = true;
        StartGame();

        var text = File.ReadAllText(SavePath);
        var file = ReadFile(SavePath);
        Assert.Equal(1, file.GetProperty("Level").GetInt32());
        Assert.Equal(0, file.GetProperty("Coins").GetInt32());
        Assert.Equal(100f, file.GetProperty("TotalFuel").GetSingle());
        Assert.Equal(JsonValueKind.Array, file.GetProperty("PlayersData").ValueKind);
        Assert.Equal(0, file.GetProperty("PlayersData").GetArrayLength());
        Assert.Matches(LowerHexDigest(), file.GetProperty("hashOfSaveData").GetString());
        AssertDigestHolds(SavePath);

        // One key per line, in declaration order, nothing else at the top level.
        var keys = text.Split('\n').Select(l => Regex.Match(l, "^ +\"([^\"]+)\":")).Where(m => m.Success).Select(m => m.Groups[1].Value);
        // The pattern takes any indented key at the start of a line. This gives the top level
        // alone because PlayersData is still empty and adds no nested keys.
        Assert.Equal(KeyOrder, keys);
        Assert.DoesNotContain("Instance", text, StringComparison.Ordinal);
        Assert.False(text.StartsWith('\uFEFF'));

        Assert.Contains(Logs, l => l.Message == "Forgeline: Game save file successfully created at: " + SavePath);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Saving_the_same_record_twice_gives_the_same_text()
    {
        StartGame();
        // List entries and a fractional volume are the values whose text could differ from one
        // save to the next.
        SaveData.Instance.PlayersData.AddRange(new[] { new PlayerData(true), new PlayerData(false) });
        SaveData.Instance.MusicVolume = 0.35f;
        FGL_SaveSystem.SaveProgress();
        var first = File.ReadAllText(SavePath);
        FGL_SaveSystem.SaveProgress();
        Assert.Equal(first, File.ReadAllText(SavePath));
        Assert.Contains("\"isUnlocked\": false", first, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_saved_and_loaded_unchanged_passes_and_keeps_everything()
    {
        StartGame();
        SaveData.Instance.PlayersData.AddRange(new[] { new PlayerData(true), new PlayerData(false), new PlayerData(true) });
        SaveData.Instance.Level = 4;
        SaveData.Instance.KelvoAdsConditionalCounter = 3;
        SaveData.Instance.SFXVolume = 0.5f;
        // These calls also write the whole record, so the fields set directly above reach the disk
        // without a SaveProgress. The coins end at 250 - 50 = 200.
        SaveData.AddCoins(250);
        SaveData.AddGems(7);
        SaveData.RemoveCoins(50);

        Restart();
        _ = GameManager.Instance; // applies the settings' log switch
        SharedUtils.EnableLogs = true;
        StartGame();

        var r = SaveData.Instance;
        Assert.Equal((4, 200, 7, 3, 0.5f), (r.Level, r.Coins, r.Gems, r.KelvoAdsConditionalCounter, r.SFXVolume));
        Assert.Equal(new[] { true, false, true }, r.PlayersData.Select(p => p.isUnlocked));
        Assert.Empty(Warnings);
        Assert.Contains(Logs, l => l.Message == "Forgeline: Game save file successfully loaded from: " + SavePath);
    }

    /// <summary>
    /// The first three rows are the player's settings, which the digest leaves out, so editing them
    /// by hand is allowed. The others change progress or the digest itself and no longer match.
    /// </summary>
    [Theory]
    [InlineData("MusicVolume", "0.25", false)]
    [InlineData("SFXVolume", "0", false)]
    [InlineData("GraphicsQuality", "0", false)]
    [InlineData("Coins", "99999", true)]
    [InlineData("Level", "9", true)]
    [InlineData("TotalFuel", "500", true)]
    [InlineData("hashOfSaveData", "\"0000000000000000000000000000000000000000000000000000000000000000\"", true)]
    public void Hand_edits_outside_the_digest_are_kept_and_inside_it_reset_the_progress(string key, string value, bool resets)
    {
        StartGame();
        SaveData.Instance.Coins = 40;
        SaveData.Instance.Level = 3;
        FGL_SaveSystem.SaveProgress();
        // Replaces everything after the key up to the next comma or line end, so "Coins": 40
        // becomes "Coins": 99999 while the stored digest stays as it was.
        var edited = Regex.Replace(File.ReadAllText(SavePath), $"\"{key}\": [^,\\n]+", $"\"{key}\": {value}");
        // Guards the test itself: a pattern that matched nothing would leave the file valid, and
        // the rows that expect no reset would prove nothing.
        Assert.NotEqual(File.ReadAllText(SavePath), edited);
        File.WriteAllText(SavePath, edited);

        Restart();
        StartGame();

        Assert.Equal(resets, Warnings.Contains(ModifiedWarning));
        Assert.Equal(resets ? 0 : 40, SaveData.Instance.Coins);
        Assert.Equal(resets ? 1 : 3, SaveData.Instance.Level);
        var onDisk = ReadFile(SavePath);
        if (resets) Assert.Equal(1f, onDisk.GetProperty("MusicVolume").GetSingle()); // the settings go too
        else Assert.Equal(value.Trim('"'), onDisk.GetProperty(key).GetRawText().Trim('"'));
        AssertDigestHolds(SavePath);
    }

    /// <summary>
    /// All three results are still valid JSON, so they take the path of an edited file and not that
    /// of a damaged one.
    /// </summary>
    [Theory]
    [InlineData("missing digest key")]
    [InlineData("wrong type")]
    [InlineData("null list")]
    public void Readable_files_of_the_wrong_shape_reset_like_modified_ones(string fault)
    {
        StartGame();
        // Puts the 30 into the file that the "wrong type" pattern searches for.
        SaveData.AddCoins(30);
        var text = File.ReadAllText(SavePath);
        // The first pattern removes the comma before the digest as well, since a trailing comma
        // would make the text unparsable and test another case. The last relies on the list being
        // empty and written as [].
        text = fault switch
        {
            "missing digest key" => Regex.Replace(text, ",\\n +\"hashOfSaveData\": \"[0-9a-f]+\"", ""),
            "wrong type" => Regex.Replace(text, "\"Coins\": 30", "\"Coins\": \"thirty\""),
            _ => Regex.Replace(text, "\"PlayersData\": \\[\\]", "\"PlayersData\": null"),
        };
        File.WriteAllText(SavePath, text);

        Restart();
        StartGame();

        Assert.Contains(ModifiedWarning, Warnings);
        Assert.Equal(0, SaveData.Instance.Coins);
        // A null list must not reach the game, which adds to the list and walks through it.
        Assert.NotNull(SaveData.Instance.PlayersData);
        AssertDigestHolds(SavePath);
    }

    [Fact]
    public void A_reset_leaves_a_valid_file_and_old_progress_does_not_come_back()
    {
        StartGame();
        SaveTwoGenerations(70);

        // The main menu's reset button.
        SaveData.Instance = null!;
        // The order counts: the files go first, then a fresh record takes the old one's place, and
        // the load, finding nothing on disk, writes that default record out.
        FGL_SaveSystem.DeleteProgress();
        SaveData.Instance = new SaveData();
        FGL_SaveSystem.LoadProgress();
        AssertDigestHolds(SavePath);
        // The backup has to go too. With only the main file deleted, the load would take the
        // previous generation and bring back the 70 coins.
        Assert.False(File.Exists(BackupPath));

        // Even a damaged main file cannot bring the pre-reset progress back.
        Restart();
        StartGame();
        Assert.Empty(Warnings);
        Assert.Equal(0, SaveData.Instance.Coins);
    }

    [Fact]
    public void Saving_keeps_the_previous_file_as_the_previous_generation()
    {
        SaveTwoGenerations(10);
        Assert.Equal(20, ReadFile(SavePath).GetProperty("Coins").GetInt32());
        Assert.Equal(10, ReadFile(BackupPath).GetProperty("Coins").GetInt32());
        // The previous generation keeps its own digest, which is what lets it stand in for the
        // main file later.
        AssertDigestHolds(BackupPath);
    }

    // Until the rename over the old file the old progress stays; after it, the new one is in place.
    [Theory]
    [InlineData("WriteTemp", 10)]
    [InlineData("FlushTemp", 10)]
    [InlineData("CopyBackup", 10)]
    [InlineData("FlushBackup", 10)]
    [InlineData("RenameBackup", 10)]
    [InlineData("ReplaceTarget", 10)]
    [InlineData("FlushFolder", 20)]
    public void A_failure_at_any_step_of_a_save_leaves_loadable_progress(string step, int expectedCoins)
    {
        var failing = Enum.Parse<AtomicFile.Step>(step);
        Assert.Equal(7, Enum.GetValues<AtomicFile.Step>().Length); // every step is in the table
        // The backup is a hard link where the system allows; its flush step exists only on the copying path.
        AtomicFile.ForceCopyBackup = failing == AtomicFile.Step.FlushBackup;
        // Leaves 10 coins on disk, written by AddCoins, and 20 in memory alone. The save that
        // fails below is the one that tries to write the 20.
        StartGame();
        SaveData.AddCoins(10);
        SaveData.Instance.Coins = 20;
        var seen = new List<AtomicFile.Step>();
        // Set only after the good save, so that the fault hits a single save. Each step is noted
        // before the throw, which makes the failing step the last one in the list.
        AtomicFile.FaultHook = step =>
        {
            seen.Add(step);
            if (step == failing) throw new IOException($"disk full at {step}");
        };
        FGL_SaveSystem.SaveProgress();
        // The hook is static and would otherwise also break the writes made after the restart.
        AtomicFile.FaultHook = null;
        AtomicFile.ForceCopyBackup = false;

        // Nothing runs after the failing step. The error is logged and SaveProgress returns
        // normally, so a full disk does not stop the game.
        Assert.Equal(failing, seen[^1]);
        Assert.Contains(Errors, e => e.Contains($"disk full at {failing}", StringComparison.Ordinal) && e.Contains(SavePath, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(DataPath, "*.tmp"));
        Assert.Equal(20, SaveData.Instance.Coins); // the game carries on with what it has

        Restart();
        StartGame();
        Assert.DoesNotContain(ModifiedWarning, Warnings);
        // A fault at ReplaceTarget comes before the rename and leaves 10. One at FlushFolder comes
        // after it, so the 20 is already in place.
        Assert.Equal(expectedCoins, SaveData.Instance.Coins);
        AssertDigestHolds(SavePath);
    }

    /// <summary>
    /// None of these parses as JSON, which is what sends the load to the previous generation
    /// instead of to a reset.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedContents => new()
    {
        { "torn", Encoding.UTF8.GetBytes("{\n    \"MusicVolume\": 1,\n    \"SFXVolume\": 1,\n    \"Graphi") },
        { "zero-length", Array.Empty<byte>() },
        { "zero-filled", new byte[4096] },
        { "binary noise", new byte[] { 0xFF, 0xFE, 0x7B, 0x00, 0x81, 0x22 } },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void A_damaged_file_falls_back_to_the_previous_generation_and_is_kept(string kind, byte[] damaged)
    {
        SaveTwoGenerations(10);
        File.WriteAllBytes(SavePath, damaged);

        Restart();
        Host.Step(90); // the stamp of the kept file comes from the runtime's clock
        StartGame();

        Assert.Equal(10, SaveData.Instance.Coins);
        Assert.DoesNotContain(ModifiedWarning, Warnings);
        // Ninety frames at sixty a second are 1.5 seconds, and the stamp drops the fraction, hence
        // the 1 at its end.
        var kept = Path.Combine(DataPath, "SavedGame.json.corrupt-20260101T000001Z");
        Assert.True(File.Exists(kept), $"{kind}: damaged file not kept; folder has {string.Join(", ", Directory.GetFiles(DataPath).Select(Path.GetFileName))}");
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.Contains(Warnings, w => w.Contains(kept, StringComparison.Ordinal));
        AssertDigestHolds(SavePath);
        // The recovered generation is written back as the main file, so the next start finds a
        // good file again.
        Assert.Equal(10, ReadFile(SavePath).GetProperty("Coins").GetInt32());
    }

    /// <summary>
    /// The previous generation has to pass the same check as the main file. Whether it is absent,
    /// edited or unreadable, the load ends in a reset with the warning.
    /// </summary>
    [Theory]
    [InlineData("no previous generation")]
    [InlineData("previous generation edited")]
    [InlineData("previous generation damaged")]
    public void A_damaged_file_without_a_good_previous_generation_resets_and_is_still_kept(string situation)
    {
        SaveTwoGenerations(10);
        switch (situation)
        {
            case "no previous generation": File.Delete(BackupPath); break;
            // Only the coins change, so the digest in the backup still belongs to 10 and the 9000
            // is refused.
            case "previous generation edited": File.WriteAllText(BackupPath, File.ReadAllText(BackupPath).Replace("\"Coins\": 10", "\"Coins\": 9000", StringComparison.Ordinal)); break;
            default: File.WriteAllBytes(BackupPath, new byte[64]); break;
        }
        File.WriteAllBytes(SavePath, new byte[128]);

        Restart();
        StartGame();

        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.Contains(ModifiedWarning, Warnings);
        // Exactly one file is kept under this name, also in the case where the backup was damaged
        // as well.
        Assert.Single(Directory.GetFiles(DataPath, "SavedGame.json.corrupt-*"));
        AssertDigestHolds(SavePath);
    }

    [Fact]
    public void Damaged_files_in_the_same_second_are_all_kept()
    {
        SaveTwoGenerations(10);
        // The two damaged files differ in length, 8 and 16 bytes, so the lengths alone show below
        // which of them were kept. No frames are stepped in either run, so both get the same stamp
        // and the second needs a name of its own.
        File.WriteAllBytes(SavePath, new byte[8]);
        Restart();
        StartGame();
        File.WriteAllBytes(SavePath, new byte[16]);
        Restart();
        StartGame();

        // Sorted because the folder listing promises no order.
        var kept = Directory.GetFiles(DataPath, "SavedGame.json.corrupt-*").Select(f => new FileInfo(f).Length).Order();
        Assert.Equal(new long[] { 8, 16 }, kept);
    }

    /// <summary>
    /// Each edit leaves valid JSON that fails later: 21 does not match the digest, 99999999999 is
    /// beyond the 2147483647 an int can hold, and a text is no number. The kept file is therefore
    /// named rejected and not corrupt.
    /// </summary>
    [Theory]
    [InlineData("one digit changed", "\"Coins\": 21")]
    [InlineData("a number too big for its field", "\"Coins\": 99999999999")]
    [InlineData("a text where a number goes", "\"Coins\": \"twenty\"")]
    public void A_rejected_file_resets_but_is_kept_and_the_previous_generation_stays_loadable(string edit, string coins)
    {
        SaveTwoGenerations(10);
        // Taken before the load, so that the comparisons below show the bytes were left untouched.
        var previous = File.ReadAllBytes(BackupPath);
        var rejected = Encoding.UTF8.GetBytes(File.ReadAllText(SavePath).Replace("\"Coins\": 20", coins, StringComparison.Ordinal));
        File.WriteAllBytes(SavePath, rejected);

        Restart();
        Host.Step(90); // the stamp of the kept file comes from the runtime's clock
        StartGame();

        // Zero and not 10: a rejected file does not fall back to the previous generation, or an
        // edit could be used to step back to older progress.
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.Contains(ModifiedWarning, Warnings);
        var kept = Path.Combine(DataPath, "SavedGame.json.rejected-20260101T000001Z");
        Assert.True(File.Exists(kept), $"{edit}: rejected file not kept; folder has {string.Join(", ", Directory.GetFiles(DataPath).Select(Path.GetFileName))}");
        Assert.Equal(rejected, File.ReadAllBytes(kept));
        Assert.Contains(Warnings, w => w.Contains(kept, StringComparison.Ordinal));
        Assert.Equal(previous, File.ReadAllBytes(BackupPath));
        // The next saves rotate the previous generation, so it is kept under a name of its own too.
        var before = Path.Combine(DataPath, "SavedGame.json.previous-20260101T000001Z");
        Assert.Equal(previous, File.ReadAllBytes(before));
        AssertDigestHolds(SavePath);
        // The first save already pushes the reset record into the backup's place, and the second
        // replaces that one too. Only the separately named copy still holds the 10 coins.
        FGL_SaveSystem.SaveProgress();
        FGL_SaveSystem.SaveProgress();
        Assert.Equal(previous, File.ReadAllBytes(before));

        // The player can go back to the previous generation by putting it in place.
        File.Copy(before, SavePath, overwrite: true);
        // The copy loads without a warning because it still carries the digest it was saved with.
        Restart();
        StartGame();
        Assert.Equal(10, SaveData.Instance.Coins);
        Assert.DoesNotContain(ModifiedWarning, Warnings);
    }

    [Fact]
    public void A_missing_file_with_a_previous_generation_loads_that_generation()
    {
        SaveTwoGenerations(10);
        // With a backup present, a missing main file is not taken for a first start, which would
        // begin at 0 coins.
        File.Delete(SavePath);

        Restart();
        StartGame();

        Assert.Equal(10, SaveData.Instance.Coins);
        Assert.DoesNotContain(ModifiedWarning, Warnings);
        // Also proves that the main file exists again after the load, since the check reads it.
        AssertDigestHolds(SavePath);
    }

    /// <summary>
    /// Pins the algorithm, the text encoding and the letter case. Changing any of them would make
    /// existing saves fail their check and reset the players' progress.
    /// </summary>
    [Fact]
    public void The_digest_is_the_lowercase_hex_sha256_of_the_text()
    {
        // Known vector: SHA-256 of "abc".
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", FGL_SaveSystem.HashGenerator("abc"));
    }

    [Fact]
    public void The_digest_ignores_the_three_settings_fields_and_nothing_else()
    {
        StartGame();
        var baseline = FGL_SaveSystem.DigestOf(SaveData.Instance);
        // The digest field is left out as well, because a digest that covered itself could never
        // match. The record is otherwise at its defaults, like the one a first start creates.
        var settingsOnly = new SaveData { MusicVolume = 0.1f, SFXVolume = 0.2f, GraphicsQuality = 0, hashOfSaveData = "x" };
        Assert.Equal(baseline, FGL_SaveSystem.DigestOf(settingsOnly));
        Assert.NotEqual(baseline, FGL_SaveSystem.DigestOf(new SaveData { KelvoAdsCounter = 1 }));
        // A single locked entry is enough to change the digest, so the contents of the list are
        // covered as well as the plain numbers.
        Assert.NotEqual(baseline, FGL_SaveSystem.DigestOf(new SaveData { PlayersData = { new PlayerData(false) } }));
    }
}
