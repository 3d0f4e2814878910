/*
 * Checks the list of draw commands that the UI produces, in order, from a canvas tree and from
 * immediate-mode OnGUI calls. Each test builds its own UiFixture, arranges elements under its
 * root, and compares the bounds, texture coordinates, colours and order of the commands that Draw
 * returns. Many assertions pick commands by index, so the order in which elements are created is
 * part of the test. A change to a canvas element shows in the next Draw, while GUI labels need a
 * Host.Step first, because that is what runs OnGUI.
 */
using System.Numerics;

namespace CityBus.Engine.Tests.UI;

public class DrawTests
{
    // The image sits at (100, 200), 400 × 100 pixels.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 100, 200, 100, 100, 0, 0, 0.25f, 1, 360)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 400, 200, 100, 100, 0.75f, 0, 0.25f, 1, 360)]
    [InlineData(FillMethod.Vertical, 0, 0.3f, 100, 270, 400, 30, 0, 0.7f, 1, 0.3f, 360)]
    [InlineData(FillMethod.Vertical, 1, 0.3f, 100, 200, 400, 30, 0, 0, 1, 0.3f, 360)]
    [InlineData(FillMethod.Radial360, 0, 0.5f, 100, 200, 400, 100, 0, 0, 1, 1, 180)]
    [InlineData(FillMethod.Horizontal, 0, 1.7f, 100, 200, 400, 100, 0, 0, 1, 1, 360)]
    public void Fill_amount_shows_in_bounds_and_texture_coordinates(FillMethod method, int origin, float amount,
        float x, float y, float w, float h, float u, float v, float uw, float vh, float radial)
    {
        // Y grows downwards, and vertical origin 0 fills from the bottom: 0.3 of 100 pixels leaves
        // a strip 30 high at y = 200 + 100 - 30 = 270, with v starting at 0.7. Horizontal origin 1
        // fills from the right: 0.25 of 400 gives x = 500 - 100 = 400 and u = 0.75. A radial fill
        // keeps the full rectangle and only sets the angle, 0.5 × 360 = 180. The amount 1.7 is
        // clamped to 1.
        using var f = new UiFixture();
        var img = f.Panel("Bar", f.Root, Vector2.Zero, new(100, 200), new(400, 100), Color.green);
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        var cmd = f.Only(Color.green);
        UiFixture.Equal(new Rect(x, y, w, h), cmd.Bounds);
        UiFixture.Equal(new Rect(u, v, uw, vh), cmd.Uv, 1e-4f);
        Assert.Equal(radial, cmd.RadialFill, 3);
    }

