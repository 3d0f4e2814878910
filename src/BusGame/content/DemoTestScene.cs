using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The scene the ad demo switches to ("Test"): a plain card saying where you are, with the way back. The ad
/// controller lives on across the change, so a banner shown in the demo stays up here.
/// </summary>
public static class DemoTestScene
{
    public const string Name = VTDemo.TestScene;

    public static void Build()
    {
        var canvas = Theme.Canvas("Test Canvas");
        var ct = canvas.transform;
        UiFactory.Panel(ct, "Background", Color.FromHex("#101722")).rectTransform!.Stretch();
        Theme.Glow(ct, "Glow", new Vector2(0.5f, 0.4f), Vector2.Zero, 1400, Theme.Palette.Green.WithAlpha(0.25f));

        var card = Theme.Panel(ct, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(Theme.Portrait ? 940 : 1100, 560), Theme.Palette.PanelRaised);
        card.outlineWidth = 3;
        card.outlineColor = Theme.Palette.PanelLine;
        var c = card.transform;
        Theme.Title(c, "TEST SCENE", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(900, 100));
        Theme.Label(c, "Message",
            "You left the ad demo. The mediation controller stays loaded across scenes, so a banner shown " +
            "there stays up here.",
            Theme.BodySize, new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(Theme.Portrait ? 820 : 960, 170), TextAnchor.UpperCenter, Theme.Palette.Text);
        var back = Theme.PrimaryButton(c, "Back", "BACK TO THE DEMO", new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(520, 110));
        back.onClick.AddListener(() => SceneManager.LoadScene(VTDemoScene.Name));
    }
}
