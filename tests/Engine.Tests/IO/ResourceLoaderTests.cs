/*
 * Tests loading by path through the static Resources class, with a temporary "res" folder as the
 * resource root. Put writes a file under that root, and a test then asks for it without its
 * extension as a texture, sound clip, text, parsed record or template. The picture helpers build
 * bare headers, since a texture's size is read from there. The log captured in the constructor
 * shows the warnings, and the last test tries paths that point outside the root.
 */
using CityBus.Engine.Tests.Core;

namespace CityBus.Engine.Tests.IO;

public sealed class ResourceLoaderTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly HeadlessHost host;
    private readonly List<LogEntry> log;

    public ResourceLoaderTests()
    {
        // "data" and "res" lie side by side in the temporary folder, which leaves room beside
        // "res" for the bait files of the path test.
        host = new HeadlessHost(new RuntimeOptions { DataPath = Path.Combine(dir.Path, "data"), ResourcesPath = Path.Combine(dir.Path, "res") });
        log = host.Runtime.Logger.StartCapture();
    }

    public void Dispose()
    {
        // The host works inside the temporary folder, so it is shut down before the folder is
        // deleted.
        host.Dispose();
        dir.Dispose();
    }

    private string Put(string relative, byte[] bytes)
    {
        var f = Path.Combine(dir.Path, "res", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllBytes(f, bytes);
        return f;
    }

    /// <summary>
    /// The 33 bytes are an 8-byte signature and a 25-byte header chunk, with width at offset 16 and
    /// height at 20. The checksum stays zero, so these files load only while the loader does not
    /// verify it.
    /// </summary>
    private static byte[] PngHeader(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    /// <summary>
    /// A short segment comes before the frame header, so the reader must skip by segment length to
    /// find the size. Height precedes width, high byte first: 480 is stored as 1, 224 and 640 as 2,
    /// 128.
    /// </summary>
    private static byte[] JpegHeader(int w, int h)
        => new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 11, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 3, 0, 0, 0 };

    [Fact]
    public void Pictures_load_with_their_header_size_and_are_cached_per_path()
    {
        var png = Put("Logos/Brand.png", PngHeader(512, 256));
        Put("Photos/Bus.jpeg", JpegHeader(640, 480));

        var logo = Resources.LoadTexture("Logos/Brand")!;
        Assert.Equal((512, 256, png), (logo.width, logo.height, logo.FilePath));
        // The same instance comes back, so both ways of loading share one cache.
        Assert.Same(logo, Resources.Load<Texture>("Logos/Brand"));
        var photo = Resources.LoadTexture("Photos/Bus")!;
        Assert.Equal((640, 480), (photo.width, photo.height));

        Put("Logos/Broken.png", "not a picture"u8.ToArray());
        Assert.Null(Resources.LoadTexture("Logos/Broken"));
        Assert.Contains(log, e => e.Level == LogLevel.Warning && e.Message.Contains("Logos/Broken"));
        Assert.Null(Resources.LoadTexture("Logos/Missing"));
    }

    [Fact]
    public void Clips_load_from_sound_files_and_are_cached()
    {
        // 4410 samples at 44100 per second on one channel last 0.1 seconds. The clip's name comes
        // from the file, not from the "h" given here.
        Put("Sounds/Horn.wav", AudioClip.FromPcm("h", new float[4410], 44100, 1).WavBytes!);
        var clip = Resources.LoadAudioClip("Sounds/Horn")!;
        Assert.Equal(("Horn", 0.1f), (clip.name, clip.length));
        Assert.Same(clip, Resources.Load<AudioClip>("Sounds/Horn"));

        Put("Sounds/Music.ogg", new byte[10]);
        // Ten zero bytes are no real sound, yet the clip loads with length 0; null is the answer
        // for a missing file.
        Assert.Equal(0f, Resources.LoadAudioClip("Sounds/Music")!.length);
        Assert.Null(Resources.LoadAudioClip("Sounds/None"));
    }

    private sealed class Settings
    {
        public int ProjectID = -1;
        public string Name = "";
    }

    [Fact]
    public void Load_dispatches_on_the_type_asked_for()
    {
        Put("Config/Settings.json", "{\"ProjectID\": 7, \"Name\": \"Bus\"}"u8.ToArray());
        // Six bytes: a byte order mark, "hi" and a zero. The bytes keep all six, while the text
        // loses the mark but keeps the zero.
        Put("Data/Blob.bytes", new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i', 0 });
        // Templates are found by their registered path, so no file is needed under "res".
        host.Runtime.Templates.Register("Prefabs/Bus", () => new GameObject("Bus"));

        Assert.Equal(7, Resources.Load<Settings>("Config/Settings")!.ProjectID);
        Assert.Contains("\"Bus\"", Resources.Load<string>("Config/Settings"));
        Assert.Equal("Prefabs/Bus", Resources.Load<Template>("Prefabs/Bus")!.Path);
        var blob = Resources.Load<TextAsset>("Data/Blob")!;
        Assert.Equal(6, blob.bytes.Length);
        Assert.Equal("hi\0", blob.text);
        Assert.Equal("Settings", Resources.LoadTextAsset("Config/Settings")!.name);
        Assert.Null(Resources.Load<Settings>("Config/Missing"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Logos/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Paths_never_leave_the_resources_folder(string path)
    {
        // The first two test paths resolve to these files if ".." is followed, so a null result
        // shows that the path was refused and not merely that nothing was there.
        File.WriteAllBytes(Path.Combine(dir.Path, "outside.png"), PngHeader(1, 1));
        File.WriteAllText(Path.Combine(dir.Path, "outside.txt"), "secret");
        Assert.Null(Resources.LoadTexture(path));
        Assert.Null(Resources.LoadTextAsset(path));
        Assert.Null(Resources.Load<string>(path));
    }
}
