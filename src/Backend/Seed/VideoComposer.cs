/*
 * Builds the pictures of a video ad from a theme's art and a subject's texts, in two stages. The
 * constructor renders the costly still parts into images at output resolution; Draw then places
 * them for a given time, with the theme's moving world drawn afresh beneath. Positions are in
 * layout units, and _k turns them into pixels. Draw changes no fields, so times can be asked for
 * in any order until Dispose frees the images. Sprite holds one such image together with the
 * layout area it covers.
 */
using SkiaSharp;
using static CityBus.Backend.Seed.ArtKit;

namespace CityBus.Backend.Seed;

/// <summary>
/// Draws the frames of one video ad: the world moving, the title popping in, the promo lines in turn, and an end
/// card with the icon and a pulsing call to action for the last three seconds. What does not change from frame to
/// frame (the world's backdrop, the lettering) is drawn once into images and only placed on each frame.
/// </summary>
internal sealed class VideoComposer : IDisposable
{
    private const float Width = CreativeLayouts.Width, Height = CreativeLayouts.Height;
    private const float CaptionsStart = 1.8f;

    private readonly ArtSubject _s;
    private readonly float _duration;
    private readonly int _variant;
    /// <summary>
    /// Pixels per layout unit, taken from the width alone: 1280 pixels over 1920 units gives 0.667.
    /// The output must keep the layout's proportions for the world and sprites to line up with the
    /// backdrop, which is scaled on each axis.
    /// </summary>
    private readonly float _k;
    private readonly SKImage _backdrop;
    private readonly Sprite _topShade, _title, _icon, _endTitle, _button;
    private readonly Sprite[] _captions;

    public VideoComposer(ArtSubject s, int width, int height, float duration, int variant)
    {
        (_s, _duration, _variant) = (s, duration, variant);
        _k = width / Width;
        var theme = s.Theme;
        using (var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
               ?? throw new InvalidOperationException($"cannot make a {width}x{height} drawing surface"))
        {
            surface.Canvas.Clear(SKColors.Black);
            surface.Canvas.Scale(_k, height / Height);
            theme.DrawBackdrop(surface.Canvas, 0.5f);
            _backdrop = surface.Snapshot();
        }
        _topShade = Sprite.Render(_k, new SKRect(0, 0, Width, 420), c =>
        {
            using var top = Vertical(new SKRect(0, 0, Width, 420), WithAlpha(theme.Dark, 0.75f), WithAlpha(theme.Dark, 0));
            c.DrawRect(0, 0, Width, 420, top);
        });
        _title = Sprite.Render(_k, new SKRect(0, 0, Width, 460), c => CreativeLayouts.TitleBlock(c, s, 960, 190, 1, 1));
        // At least one caption is made even without promos, which also keeps the slot division in
        // Draw away from zero. Tagline is asked for indexes up to the last promo plus variant, so
        // it has to accept numbers past the end of the list.
        _captions = Enumerable.Range(0, Math.Max(1, s.Promos.Count)).Select(i =>
        {
            var text = s.Tagline(i + variant);
            using var font = FittedFont(text, 54, 1400);
            // The pill has 50 units of padding at each end, and the sprite 10 more so the edge
            // stroke is not cut. Text 600 wide gives half = 350, a pill from 610 to 1310 and a
            // sprite from 600 to 1320.
            var half = (font.MeasureText(text) + 100) / 2;
            // Render runs the drawing before it returns, so the font is still alive inside it;
            // ToArray likewise forces the work to happen now, once.
            return Sprite.Render(_k, new SKRect(960 - half - 10, 930, 960 + half + 10, 1050), c =>
            {
                var pill = new SKRect(960 - half, 940, 960 + half, 1040);
                using (var bg = Fill(WithAlpha(theme.Dark, 0.78f)))
                    c.DrawRoundRect(pill, 50, 50, bg);
                using (var edge = Stroke(theme.Accent, 5))
                    c.DrawRoundRect(pill, 50, 50, edge);
                Caption(c, text, 960, 1009, font, SKTextAlign.Center, SKColors.White);
            });
        }).ToArray();
        _icon = Sprite.Render(_k, new SKRect(790, 190, 1130, 540),
            c => IconTile(c, new SKRect(810, 210, 1110, 510), theme.DrawIcon));
        _endTitle = Sprite.Render(_k, new SKRect(0, 540, Width, 760), c =>
        {
            using var font = FittedFont(s.Project.Name, 96, 1600);
            Headline(c, s.Project.Name, 960, 640, font, SKTextAlign.Center, theme.TitleTop, theme.TitleBottom, theme.Dark);
            RatingStars(c, 960 - 26 * 5.5f, 715, 26, s.Rating);
        });
        // The area leaves 40 units around the 720 by 160 button, since anything drawn outside a
        // sprite's bounds is lost.
        _button = Sprite.Render(_k, new SKRect(560, 760, 1360, 1000), c =>
            Button(c, variant == 0 ? "DOWNLOAD FREE" : "PLAY FREE NOW", 960, 880, 720, 160, theme.Accent));
    }

