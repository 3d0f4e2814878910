using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// Development buttons over the gameplay screen, for builds in testing: finish an objective, lose for each
/// reason, finish a sandbox task or day, switch player, hold the clock, open the store. A small tab at the left
/// edge opens and closes the list, so it stays out of the way of the HUD.
/// </summary>
public static class DevOverlay
{
    public const string Name = "Dev Overlay";

    /// <summary>Builds the overlay when the project is in testing; null (and nothing built) in production.</summary>
    public static DevOverlayToggle? Build(int players)
    {
        if (FGLSettings.GetProjectStage() != Stage.TESTING) return null;

        var canvas = Theme.Canvas(Name, sortingOrder: 50);
        var root = canvas.transform;
        var demo = canvas.gameObject.AddComponent<FGL_Demo>();
        var toggle = canvas.gameObject.AddComponent<DevOverlayToggle>();

        var tab = Theme.Button(root, "DevTab", "DEV", Vector2.Zero, new Vector2(0, 200), new Vector2(120, 56), Theme.Palette.Green, Theme.Palette.Text);
        tab.GetComponentInChildren<Text>()!.fontSize = Theme.SmallSize - 4;
        tab.GetComponent<Image>()!.cornerRadius = 14;
        tab.onClick.AddListener(toggle.Toggle);

        var actions = new List<(string, Action)>
        {
            ("OBJECTIVE DONE", demo.ObjectiveComplete),
            ("TASK DONE", demo.TaskComplete),
            ("LOSE: TIME", () => demo.GameLoose(0)),
            ("LOSE: CRASH", () => demo.GameLoose(1)),
            ("DAY DONE", demo.DayComplete),
            ("PAUSE TIMER", demo.PauseTimer),
            ("RESUME TIMER", demo.ResumeTimer),
        };
        for (int i = 1; i <= players; i++)
        {
            int n = i;
            actions.Add(($"PLAYER {n}", () => demo.SwitchPlayer(n)));
        }
        actions.Add(("STORE", demo.OpenStore));

        const float w = 196, h = 50, gap = 10, pad = 14;
        int rows = (actions.Count + 1) / 2;
        var list = Theme.Panel(root, "DevButtons", Vector2.Zero, new Vector2(0, 266), new Vector2(2 * w + gap + 2 * pad, rows * (h + gap) - gap + 2 * pad), Theme.Palette.Panel);
        list.cornerRadius = 16;
        list.outlineWidth = 2;
        list.outlineColor = Theme.Palette.Green;
        for (int i = 0; i < actions.Count; i++)
        {
            var (label, action) = actions[i];
            var pos = new Vector2(pad + i % 2 * (w + gap), pad + i / 2 * (h + gap));
            var b = Theme.Button(list.transform, label, label, Vector2.Zero, pos, new Vector2(w, h), Theme.Palette.PanelRaised, Theme.Palette.Text);
            b.GetComponentInChildren<Text>()!.fontSize = 20;
            b.GetComponent<Image>()!.cornerRadius = 12;
            b.onClick.AddListener(action);
        }
        list.gameObject.SetActive(false);
        toggle.List = list.gameObject;
        toggle.Tab = tab;
        return toggle;
    }
}
