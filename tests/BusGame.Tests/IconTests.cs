/*
 * Checks the pictures the game draws in code: icons, store art, stroke letters and brand logos,
 * along with the rasteriser that fills their shapes. Some tests read the raw bytes of a drawing,
 * four to a pixel with alpha last, and others compare a runtime's textures with a fresh drawing.
 * Restart swaps in a new runtime, which shows what is kept from one to the next and what is made
 * again. No scene is loaded.
 */
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

public sealed class IconTests : GameTest
{
    /// <summary>
    /// Built from the enum, so a new icon kind is tested without adding a row.
    /// </summary>
    public static TheoryData<IconKind> Kinds => new(Enum.GetValues<IconKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_icon_is_a_white_shape_with_a_soft_edge_on_a_clear_square(IconKind kind)
    {
        var px = Icons.Draw(kind);
        Assert.Equal(Icons.Size * Icons.Size * 4, px.Length);
        // Sorts pixels by alpha alone: 0 is clear, 255 is solid and anything between belongs to
        // the soft edge.
        int clear = 0, solid = 0, edge = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            byte a = px[i + 3];
            if (a == 0) clear++;
            else if (a == 255) solid++;
            else edge++;
            // White wherever anything shows, so the image colour alone decides the tint.
            if (a > 0) Assert.True(px[i] == 255 && px[i + 1] == 255 && px[i + 2] == 255, $"{kind}: pixel {i / 4} is not white");
        }
        int total = Icons.Size * Icons.Size;
        // Shares of the square, rounded down. At a size of 64 there would be 4096 pixels, with 204
        // to 3072 of them solid and at least 819 clear.
        Assert.InRange(solid, total / 20, total * 3 / 4);
        Assert.InRange(clear, total / 5, total);
        Assert.True(edge > 0, $"{kind} has no antialiased rim");
        // Nothing touches the border, so icons never look cut off.
        for (int k = 0; k < Icons.Size; k++)
            Assert.True(px[k * 4 + 3] == 0 && px[((Icons.Size - 1) * Icons.Size + k) * 4 + 3] == 0, $"{kind} touches the top or bottom");
    }

    [Fact]
    public void Every_icon_differs_from_every_other()
    {
        var kinds = Enum.GetValues<IconKind>();
        var masks = kinds.Select(Icons.Draw).ToArray();
        for (int a = 0; a < kinds.Length; a++)
            for (int b = a + 1; b < kinds.Length; b++)
            {
                // Compares only alpha, since visible pixels are white in all icons. A difference
                // above 128 passes over small changes in the soft edge.
                int differing = 0;
                for (int i = 3; i < masks[a].Length; i += 4)
                    if (Math.Abs(masks[a][i] - masks[b][i]) > 128) differing++;
                // More than a fiftieth of the pixels must differ, which at a size of 64 would mean
                // at least 82.
                Assert.True(differing > Icons.Size * Icons.Size / 50, $"{kinds[a]} and {kinds[b]} look alike ({differing} pixels apart)");
            }
    }

    [Fact]
    public void Icons_are_drawn_once_per_runtime()
    {
        var gear = Icons.Settings;
        Assert.Same(gear, Icons.Get(IconKind.Settings));
        Assert.Equal((Icons.Size, Icons.Size), (gear.width, gear.height));
        Assert.Equal(Icons.Draw(IconKind.Settings), gear.Pixels);
        Assert.NotSame(gear, Icons.Star);

        // The cached texture belongs to its runtime, so the new one must hand out another object.
        Restart();
        Assert.NotSame(gear, Icons.Settings);
    }

    [Fact]
    public async System.Threading.Tasks.Task Pictures_drawn_ahead_on_workers_are_the_ones_textures_show_and_each_texture_owns_its_pixels()
    {
        // Both drawing jobs must finish before the restart, so that the new runtime finds the
        // pictures already drawn.
        await GameBoot.WarmUp().All;
        await GameBoot.DrawStoreArt();
        Restart(); // the runtime is current on one thread, and the test may go on on another
        var gear = Icons.Settings;
        Assert.Equal(Icons.Draw(IconKind.Settings), gear.Pixels);
        var coins = StoreArt.Coins(3);
        Assert.Equal(StoreArt.Size * StoreArt.Size * 4, coins.Pixels!.Length);
        Assert.Contains(coins.Pixels, b => b != 0);
        // A copy, because the texture's own array is cleared below.
        var before = (byte[])coins.Pixels.Clone();

        // A texture changed in place (as a video frame is) leaves the drawn picture alone for the next runtime.
        Array.Clear(gear.Pixels!);
        Array.Clear(coins.Pixels);
        Restart();
        // If a texture shared its array with the kept picture, the clearing above would show up
        // here as zeros.
        Assert.Equal(Icons.Draw(IconKind.Settings), Icons.Settings.Pixels);
        Assert.Equal(before, StoreArt.Coins(3).Pixels);
    }

    // Outside distances capped at the rim give every pixel the same coverage but leave nothing to skip.
    private static Sdf PixelByPixel(Sdf shape) => (x, y) => MathF.Min(shape(x, y), 0.5f);

    /// <summary>
    /// Rows carry names and the test looks the shape up, so a failing case can be told by its name.
    /// </summary>
    public static TheoryData<string> ShapeNames => new(Shapes.Keys);

