/*
 * Checks when the controller falls back on the catalogue it saved from its last good answer, and
 * when it removes that file. FirstRun completes a full exchange and leaves the saved file behind;
 * NextRun then starts another controller over the same data folder, after the test has changed
 * what the server answers. A failed exchange must rebuild the saved catalogue, while a valid
 * answer with nothing to promote, or a saved file that does not read, must delete it.
 */
using CityBus.Engine;

namespace CityBus.Tests.CrossPromo;

/// <summary>The catalogue kept from the last answer, for starts that cannot reach the server.</summary>
public sealed class SavedCatalogueTests : CrossPromoTest
{
    /// <summary>
    /// The log line goes on after this text, so the tests match it as a prefix.
    /// </summary>
    private const string FromSaved = "Marsolo: Cross-promotion server not reached: using the catalogue saved ";

    private string SavedFile => Path.Combine(DataPath, "CrossPromoCatalogue.json");

    /// <summary>A run against the scripted server that builds the catalogue [12, 40] with both icons cached.</summary>
    private void FirstRun()
    {
        // With this switch on, building the catalogue also requests an icon ad, so the tests never
        // call RequestIconAd themselves.
        VTSettings.Instance.enableIconAd = true;
        Cache("12/icon.png");
        Cache("40/icon.png");
        Server.Answer(ProjectsPath, ProjectsAnswer([12, 40], (40, "Go!")));
        Server.Answer(AdFilesPath, FilesAnswer((12, 1, "12/icon.png"), (40, 1, "40/icon.png")));
        Kelvo.Initialize();
        Assert.True(Await(() => Kelvo.isInitialized && Kelvo.isIconAdReady), Dump);
        Assert.True(File.Exists(SavedFile));
    }

    // A later start: a new controller over the same data folder.
    private static KelvoAds NextRun()
    {
        var owner = new GameObject("Vantero again");
        EngineObject.DontDestroyOnLoad(owner);
        var kelvo = owner.AddComponent<KelvoAds>();
        kelvo.Initialize();
        return kelvo;
    }

    public static TheoryData<string> Unreachable => new() { "no backend", "projects 500", "files 500" };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void Without_an_answer_the_last_catalogue_is_built_again_and_its_cached_files_serve(string how)
    {
        FirstRun();
        int requestsBefore = Server.Received.Count;
        switch (how)
        {
            case "no backend": BackendSettings.UseNone(); break;
            case "projects 500": Server.Answer(ProjectsPath, "down", 500); break;
            // The projects request still succeeds in this case; half an exchange must fall back
            // just as a missing backend does.
            case "files 500": Server.Answer(AdFilesPath, "down", 500); break;
        }

        var again = NextRun();

        Assert.True(Await(() => again.isInitialized && again.isIconAdReady), Dump);
        Assert.Equal([12, 40], again.projects);
        Assert.Equal(["Go!"], again.adData[1].promoMessage!);
        Assert.Single(Lines, l => l.StartsWith(FromSaved, StringComparison.Ordinal));
        // Ad files are fetched with GET, so none after the first run means the icons came from the
        // cache. Catalogue requests may still appear among the skipped-to entries.
        Assert.DoesNotContain(Server.Received.Skip(requestsBefore), r => r.Method == "GET");
        Assert.True(Directory.Exists(Path.Combine(CacheDir, "12")) && Directory.Exists(Path.Combine(CacheDir, "40")));
    }

    public static TheoryData<string, string, string> NothingToPromote => new()
    {
        { "No Promo Message Synced", "", "" },
        { "Invalid signature", "", "" },
        { "", "Invalid signature", "" },
        { "{\"Data\":[]}\n{\"Data\":[]}", "{\"Data\":[]}", "Marsolo: No Ids Fetched. Please check the server" },
    };

    [Theory]
    [MemberData(nameof(NothingToPromote))]
    public void A_server_that_answers_there_is_nothing_to_promote_removes_the_kept_catalogue(string projects, string files, string line)
    {
        FirstRun();
        // A column without text leaves the first run's good answer in place, so the third row gets
        // valid projects and fails only at the files request.
        if (projects.Length > 0) Server.Answer(ProjectsPath, projects);
        if (files.Length > 0) Server.Answer(AdFilesPath, files);

        var again = NextRun();
        // Waits for the exchange to end and not for isInitialized, which may stay false when there
        // is nothing to promote.
        Assert.True(Await(() => !again.fetching), Dump);
        Host.Step(5);
        Assert.False(File.Exists(SavedFile));
        if (line.Length > 0) Assert.Contains(line, Lines);
        Assert.False(again.isIconAdReady);

        // And offline afterwards there is nothing to fall back on.
        BackendSettings.UseNone();
        var offline = NextRun();
        Assert.True(Await(() => !offline.fetching), Dump);
        Assert.False(offline.isInitialized);
        Assert.DoesNotContain(Lines, l => l.StartsWith(FromSaved, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"SavedUtc\":\"2026-12-20T10:00:00Z\",\"Projects\":\"<html>\",\"AdFiles\":\"{}\"}")]
    [InlineData("{\"Projects\":\"x\"}")]
    public void A_kept_catalogue_that_does_not_read_is_removed_and_nothing_is_built(string saved)
    {
        // The file must be in place before Initialize, with no backend, so that the fallback is
        // what reads it. The rows cover text that is not JSON, JSON whose Projects text does not
        // parse, and a record without AdFiles.
        File.WriteAllText(SavedFile, saved);
        BackendSettings.UseNone();

        Kelvo.Initialize();
        Assert.True(Await(() => !Kelvo.fetching), Dump);
        Host.Step(5);

        Assert.False(Kelvo.isInitialized);
        Assert.False(File.Exists(SavedFile));
        Assert.Contains(Lines, l => l.StartsWith("Marsolo: The saved cross-promotion catalogue does not read and is removed: ", StringComparison.Ordinal));
    }
}
