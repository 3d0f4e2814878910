using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The first level's tutorial: five cards, one after another, each lifting the control it explains (steering,
/// pedals, objective box, map, clock) above a dark cover, and each closed with GOT IT. It lives under level 1's
/// root, so no other level has it, and it is built switched off: the briefing's PLAY starts it.
/// </summary>
public static class LevelOneTutorial
{
    private readonly record struct Step(string Title, string Text, RectTransform Target, Vector2 ArrowAnchor, Vector2 ArrowOffset, float ArrowAngle);

    public static GameTutorial Build(Transform levelRoot, GameplayScreen screen, int playerIndex)
    {
        // Built in the open and then moved under the (hidden) level root.
        var go = new GameObject("Tutorial");
        var tutorial = go.AddComponent<GameTutorial>();
        tutorial.InstructionDelay = 1f;
        tutorial.TimeScale = 0f;

        var canvas = Theme.Canvas("Tutorial Canvas", sortingOrder: 5);
        canvas.transform.SetParent(go.transform, worldPositionStays: false);
        var cover = Theme.Backdrop(canvas.transform, "TutorialPanel");
        cover.gameObject.SetActive(false);
        tutorial.TutorialPanel = cover.gameObject;

        var controls = screen.Controls[Math.Clamp(playerIndex, 0, screen.Controls.Count - 1)];
        var ui = screen.Interface;
        var steps = new[]
        {
            new Step("STEERING", "Hold the arrow buttons to turn the wheel left or right.",
                controls.Steering, new Vector2(0, 1), new Vector2(-40, 70), 135),
            new Step("PEDALS", "Press the green pedal to drive and the red one to brake. Stop fully inside a stop's bay to open the doors.",
                controls.Pedals, new Vector2(1, 1), new Vector2(40, 70), 45),
            new Step("YOUR TASK", "The box at the top left says what to do next: pick up the passengers at the lit stop, then take them to the lit drop point.",
                ui.ObjectiveText!.transform.parent!.GetComponent<RectTransform>()!, Vector2.Zero, new Vector2(-40, -70), 225),
            new Step("THE MAP", "The map shows where you are and the way to go: first to the stop, then to the drop point. Both glow when you get close.",
                screen.Navigation.GetComponent<RectTransform>()!, new Vector2(1, 0), new Vector2(40, -70), 315),
            new Step("THE CLOCK", "Finish before the clock runs out: the more time is left, the more coins you earn. Five crashes also end the level.",
                ui.GameTimer!.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, -96), 270),
        };
        for (int i = 0; i < steps.Length; i++)
            tutorial.Instructions.Add(new GameTutorial.Tutorial { Instruction = Card(canvas.transform, i + 1, steps.Length, steps[i]), TargetObject = steps[i].Target });
        tutorial.SpecifyIndex();
        go.SetActive(false);
        go.transform.SetParent(levelRoot, worldPositionStays: false);
        return tutorial;
    }

    private static GameObject Card(Transform canvas, int number, int count, Step step)
    {
        var card = Theme.Panel(canvas, $"Instruction {number}", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(860, 300), Theme.Palette.PanelRaised);
        card.outlineWidth = 4;
        card.outlineColor = Theme.Palette.Yellow;
        var t = card.transform;
        var title = Theme.Label(t, "Title", step.Title, Theme.HeadingSize - 6, Vector2.Zero, new Vector2(40, 26), new Vector2(600, 56),
            TextAnchor.MiddleLeft, Theme.Palette.Yellow, bold: true);
        title.rectTransform!.pivot = Vector2.Zero;
        Theme.Label(t, "Step", $"{number} / {count}", Theme.SmallSize - 4, new Vector2(1, 0), new Vector2(-40, 34), new Vector2(160, 40),
            TextAnchor.MiddleRight, Theme.Palette.TextMuted, bold: true);
        var text = Theme.Label(t, "Text", step.Text, Theme.BodySize - 4, Vector2.Zero, new Vector2(40, 90), new Vector2(780, 90),
            TextAnchor.UpperLeft, Theme.Palette.Text);
        text.rectTransform!.pivot = Vector2.Zero;
        Theme.PrimaryButton(t, "GotItButton", "GOT IT", new Vector2(1, 1), new Vector2(-30, -30), new Vector2(300, 90));

        var arrow = UiFactory.Create("Pointer", t).AddComponent<Image>();
        arrow.texture = Icons.Forward;
        arrow.color = Theme.Palette.Yellow;
        arrow.rotation = step.ArrowAngle;
        arrow.raycastTarget = false;
        arrow.rectTransform!.Place(step.ArrowAnchor, step.ArrowOffset, new Vector2(110, 110));
        arrow.gameObject.AddComponent<PointerNudge>().Direction = step.ArrowAngle;

        card.gameObject.SetActive(false);
        return card.gameObject;
    }
}