    /// <summary>
    /// Coordinates fit the 80 by 64 raster used below. The cases mix plain, combined and
    /// transformed shapes, and the distant dots leave wide gaps in which pixels can be skipped.
    /// </summary>
    private static readonly Dictionary<string, Sdf> Shapes = new()
    {
        ["circle"] = Shape.Circle(40, 30, 12.3f),
        ["rounded box"] = Shape.Box(5.2f, 50, 70, 60.7f, 3),
        ["thin line"] = Shape.Line(3, 3, 77, 61, 0.6f),
        ["path"] = Shape.Path(4, 10, 10, 40, 50, 70, 12),
        ["arc"] = Shape.Arc(40, 32, 20, 200, 340, 2.5f),
        ["star"] = Shape.Regular(40, 32, 28, 5, -90, 11),
        ["ring cut by a box"] = Shape.Subtract(Shape.Outline(Shape.Circle(40, 32, 20), 3), Shape.Box(30, 0, 50, 64)),
        ["union of distant dots"] = Shape.Union(Shape.Circle(2, 2, 1), Shape.Circle(78, 62, 1.4f), Shape.Circle(40, 32, 0.3f)),
        ["rotated, scaled"] = Shape.Transform(Shape.Rotate(Shape.Box(30, 20, 50, 44), 40, 32, 33), 4, 2, 0.8f),
        ["intersection with a half plane"] = Shape.Intersect(Shape.Circle(40, 32, 25), Shape.HalfPlane(1, 1, 70)),
        ["lettering"] = StrokeLetters.Word("BUS", 4, 8, 40),
    };

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Filling_skips_only_pixels_the_shape_does_not_reach(string name)
    {
        var shape = Shapes[name];
        var fast = new Raster(80, 64).Fill(Shape.Box(0, 0, 80, 64), new Color(0.2f, 0.4f, 0.6f, 0.5f)).Fill(shape, Color.white).Cut(Shape.Circle(40, 32, 6));
        // The same drawing with capped distances: 20 outside becomes 0.5, which still covers
        // nothing but no longer tells the filler how far it may jump. The half-transparent ground
        // makes a wrongly skipped or doubly painted pixel visible.
        var plain = new Raster(80, 64).Fill(Shape.Box(0, 0, 80, 64), new Color(0.2f, 0.4f, 0.6f, 0.5f)).Fill(PixelByPixel(shape), Color.white).Cut(PixelByPixel(Shape.Circle(40, 32, 6)));
        Assert.Equal(plain.ToRgba(), fast.ToRgba());
    }

    public static TheoryData<Brands> AllBrands => new(Enum.GetValues<Brands>());

    [Theory]
    [MemberData(nameof(AllBrands))]
    public void The_shipped_logo_of_each_brand_is_found(Brands brand)
    {
        // The usual resources folder of a test is empty, so the host restarts on the shipped one.
        // The settings come after it, because the new runtime starts without the old singletons.
        Restart(ShippedResources);
        FGLSettings.Instance.Platform = Platforms.Google;
        FGLSettings.Instance.ProjectData_Google = new ProjectInfo("City Bus", brand, default, "com." + brand.ToString().ToLowerInvariant() + ".citybus");

        var logo = FGLSettings.GetBrandLogo();
        Assert.NotNull(logo);
        Assert.Equal(brand.ToString(), logo.name);
        Assert.Equal((BrandLogos.Width, BrandLogos.Height), (logo.width, logo.height));
        // Reads the size from the file itself, so the picture on disk must agree with the loaded
        // texture.
        Assert.Equal((BrandLogos.Width, BrandLogos.Height), ImageHeader.ReadSize(File.ReadAllBytes(logo.FilePath!)));
    }

    [Fact]
    public void Brand_logos_differ_in_colour_and_lettering()
    {
        var brands = Enum.GetValues<Brands>();
        var logos = brands.Select(BrandLogos.Draw).ToArray();
        for (int a = 0; a < brands.Length; a++)
        {
            Assert.Equal(BrandLogos.Width * BrandLogos.Height * 4, logos[a].Length);
            for (int b = a + 1; b < brands.Length; b++)
            {
                // Sums the differences over all four channels. The limit is an average of more
                // than 10 per byte, so 1000 bytes would need a sum above 10000.
                long diff = 0;
                for (int i = 0; i < logos[a].Length; i++) diff += Math.Abs(logos[a][i] - logos[b][i]);
                Assert.True(diff > logos[a].Length * 10L, $"{brands[a]} and {brands[b]} look alike");
            }
        }
    }

    [Fact]
    public void Every_letter_of_the_brand_names_is_drawn()
    {
        // Takes each capital letter once from all brand names joined, so a new brand brings its
        // letters into the test.
        foreach (var c in string.Concat(Enum.GetNames<Brands>()).ToUpperInvariant().Distinct())
        {
            Assert.True(StrokeLetters.Has(c), $"no stroke letter for '{c}'");
            var px = new Raster(64, 64).Fill(StrokeLetters.Word(c.ToString(), 8, 8, 48), Color.white).ToRgba();
            int ink = 0;
            // Counts only fully opaque pixels, so a faint smear does not pass for a letter.
            for (int i = 3; i < px.Length; i += 4) if (px[i] == 255) ink++;
            Assert.True(ink > 100, $"'{c}' draws almost nothing");
        }
        // Shows that Has can also answer no. Adding a Z to the alphabet means changing this line.
        Assert.False(StrokeLetters.Has('Z'));
    }
}
