/*
 * Builds the level map in one call to Build: the 3D depot behind, then a header, a board of tiles,
 * a description panel and two buttons on a canvas. The tile grid is computed from the number of
 * playable levels, so tiles shrink as rows are added. The controller component is created early
 * because the buttons bind to its methods, and it receives its panel, highlight and texts at the
 * end, once they exist. CoinPill is internal, so other screens in the assembly can show the same
 * balance.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The level map: a bus depot at dusk behind a panel of numbered level tiles (stars on finished levels, a lock
/// on closed ones, a yellow frame on the chosen one), a description of the chosen level, Back and Next.
/// </summary>
public static class LevelSelectionScene
{
    /// <summary>
    /// Taken from the Scenes member with nameof, so a rename there carries over to this string.
    /// </summary>
    public const string Name = nameof(Scenes.LevelSelection);
    private const int Columns = 5;

    public static void Build()
    {
        Backdrop();

        var controller = new GameObject("LevelSelection").AddComponent<FGL_LevelSelection>();
        // At least one level, so a count of zero still gives a tile, and a negative one cannot
        // reach Enumerable.Range below, which throws on it.
        int levels = Math.Max(1, FGLSettings.GetPlayableLevels());

        // Portrait stacks the same parts in a narrower column with fewer tiles to a row.
        bool portrait = Theme.Portrait;
        // Orientation is read once here, so a layout already built does not follow a later
        // rotation; Build has to run again.
        float width = portrait ? 980 : 1500;
        int columns = portrait ? 3 : Columns;
        float boardHeight = portrait ? 1160 : 640;

        var canvas = Theme.Canvas("Canvas");
        var root = canvas.transform;
        var header = Theme.Panel(root, "Header", new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(width, 120));
        Theme.Title(header.transform, "SELECT LEVEL", new Vector2(0, 0.5f), new Vector2(portrait ? 40 : 50, 0), new Vector2(portrait ? 600 : 800, 100), TextAnchor.MiddleLeft).rectTransform!.pivot = new Vector2(0, 0.5f);
        CoinPill(header.transform, new Vector2(1, 0.5f), new Vector2(portrait ? -30 : -40, 0));

        var board = Theme.Panel(root, "Board", new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(width, boardHeight), Theme.Palette.Panel.WithAlpha(0.55f));
        var panel = UiFactory.Create("LevelsPanel", board.transform);
        panel.AddRect().Stretch(60, 50, 60, 50);

        // Integer division rounded up: 12 levels in 5 columns give (12 + 4) / 5 = 3 rows.
        int rows = (levels + columns - 1) / columns;
        // What the board leaves inside the panel's insets, 60 at each side and 50 at top and
        // bottom; change them together.
        float innerW = width - 120, innerH = boardHeight - 100;
        // The tighter of width and height sets the square tile. For 10 levels in landscape: width
        // allows (1380 - 160) / 5 = 244, height (540 - 34) / 2 = 253, so the cell is 244.
        float cell = Math.Min((innerW - 40 * (columns - 1)) / columns, (innerH - 34 * (rows - 1)) / rows);
        // Small tiles get a proportionally smaller gap; from a cell of about 182 upwards it stays
        // at 40.
        float gap = Math.Min(40, cell * 0.22f);
        float gridW = columns * cell + (columns - 1) * gap;
        float gridH = rows * cell + (rows - 1) * gap;
        for (int i = 0; i < levels; i++)
        {
            int r = i / columns, c = i % columns;
            // A short last row sits in the middle.
            float indent = (columns - Math.Min(columns, levels - r * columns)) * (cell + gap) / 2;
            // Offset of the tile's centre from the grid's middle. With 12 levels in 5 columns the
            // last row holds 2 tiles, so its indent is 3 / 2 = 1.5 steps; full rows get 0.
            var pos = new Vector2(-gridW / 2 + cell / 2 + c * (cell + gap) + indent, -gridH / 2 + cell / 2 + r * (cell + gap));
            // Levels are numbered from 1, the loop from 0.
            LevelTile.Build(panel.transform, i + 1, pos, cell);
        }

        var highlight = UiFactory.Create("HighlightState", board.transform);
        var frame = highlight.AddComponent<Image>();
        // A clear fill leaves just the outline visible, so the tile under the frame can still be
        // seen.
        frame.color = Color.clear;
        frame.outlineWidth = 8;
        frame.outlineColor = Theme.Palette.Yellow;
        frame.cornerRadius = cell * 0.24f;
        // Without this the frame could take the clicks meant for the tile beneath it.
        frame.raycastTarget = false;
        highlight.AddRect().Stretch();

        float infoHeight = portrait ? 150 : 90;
        // The board starts at 180, so 200 + boardHeight leaves 20 units between its lower edge and
        // this panel.
        var info = Theme.Panel(root, "InfoPanel", new Vector2(0.5f, 0), new Vector2(0, 200 + boardHeight), new Vector2(width, infoHeight), Theme.Palette.PanelRaised);
        var infoText = Theme.Label(info.transform, "InfoText", "", Theme.BodySize, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 80, infoHeight - 10));

        var back = Theme.SecondaryButton(root, "BackButton", "BACK", new Vector2(0, 1), new Vector2(60, -50), new Vector2(300, 100));
        back.onClick.AddListener(controller.BackButton);
        var next = Theme.PrimaryButton(root, "NextButton", "NEXT", new Vector2(1, 1), new Vector2(-60, -50), new Vector2(360, 100));
        next.onClick.AddListener(controller.NextButton);
        next.gameObject.AddComponent<KeyDefault>();

        controller.LevelsPanel = panel;
        controller.HighlightState = highlight;
        controller.HighlightOffset = 10;
        controller.InfoPanel = info.gameObject;
        controller.InfoText = infoText;
        controller.EnableLevelInfo = true;
        // Entry 0 describes level 1, so the index is the level number minus one.
        controller.LevelInfo = Enumerable.Range(1, levels).Select(LevelCatalogue.Summary).ToArray();
    }

    /// <summary>A coin balance in a rounded pill, right-aligned at <paramref name="position"/>.</summary>
    internal static Text CoinPill(Transform parent, Vector2 anchor, Vector2 position)
    {
        var pill = UiFactory.Panel(parent, "Coins", Theme.Palette.PanelRaised, 36);
        pill.rectTransform!.Place(anchor, position, new Vector2(300, 72));
        var coin = UiFactory.Panel(pill.transform, "Coin", Theme.Palette.Yellow, 26);
        coin.outlineWidth = 5;
        coin.outlineColor = Theme.Palette.YellowDark;
        coin.raycastTarget = false;
        coin.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(52, 52));
        var amount = Theme.Label(pill.transform, "CoinsAmount", "0", Theme.HeadingSize - 8, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(210, 64), TextAnchor.MiddleRight, bold: true);
        // The pivot on the right edge keeps the number's end fixed while longer amounts use the
        // space to the left, up to the coin.
        amount.rectTransform!.pivot = new Vector2(1, 0.5f);
        amount.gameObject.AddComponent<CoinsLabel>();
        return amount;
    }

    private static void Backdrop()
    {
        RenderSettings.skyTopColor = Color.FromHex("#27355C");
        RenderSettings.skyHorizonColor = Color.FromHex("#E7936A");
        RenderSettings.fogColor = Color.FromHex("#B98A78");
        // Fog starts well behind the depot's origin, which is about 27.5 units from the camera.
        RenderSettings.fogStartDistance = 60;
        RenderSettings.fogEndDistance = 220;
        RenderSettings.ambientLight = new Color(0.38f, 0.38f, 0.46f);

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().fieldOfView = 52;
        cam.transform.position = new Vector3(0, 9, -26);
        cam.transform.LookAt(new Vector3(0, 2.5f, 4));

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.intensity = 0.95f;
        light.color = Color.FromHex("#FFD2A8");
        sun.transform.eulerAngles = new Vector3(35, -40, 0);

        Depot.Build(Vector3.Zero);
    }
}
