using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The first level's tutorial. The first time: six cards, one after another, each lifting the control it explains
/// (pedals, steering, objective box, map, clock, the way out) above a dark cover and naming its keys (and the
/// gamepad's, when one is connected), each closed with GOT IT. Once it has been seen to the end, later plays show one
/// card with every control on it. It lives under level 1's root, so no other level has it, and it is built switched
/// off: the briefing's PLAY starts it.
/// </summary>
public static class LevelOneTutorial
{
    /// <summary>Set in the preferences once the whole tutorial has been seen: later plays get the short one.</summary>
    public const string SeenKey = "LevelOneTutorialSeen";

    private readonly record struct Step(string Title, string Text, RectTransform? Target, Vector2 ArrowAnchor, Vector2 ArrowOffset, float ArrowAngle);

    /// <summary>Whether the whole tutorial has been seen on this machine.</summary>
    public static bool Seen => Preferences.GetInt(SeenKey, 0) == 1;

    /// <summary>Remembers that the tutorial has been seen (or, with false, forgets it).</summary>
    public static void MarkSeen(bool seen = true)
    {
        Preferences.SetInt(SeenKey, seen ? 1 : 0);
        Preferences.Save();
    }

    public static GameTutorial Build(Transform levelRoot, GameplayScreen screen, int playerIndex)
    {
        // Built in the open and then moved under the (hidden) level root.
        var go = new GameObject("Tutorial");
        var tutorial = go.AddComponent<GameTutorial>();
        tutorial.InstructionDelay = 1f;
        tutorial.TimeScale = 0f;
        tutorial.HoldBetweenCards = true;

        var canvas = Theme.Canvas("Tutorial Canvas", sortingOrder: 5);
        canvas.transform.SetParent(go.transform, worldPositionStays: false);
        var cover = Theme.Backdrop(canvas.transform, "TutorialPanel");
        cover.gameObject.SetActive(false);
        tutorial.TutorialPanel = cover.gameObject;

        var controls = screen.Controls[Math.Clamp(playerIndex, 0, screen.Controls.Count - 1)];
        var steps = Seen ? Short(controls) : Full(screen, controls);
        for (int i = 0; i < steps.Length; i++)
            tutorial.Instructions.Add(new GameTutorial.Tutorial { Instruction = Card(canvas.transform, i + 1, steps.Length, steps[i]), TargetObject = steps[i].Target });
        tutorial.SpecifyIndex();
        go.SetActive(false);
        go.transform.SetParent(levelRoot, worldPositionStays: false);
        return tutorial;
    }

    // The pad's words, after the keyboard's, when a gamepad is connected as the level is built.
    private static string Pad(string words) => Runtime.Current.Input.GamepadConnected ? " Gamepad: " + words : "";

    private static Step[] Full(GameplayScreen screen, DrivingControls controls)
    {
        var ui = screen.Interface;
        return new[]
        {
            new Step("DRIVING", "W (or the up arrow key) drives, S (or down) brakes. At a stop the bus holds: let go of S and press it again to back up. Space is the handbrake. The green and red pedals on screen work too."
                + Pad("right trigger drives, left trigger brakes, A is the handbrake."),
                controls.Pedals, new Vector2(1, 1), new Vector2(40, 70), 45),
            new Step("STEERING", "A and D (or the left and right arrow keys) turn the wheel; let go and the bus straightens along the street and settles into its lane. Take junctions below 20 km/h and the bus turns inside them. The arrow buttons on screen steer too."
                + Pad("the left stick steers."),
                controls.Steering, new Vector2(0, 1), new Vector2(-40, 70), 135),
            new Step("YOUR TASK", "The box at the top left says what to do next: pick up the passengers at the lit stop (stand fully inside its bay and the doors open), then take them to the lit drop point.",
                ui.ObjectiveText!.transform.parent!.GetComponent<RectTransform>()!, Vector2.Zero, new Vector2(-40, -70), 225),
            new Step("THE MAP", "The map shows where you are and the way to go: first to the stop, then to the drop point. Both glow when you get close. C changes the camera.",
                screen.Navigation.GetComponent<RectTransform>()!, new Vector2(1, 0), new Vector2(40, -70), 315),
            new Step("THE CLOCK", "Finish before the clock runs out: the more time is left, the more coins you earn. Five crashes also end the level. Escape pauses the game and the clock.",
                ui.GameTimer!.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, -96), 270),
            new Step("STUCK?", $"Press R (or this button) and the bus is put back on the road, facing along its lane. It costs {BusRescue.CostSeconds} seconds of the clock, and no damage.",
                screen.RescueButton.GetComponent<RectTransform>()!, new Vector2(1, 0), new Vector2(40, -70), 315),
        };
    }

    private static Step[] Short(DrivingControls controls) => new[]
    {
        new Step("CONTROLS", $"W / S drive and brake (S again at a stop backs up), A / D steer, Space handbrake, R back on the road ({BusRescue.CostSeconds} s), C camera, Escape pause."
            + Pad("triggers drive and brake, left stick steers, A handbrake."),
            controls.Pedals, new Vector2(1, 1), new Vector2(40, 70), 45),
    };

    private static GameObject Card(Transform canvas, int number, int count, Step step)
    {
        var card = Theme.Panel(canvas, $"Instruction {number}", new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(860, 360), Theme.Palette.PanelRaised);
        card.outlineWidth = 4;
        card.outlineColor = Theme.Palette.Yellow;
        var t = card.transform;
        var title = Theme.Label(t, "Title", step.Title, Theme.HeadingSize - 6, Vector2.Zero, new Vector2(40, 26), new Vector2(600, 56),
            TextAnchor.MiddleLeft, Theme.Palette.Yellow, bold: true);
        title.rectTransform!.pivot = Vector2.Zero;
        Theme.Label(t, "Step", $"{number} / {count}", Theme.SmallSize - 4, new Vector2(1, 0), new Vector2(-40, 34), new Vector2(160, 40),
            TextAnchor.MiddleRight, Theme.Palette.TextMuted, bold: true);
        var text = Theme.Label(t, "Text", step.Text, Theme.BodySize - 6, Vector2.Zero, new Vector2(40, 90), new Vector2(780, 150),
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
