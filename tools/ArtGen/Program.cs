using CityBus;
using CityBus.Content;
using CityBus.Engine;

// Writes the pictures the game ships that are drawn in code:
//   dotnet run --project tools/ArtGen -- [resources folder] [--icon-sheet file.png]
// The resources folder defaults to src/BusGame/Resources of the checkout.
string? resources = null, sheet = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--icon-sheet" && i + 1 < args.Length) sheet = args[++i];
    else resources = args[i];
}
resources ??= Path.Combine(FindRoot(), "src", "BusGame", "Resources");

foreach (var brand in Enum.GetValues<Brands>())
{
    var file = Path.Combine(resources, BrandLogos.ResourceFolder, brand + ".png");
    PngWriter.Write(file, BrandLogos.Width, BrandLogos.Height, BrandLogos.Draw(brand));
    Console.WriteLine(file);
}

if (sheet is not null)
{
    // A contact sheet of every icon, white on a dark ground, for looking them over.
    var kinds = Enum.GetValues<IconKind>();
    const int cols = 6, cell = Icons.Size + 16;
    int rows = (kinds.Length + cols - 1) / cols, w = cols * cell, h = rows * cell;
    var px = new byte[w * h * 4];
    for (int i = 0; i < px.Length; i += 4) { px[i] = 30; px[i + 1] = 40; px[i + 2] = 56; px[i + 3] = 255; }
    for (int k = 0; k < kinds.Length; k++)
    {
        var icon = Icons.Draw(kinds[k]);
        int ox = k % cols * cell + 8, oy = k / cols * cell + 8;
        for (int y = 0; y < Icons.Size; y++)
            for (int x = 0; x < Icons.Size; x++)
            {
                int s = (y * Icons.Size + x) * 4, d = ((oy + y) * w + ox + x) * 4;
                float a = icon[s + 3] / 255f;
                for (int c = 0; c < 3; c++) px[d + c] = (byte)(icon[s + c] * a + px[d + c] * (1 - a));
            }
    }
    PngWriter.Write(sheet, w, h, px);
    Console.WriteLine(sheet);
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "CityBus.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
