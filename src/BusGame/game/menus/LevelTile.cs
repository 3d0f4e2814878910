/*
 * Builds a level map tile in code and keeps its look in step with the game. Build assembles the
 * button, number, three stars and padlock, then hands the parts to the component it adds to the
 * button's own object. Refresh derives the whole look from the button's interactable flag, the
 * saved level and the current level, and runs again in every LateUpdate, so nothing has to notify
 * a tile of a change.
 */
using System.Numerics;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus;

/// <summary>One tile of the level map; shows its state from its button and the selection.</summary>
public sealed class LevelTile : Behaviour
{
    private static readonly Color Open = Theme.Palette.Blue;
    private static readonly Color Done = Color.FromHex("#2F86C9");
    private static readonly Color Closed = Color.FromHex("#3A4250");
    private static readonly Color LockedOutline = Color.FromHex("#2A3040");
    private static readonly Color StarOn = Theme.Palette.Yellow;
    private static readonly Color StarOff = new(1, 1, 1, 0.18f);

    public int Level;
    public Button? Button;
    public Image? Face;
    public GameObject? Lock;
    public Image[] Stars = Array.Empty<Image>();

    internal static LevelTile Build(Transform parent, int level, Vector2 position, float size)
    {
        var button = UiFactory.Button(parent, "Level " + level, "", Open, (int)(size * 0.42f), size * 0.24f);
        button.colors = Theme.ButtonTints;
        button.gameObject.AddRect().Place(new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        var face = button.GetComponent<Image>()!;
        face.outlineWidth = 4;
        face.outlineColor = Theme.Palette.BlueDark;
        var label = button.GetComponentInChildren<Text>()!;
        label.bold = true;
        label.color = Theme.Palette.Text;
        label.shadowOffset = new Vector2(0, 4);
        // The fifth left free at the bottom matches the height of the star strip.
        label.rectTransform!.Stretch(bottom: size * 0.2f);

        var tile = button.gameObject.AddComponent<LevelTile>();
        tile.Level = level;
        tile.Button = button;
        tile.Face = face;

        var stars = UiFactory.Create("Stars", button.transform);
        stars.AddRect().Place(new Vector2(0.5f, 1), new Vector2(0, -size * 0.1f), new Vector2(size * 0.7f, size * 0.2f));
        tile.Stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var star = UiFactory.Panel(stars.transform, "Star", StarOff, 3);
            // The tile's decorations ignore raycasts so that they don't take clicks meant for the
            // button.
            star.raycastTarget = false;
            star.rotation = 45;
            // The middle star is larger; the offsets come to -0.22, 0 and 0.22 of the tile size.
            float s = size * (i == 1 ? 0.16f : 0.13f);
            star.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * size * 0.22f, i == 1 ? -size * 0.02f : 0), new Vector2(s, s));
            tile.Stars[i] = star;
        }

        var lockIcon = UiFactory.Create("Lock", button.transform);
        lockIcon.AddRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -size * 0.02f), new Vector2(size * 0.42f, size * 0.5f));
        // With a clear fill only the outline shows, which makes the shackle an open loop.
        var shackle = UiFactory.Panel(lockIcon.transform, "Shackle", Color.clear, size * 0.12f);
        shackle.outlineWidth = size * 0.06f;
        shackle.outlineColor = Theme.Palette.TextMuted;
        shackle.raycastTarget = false;
        shackle.rectTransform!.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(size * 0.28f, size * 0.32f));
        var body = UiFactory.Panel(lockIcon.transform, "Body", Theme.Palette.TextMuted, size * 0.06f);
        body.raycastTarget = false;
        body.rectTransform!.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(size * 0.42f, size * 0.3f));
        var hole = UiFactory.Panel(body.transform, "Keyhole", Closed, size * 0.04f);
        hole.raycastTarget = false;
        hole.rectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.08f, size * 0.1f));
        tile.Lock = lockIcon;
        // Gives the tile its proper look at once instead of at its first LateUpdate.
        tile.Refresh();
        return tile;
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Locked tiles show a lock, finished ones the best stars earned there, the chosen one stands out.</summary>
    public void Refresh()
    {
        if (Button is null || Face is null) return;
        bool locked = !Button.interactable;
        // The saved level itself is not finished yet: with save.Level at 4, tiles 1 to 3 count as
        // done. Without save data no tile does.
        bool done = !locked && SaveData.Instance is { } save && Level < save.Level;
        bool chosen = GameManager.Instance.CurrentLevel == Level && !locked;
        Lock?.SetActive(locked);
        // An open but unfinished level gets 0, so its stars stay faint; with 2 earned, stars 0 and
        // 1 light up.
        int earned = done ? LevelStars.Best(Level) : 0;
        for (int i = 0; i < Stars.Length; i++)
        {
            Stars[i].enabled = !locked;
            Stars[i].color = i < earned ? StarOn : StarOff;
        }
        // The order sets priority: locked beats chosen, and chosen beats done, so a finished level
        // that is selected shows the dark blue.
        Face.color = locked ? Closed : chosen ? Theme.Palette.BlueDark : done ? Done : Open;
        Face.outlineColor = locked ? LockedOutline : Theme.Palette.BlueDark;
        float scale = chosen ? 1.06f : 1f;
        transform.localScale = new Vector3(scale, scale, 1);
    }
}
