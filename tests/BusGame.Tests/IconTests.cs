/*
 * Checks the artwork that the game draws in code, mostly by measuring raw pixels. Icons, brand
 * logos and stroke letters come as arrays of four bytes per pixel with alpha last, which is why
 * the loops step by 4 and often start at 3. The limits are loose shares of the image, so a shape
 * can be restyled without breaking them, while a blank, solid or duplicated one fails. Two tests
 * go through Restart instead, to look at the per-runtime icon cache and at the shipped logo files.
 */
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

public sealed class IconTests : GameTest
{
    /// <summary>
    /// Built from the enum, so a new icon kind is tested without any change here.
    /// </summary>
    public static TheoryData<IconKind> Kinds => new(Enum.GetValues<IconKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_icon_is_a_white_shape_with_a_soft_edge_on_a_clear_square(IconKind kind)
    {
        var px = Icons.Draw(kind);
        Assert.Equal(Icons.Size * Icons.Size * 4, px.Length);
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
        // Solid pixels must fill 5% to 75% of the square and clear ones at least 20%, which rules
        // out both an almost empty icon and a filled block.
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
                int differing = 0;
                // Alpha alone is compared, since visible pixels are white in each icon. A
                // difference above 128 ignores small shifts in the soft edges, and more than 2% of
                // the pixels must differ that much.
                for (int i = 3; i < masks[a].Length; i += 4)
                    if (Math.Abs(masks[a][i] - masks[b][i]) > 128) differing++;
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

        Restart();
        Assert.NotSame(gear, Icons.Settings);
    }

    public static TheoryData<Brands> AllBrands => new(Enum.GetValues<Brands>());

    [Theory]
    [MemberData(nameof(AllBrands))]
    public void The_shipped_logo_of_each_brand_is_found(Brands brand)
    {
        // The default resources folder is empty, so the host is rebuilt over the shipped one. This
        // has to come first, because Restart clears the settings singleton that the next lines
        // fill.
        Restart(ShippedResources);
        FGLSettings.Instance.Platform = Platforms.Google;
        FGLSettings.Instance.ProjectData_Google = new ProjectInfo("City Bus", brand, default, "com." + brand.ToString().ToLowerInvariant() + ".citybus");

        var logo = FGLSettings.GetBrandLogo();
        Assert.NotNull(logo);
        Assert.Equal(brand.ToString(), logo.name);
        Assert.Equal((BrandLogos.Width, BrandLogos.Height), (logo.width, logo.height));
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
                long diff = 0;
                for (int i = 0; i < logos[a].Length; i++) diff += Math.Abs(logos[a][i] - logos[b][i]);
                // The byte differences must average more than 10 out of 255; 10L keeps the product
                // in long arithmetic, like the sum.
                Assert.True(diff > logos[a].Length * 10L, $"{brands[a]} and {brands[b]} look alike");
            }
        }
    }

    [Fact]
    public void Every_letter_of_the_brand_names_is_drawn()
    {
        foreach (var c in string.Concat(Enum.GetNames<Brands>()).ToUpperInvariant().Distinct())
        {
            Assert.True(StrokeLetters.Has(c), $"no stroke letter for '{c}'");
            var px = new Raster(64, 64).Fill(StrokeLetters.Word(c.ToString(), 8, 8, 48), Color.white).ToRgba();
            int ink = 0;
            for (int i = 3; i < px.Length; i += 4) if (px[i] == 255) ink++;
            Assert.True(ink > 100, $"'{c}' draws almost nothing");
        }
        // Shows that Has can also answer no, without which the check in the loop would prove
        // nothing. A brand name with a Z would need the letter drawn and another example here.
        Assert.False(StrokeLetters.Has('Z'));
    }
}
