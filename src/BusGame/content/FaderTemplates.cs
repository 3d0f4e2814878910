using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// The fader the fade system clones: a black cover over the whole window on a canvas above every screen, with
/// a canvas group whose alpha the animation drives and which takes the pointer while the screen is covered
/// or fading. Animator: Idle (clear) → FadeOut (black in) → Covered → FadeIn (black out) → Idle, each fade one
/// second at speed 1, played in real time so it runs while the game is paused. The end of the fade-out calls
/// <see cref="FadeEvents.OnFadeCompleted"/>.
/// </summary>
public static class FaderTemplates
{
    public const string LandscapePath = "KelvoInteractive/FadeSystem/Fader (Landscape)";
    public const string PortraitPath = "KelvoInteractive/FadeSystem/Fader (Portrait)";

    /// <summary>Above every screen, pop-up and ad canvas.</summary>
    public const int SortingOrder = 1000;

    /// <summary>Length of each half of the fade at speed 1, in seconds.</summary>
    public const float ClipLength = 1f;

    public static void Register(Runtime runtime)
    {
        runtime.Templates.Register(LandscapePath, () => Build(portrait: false));
        runtime.Templates.Register(PortraitPath, () => Build(portrait: true));
    }

    public static GameObject Build(bool portrait)
    {
        var canvas = UiFactory.CreateCanvas(portrait ? "Fader (Portrait)" : "Fader (Landscape)", SortingOrder, portrait);
        var root = canvas.gameObject;
        var group = root.AddComponent<CanvasGroup>();
        var cover = UiFactory.Panel(root.transform, "Cover", Color.black);
        cover.rectTransform!.Stretch();
        var events = root.AddComponent<FadeEvents>();
        var animator = root.AddComponent<Animator>();
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        animator.runtimeAnimatorController = Controller(group, events);
        return root;
    }

    private static AnimatorController Controller(CanvasGroup group, FadeEvents events)
    {
        var c = new AnimatorController();
        c.AddFloat("Speed", 1f);
        c.AddTrigger("FadeOut");
        c.AddTrigger("FadeIn");

        var idle = c.AddState("Idle", new AnimationClip("Idle", ClipLength, _ => Show(group, 0f, blocks: false)));
        var fadeOut = c.AddState("FadeOut", new AnimationClip("FadeOut", ClipLength, t => Show(group, t, blocks: true))
            .AddEvent(1f, events.OnFadeCompleted));
        fadeOut.speedParameter = "Speed";
        var covered = c.AddState("Covered", new AnimationClip("Covered", ClipLength, _ => Show(group, 1f, blocks: true)));
        var fadeIn = c.AddState("FadeIn", new AnimationClip("FadeIn", ClipLength, t => Show(group, 1f - t, blocks: true)));
        fadeIn.speedParameter = "Speed";

        idle.AddTransition(fadeOut).WhenTrigger("FadeOut");
        fadeOut.AddTransition(covered).AfterExitTime(1f);
        covered.AddTransition(fadeIn).WhenTrigger("FadeIn");
        fadeIn.AddTransition(idle).AfterExitTime(1f);
        c.defaultState = idle;
        return c;
    }

    private static void Show(CanvasGroup group, float alpha, bool blocks)
    {
        group.alpha = alpha;
        group.blocksRaycasts = blocks;
    }
}