    public void Draw(SKCanvas c, float t)
    {
        var theme = _s.Theme;
        // The backdrop is already in output pixels, so it must be placed before the canvas is
        // scaled.
        c.DrawImage(_backdrop, 0, 0);
        c.Save();
        c.Scale(_k);
        // Only the world's clock is shifted by the variant; title, captions and end card keep to
        // the video's own time.
        theme.DrawWorld(c, t + _variant * 3.1f, 0.5f);
        _topShade.Draw(c, 1);

        var endStart = _duration - 3f;
        // Title: pops in, then stays until the end card takes over.
        var pop = Progress(t, 0.3f, 0.8f);
        var fadeOut = 1 - Progress(t, endStart, 0.4f);
        // The title is opaque after a third of its pop while it goes on growing from 0.4 to full
        // size.
        if (pop > 0 && fadeOut > 0)
            _title.Draw(c, Math.Min(1, pop * 3) * fadeOut, 0.4f + 0.6f * EaseBack(pop), new SKPoint(960, 190));

        // Promo lines, one after the other, sliding in from the left and out to the right.
        var slot = (endStart - CaptionsStart - 0.2f) / _captions.Length;
        if (t >= CaptionsStart && t < endStart)
        {
            // The clamp covers the last 0.2 s: with the numbers above, t = 11.9 gives 10.1 / 2.5 =
            // 4, held to 3, and that caption has by then slid out.
            var i = Math.Min(_captions.Length - 1, (int)((t - CaptionsStart) / slot));
            var local = t - CaptionsStart - i * slot;
            var slideIn = Ease(Progress(local, 0, 0.4f));
            var slideOut = Progress(local, slot - 0.35f, 0.35f);
            _captions[i].Draw(c, slideIn * (1 - slideOut), dx: (1 - slideIn) * -1400 + slideOut * 1400);
        }

        if (t >= endStart) EndCard(c, t - endStart);
        c.Restore();
    }

    private void EndCard(SKCanvas c, float t)
    {
        var theme = _s.Theme;
        // The shade goes down first, over world and title alike, so the icon, name and button that
        // follow stand clear of it.
        using (var shade = Fill(WithAlpha(theme.Dark, 0.82f * Ease(Progress(t, 0, 0.5f)))))
            c.DrawRect(0, 0, Width, Height, shade);
        Glow(c, 960, 360, 420 * Ease(Progress(t, 0, 0.6f)), WithAlpha(theme.Accent, 0.45f));

        var icon = EaseBack(Progress(t, 0.1f, 0.6f));
        if (icon > 0) _icon.Draw(c, 1, icon, new SKPoint(960, 360));
        var title = Progress(t, 0.35f, 0.4f);
        if (title > 0) _endTitle.Draw(c, title, dy: (1 - Ease(title)) * 40);
        var button = Progress(t, 0.7f, 0.4f);
        if (button > 0)
        {
            // The beat starts at scale 1 as the button appears, then swings 5 percent either way,
            // three half-waves a second: at t = 0.867 it reaches 1.05.
            var pulse = 1 + 0.05f * MathF.Sin((t - 0.7f) * MathF.PI * 3);
            _button.Draw(c, Math.Min(1, button * 2), EaseBack(button) * pulse, new SKPoint(960, 880));
        }
    }

    public void Dispose()
    {
        // The theme and subject belong to the caller and are left alone.
        _backdrop.Dispose();
        foreach (var sprite in (Sprite[])[_topShade, _title, _icon, _endTitle, _button, .. _captions])
            sprite.Dispose();
    }

    /// <summary>A piece of lettering or art drawn once at the video's resolution, placed on many frames.</summary>
    private sealed class Sprite(SKImage image, SKRect bounds) : IDisposable
    {
        private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

        /// <param name="k">Pixels per unit of the 1920×1080 layout.</param>
        /// <param name="bounds">What the drawing covers, in layout units.</param>
        public static Sprite Render(float k, SKRect bounds, Action<SKCanvas> draw)
        {
            var info = new SKImageInfo((int)MathF.Ceiling(bounds.Width * k), (int)MathF.Ceiling(bounds.Height * k),
                SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("cannot make a drawing surface");
            surface.Canvas.Clear(SKColors.Transparent);
            surface.Canvas.Scale(k);
            surface.Canvas.Translate(-bounds.Left, -bounds.Top);
            draw(surface.Canvas);
            // Pixel counts are rounded up, so the area is worked back from them: 340 units at k =
            // 2/3 become 227 pixels, or 340.5 units. Placed at the old 340 the image would be
            // squeezed slightly and blur.
            var size = new SKRect(bounds.Left, bounds.Top, bounds.Left + info.Width / k, bounds.Top + info.Height / k);
            // The snapshot outlives the surface, and the new sprite owns it.
            return new Sprite(surface.Snapshot(), size);
        }

        /// <summary>Places the drawing (canvas in layout units), faded, scaled about a pivot and moved.</summary>
        public void Draw(SKCanvas c, float alpha, float scale = 1, SKPoint pivot = default, float dx = 0, float dy = 0)
        {
            // Leaving before Save keeps the canvas state balanced and skips sprites that would not
            // show.
            if (alpha <= 0 || scale <= 0) return;
            c.Save();
            // The move comes before the scaling, so dx and dy are in plain layout units whatever
            // the scale.
            c.Translate(dx, dy);
            if (scale != 1)
            {
                c.Translate(pivot.X, pivot.Y);
                c.Scale(scale);
                c.Translate(-pivot.X, -pivot.Y);
            }
            // The paint's alpha fades the whole image; its white leaves the colours as they are.
            using var paint = new SKPaint { Color = WithAlpha(SKColors.White, Math.Min(1, alpha)) };
            c.DrawImage(image, bounds, Sampling, paint);
            c.Restore();
        }

        public void Dispose() => image.Dispose();
    }
}