    [Fact]
    public void Empty_fill_draws_nothing_but_a_simple_image_ignores_the_fill()
    {
        using var f = new UiFixture();
        var img = f.Panel("Bar", f.Root, Vector2.Zero, Vector2.Zero, new(400, 100), Color.green);
        // A negative amount is stored as 0. The image still has its default type here, so it keeps
        // its full width of 400; only the Filled type turns the zero into no command at all.
        img.fillAmount = -3;
        Assert.Equal(0, img.fillAmount);
        Assert.Equal(400, f.Only(Color.green).Bounds.width);
        img.type = ImageType.Filled;
        Assert.Empty(f.Draw());
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_every_colour_below_it()
    {
        using var f = new UiFixture();
        var outer = UiFactory.Create("Outer", f.Root);
        var outerGroup = outer.AddComponent<CanvasGroup>();
        outerGroup.alpha = 0.5f;
        var inner = UiFactory.Create("Inner", outer.transform);
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = f.Panel("Img", inner.transform, Vector2.Zero, Vector2.Zero, new(10, 10), new Color(1, 0, 0, 0.8f));
        img.outlineWidth = 2;
        img.outlineColor = Color.white;
        var text = UiFactory.Label(inner.transform, "Txt", "hi");
        var raw = UiFactory.Create("Raw", outer.transform).AddComponent<RawImage>();

        var cmds = f.Draw();
        // Nested groups multiply to 0.5 × 0.5 = 0.25. The image's own alpha makes its fill 0.8 ×
        // 0.25 = 0.2, and its white outline is a separate command at 0.25, as is the text. The raw
        // image sits under the outer group alone and gets 0.5.
        Assert.Equal(new[] { 0.2f, 0.25f, 0.25f, 0.5f }, cmds.Select(c => MathF.Round(c.Color.a, 4)));
        Assert.Equal(2, cmds[1].Outline);
        Assert.Equal((UiDrawKind.Text, "hi"), (cmds[2].Kind, cmds[2].Text));

        // The inner group now counts alone, so the image has 0.8 × 0.5 = 0.4, and its outline and
        // the text 0.5.
        inner.GetComponent<CanvasGroup>()!.ignoreParentGroups = true;
        Assert.Equal(new[] { 0.4f, 0.5f, 0.5f, 0.5f }, f.Draw().Select(c => MathF.Round(c.Color.a, 4)));

        // At alpha 0 the raw image leaves the list rather than staying as an invisible command.
        // The inner elements remain because their group still ignores the outer one.
        outerGroup.alpha = 0;
        Assert.Equal(new[] { 0.4f, 0.5f, 0.5f }, f.Draw().Select(c => MathF.Round(c.Color.a, 4)));
        inner.GetComponent<CanvasGroup>()!.ignoreParentGroups = false;
        Assert.Empty(f.Draw());
        _ = (text, raw);
    }

    [Fact]
    public void Raw_image_passes_its_uv_rect_and_preserve_aspect_fits_the_picture()
    {
        using var f = new UiFixture();
        // Two pixels of four bytes each; the 2:1 shape is what the aspect check below relies on.
        var tex = Texture.FromPixels(2, 1, new byte[8]);
        var raw = UiFactory.Create("Raw", f.Root).AddComponent<RawImage>();
        raw.texture = tex;
        raw.uvRect = new Rect(0.5f, 0, 0.5f, 1);
        var img = f.Panel("Img", f.Root, Vector2.Zero, Vector2.Zero, new(100, 100), Color.red);
        img.texture = tex;
        img.preserveAspect = true;

        var cmds = f.Draw();
        Assert.Same(tex, cmds[0].Texture);
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), cmds[0].Uv);
        // A 2:1 picture in a 100 × 100 box becomes 100 × 50, centred with 25 pixels free above and
        // below.
        UiFixture.Equal(new Rect(0, 25, 100, 50), cmds[1].Bounds);
    }

    private sealed class Hud : Behaviour
    {
        /// <summary>
        /// Mutable so that the test can change the label between two passes.
        /// </summary>
        public string? Text = "FPS :60";

        protected internal override void OnGUI()
        {
            GUI.Label(new Rect(5, 40, 200, 50), Text, new GuiStyle { fontSize = 32 });
        }
    }

    [Fact]
    public void Labels_of_the_last_gui_pass_come_after_the_canvases()
    {
        using var f = new UiFixture();
        f.Panel("P", f.Root, Vector2.Zero, Vector2.Zero, new(10, 10), Color.red);
        var hud = new GameObject("Hud").AddComponent<Hud>();
        // The step runs OnGUI, and the label it records is appended after the panel's command by
        // Draw.
        f.Host.Step();
        var cmds = f.Draw();
        Assert.Equal(2, cmds.Count);
        Assert.Equal((UiDrawKind.Text, "FPS :60", 32f), (cmds[1].Kind, cmds[1].Text, cmds[1].FontSize));
        UiFixture.Equal(new Rect(5, 40, 200, 50), cmds[1].Bounds);

        // The next pass replaces them; a behaviour that stopped drawing leaves nothing behind.
        hud.Text = "Pause";
        f.Host.Step();
        Assert.Equal("Pause", f.Draw()[1].Text);
        // OnGUI is not called on a disabled behaviour, so the next pass records no label and only
        // the panel is left.
        hud.enabled = false;
        f.Host.Step();
        Assert.Single(f.Draw());
    }

    private sealed class Back : Behaviour
    {
        protected internal override void OnGUI()
        {
            // The front label is issued first on purpose: only sorting by depth, larger values
            // earlier, can put the box before it.
            GUI.depth = 0;
            GUI.Label(new Rect(0, 0, 10, 10), "front");
            GUI.depth = 2;
            GUI.Box(new Rect(0, 0, 10, 10), "back");
        }
    }

    [Fact]
    public void Deeper_labels_are_drawn_first()
    {
        using var f = new UiFixture();
        new GameObject("G").AddComponent<Back>();
        f.Host.Step();
        var cmds = f.Draw();
        // The box makes two commands, its rectangle and its text, and both precede the label of
        // depth 0.
        Assert.Equal(new[] { UiDrawKind.Rect, UiDrawKind.Text, UiDrawKind.Text }, cmds.Select(c => c.Kind));
        Assert.Equal(new[] { "back", "front" }, cmds.Skip(1).Select(c => c.Text));
    }

    [Fact]
    public void Text_shadow_is_drawn_first_and_rotation_reaches_the_command()
    {
        // At this size canvas units come out halved: position 100 becomes 50, the size 200 × 60
        // becomes 100 × 30, and the shadow offset (4, 6) becomes (2, 3), which puts the shadow at
        // (52, 53).
        using var f = new UiFixture(960, 540);
        var text = UiFactory.Label(f.Root, "T", "12:30", fontSize: 40);
        text.rectTransform!.Place(Vector2.Zero, new(100, 100), new(200, 60));
        text.shadowOffset = new(4, 6);
        text.shadowColor = Color.black;
        var needle = f.Panel("Needle", f.Root, Vector2.Zero, Vector2.Zero, new(20, 80), Color.red);
        needle.rotation = 135;

        var cmds = f.Draw();
        Assert.Equal(new[] { Color.black, Color.white, Color.red }, cmds.Select(c => c.Color));
        UiFixture.Equal(new Rect(52, 53, 100, 30), cmds[0].Bounds);
        UiFixture.Equal(new Rect(50, 50, 100, 30), cmds[1].Bounds);
        Assert.Equal(135, cmds[2].Rotation);
        Assert.Equal(0, cmds[1].Rotation);
    }

    [Fact]
    public void The_keyboard_focus_draws_a_light_ring_edged_in_dark_round_the_button_over_what_it_shows()
    {
        using var f = new UiFixture();
        var dark = new Color(0.2f, 0.22f, 0.26f);
        var b = UiFactory.Button(f.Root, "No", "NO, THANKS", dark);
        b.rectTransform!.Place(Vector2.Zero, new(100, 200), new(300, 80));
        // The count without focus is the baseline, so the test does not depend on how many
        // commands a button itself needs.
        int plain = f.Draw().Count;

        b.keyboardFocus = true;
        var cmds = f.Draw();
        Assert.Equal(plain + 2, cmds.Count);
        // The focus commands come last, the dark edge before the light ring, so the ring is
        // painted over the edge.
        var (edge, ring) = (cmds[^2], cmds[^1]);
        var button = cmds.First(c => c.Kind == UiDrawKind.Rect && c.Outline == 0);
        foreach (var r in new[] { edge, ring })
        {
            Assert.Equal(UiDrawKind.Rect, r.Kind);
            Assert.True(r.Outline > 0);
            // Outside the button's edge, all round, with its corners rounded as the button's are.
            Assert.True(r.Bounds.x < button.Bounds.x && r.Bounds.y < button.Bounds.y && r.Bounds.xMax > button.Bounds.xMax && r.Bounds.yMax > button.Bounds.yMax);
            Assert.True(r.CornerRadius > button.CornerRadius);
        }
        Assert.True(UiFixture.Near(Color.white, ring.Color), $"the ring is {ring.Color}");
        Assert.True(edge.Color.r + edge.Color.g + edge.Color.b < 0.5f && edge.Outline > ring.Outline, "a dark edge on both sides of the ring");
        // The ring must start at least FocusRingGap to the left of the button, with 0.01 allowed
        // for rounding.
        Assert.True(ring.Bounds.x - button.Bounds.x < -UiSystem.FocusRingGap + 0.01f, "a gap between the button and its ring");

        // A button that cannot be pressed shows no ring, whatever the keys say.
        b.interactable = false;
        // keyboardFocus is still true here, so the ring's absence comes from interactable alone.
        Assert.Equal(plain, f.Draw().Count);
    }
}
