using System.Collections;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Walks the player through a queue of on-screen instructions, one at a time, lifting the control each one talks
/// about above a darkening panel; dismissing the last one completes one objective of the level.
/// <para>
/// Scene set-up: the component sits on an object that stays active (its waits stop when its object is hidden,
/// so not on <see cref="TutorialPanel"/>); the panel covers the screen with a graphic that takes the pointer;
/// each instruction panel sits inside the panel (or on a canvas above it) so that it shows over the cover.
/// </para>
/// </summary>
public sealed class GameTutorial : Behaviour
{
    /// <summary>One instruction of the queue.</summary>
    public sealed class Tutorial
    {
        /// <summary>Position in the queue, 1-based.</summary>
        public int QueueID;
        /// <summary>The instruction panel; the first button inside it dismisses it.</summary>
        public GameObject? Instruction;
        /// <summary>The on-screen control the instruction points at.</summary>
        public RectTransform? TargetObject;
        /// <summary>The control's own parent, remembered at start.</summary>
        public Transform? ParentCache;
    }

    /// <summary>Seconds of scaled game time before each instruction is shown.</summary>
    public float InstructionDelay = 1f;
    /// <summary>
    /// Time scale while an instruction is shown (0 freezes the game). Left unset (NaN) it is the project's
    /// default time scale, read when the tutorial starts, once the settings asset can be loaded.
    /// </summary>
    public float TimeScale = float.NaN;
    /// <summary>
    /// Keeps the cards' time scale from one card to the next as well, so that a level's clock does not run between
    /// them; otherwise the game runs at the default time scale while the next card is on its way.
    /// </summary>
    public bool HoldBetweenCards;
    public List<Tutorial> Instructions = new();
    /// <summary>The covering panel; lifted controls are placed inside it.</summary>
    public GameObject? TutorialPanel;
    /// <summary>Instructions started so far.</summary>
    public int count;

    private Wait? Delay;
    private Routine? pending;
    private bool objectiveReported;
    // A card is on screen (from its showing until its dismissal).
    private bool showing;
    // A card was dismissed and the next one is on its way.
    private bool between;

    protected override void Start()
    {
        if (float.IsNaN(TimeScale)) TimeScale = FGLSettings.GetDefaultTimeScale();
        InitializeTutorial();
        QueueInstruction();
    }

    private void InitializeTutorial()
    {
        Instructions ??= new();
        if (TutorialPanel is null) Log.Warning($"GameTutorial '{name}': no tutorial panel is set; instructions show without the cover");
        else TutorialPanel.SetActive(false);
        // Held between the cards, the game may stand still (a time scale of 0): the wait is then in real seconds.
        Delay = HoldBetweenCards ? new WaitForSecondsRealtime(InstructionDelay) : new WaitForSeconds(InstructionDelay);

        for (int i = 0; i < Instructions.Count; i++)
        {
            var step = Instructions[i];
            if (step is null) continue;
            if (step.Instruction is null) Log.Warning($"GameTutorial '{name}': instruction {i + 1} has no instruction panel");
            else
            {
                var button = step.Instruction.GetComponentInChildren<Button>(includeInactive: true);
                if (button is null) Log.Warning($"GameTutorial '{name}': instruction panel '{step.Instruction.name}' has no button to dismiss it");
                else button.onClick.AddListener(QueueInstruction);
                step.Instruction.SetActive(false);
            }
            if (step.TargetObject is not null) step.ParentCache = step.TargetObject.transform.parent;
        }
    }

    /// <summary>Finishes the current instruction and queues the next one.</summary>
    public void QueueInstruction()
    {
        Tidy();
        if (count >= Instructions.Count)
        {
            // One tutorial is one objective, however often the last dismissal arrives.
            if (objectiveReported) return;
            objectiveReported = true;
            GameManager.Instance.ObjectiveComplete();
            return;
        }
        count++;
        if (HoldBetweenCards)
        {
            between = true;
            Time.timeScale = TimeScale;
        }
        if (pending is { IsRunning: true }) StopCoroutine(pending);
        pending = StartCoroutine(ShowNextInstruction());
    }

    /// <summary>
    /// Ends the tutorial where it stands without reporting its objective (the objective was completed some other
    /// way): the card and the cover go, lifted controls go home, the default time scale returns, nothing more is shown.
    /// </summary>
    public void Stop()
    {
        if (pending is { IsRunning: true }) StopCoroutine(pending);
        pending = null;
        objectiveReported = true;
        count = Instructions.Count;
        // Only a card on screen froze the game; otherwise whatever set the time scale (a briefing, a pause) keeps it.
        bool covering = between || (EngineObject.Alive(TutorialPanel) && TutorialPanel!.activeSelf);
        float scale = Time.timeScale;
        Tidy();
        if (!covering) Time.timeScale = scale;
    }

    // Takes the current card and the cover away and puts every lifted control back where it was.
    private void Tidy()
    {
        showing = between = false;
        Time.timeScale = FGLSettings.GetDefaultTimeScale();
        foreach (var step in Instructions)
        {
            if (step is null) continue;
            // The instruction just dismissed must not stay on screen (or clickable) while the next one waits.
            if (EngineObject.Alive(step.Instruction)) step.Instruction!.SetActive(false);
            if (EngineObject.Alive(step.TargetObject) && (step.ParentCache is null || EngineObject.Alive(step.ParentCache)))
                step.TargetObject!.transform.SetParent(step.ParentCache, worldPositionStays: true);
        }
        if (EngineObject.Alive(TutorialPanel)) TutorialPanel!.SetActive(false);
    }

    private bool HasStep(int queueId)
    {
        foreach (var step in Instructions)
            if (step is not null && step.QueueID == queueId) return true;
        return false;
    }

    private IEnumerator ShowNextInstruction()
    {
        yield return Delay;
        if (!HasStep(count))
        {
            // Numbering with gaps (or repeats) leaves steps with nothing to dismiss; covering the screen then would lock the level.
            Log.Warning($"GameTutorial '{name}': no instruction has queue number {count}; that step is skipped");
            pending = null;
            QueueInstruction();
            yield break;
        }
        var panel = EngineObject.Alive(TutorialPanel) ? TutorialPanel : null;
        panel?.SetActive(true);
        Time.timeScale = TimeScale;
        showing = true;
        between = false;
        foreach (var step in Instructions)
        {
            if (step is null) continue;
            bool current = step.QueueID == count;
            if (EngineObject.Alive(step.Instruction)) step.Instruction!.SetActive(current);
            // As the panel's last child it draws over the cover and takes the pointer through it.
            if (current && panel is not null && EngineObject.Alive(step.TargetObject))
                step.TargetObject!.transform.SetParent(panel.transform, worldPositionStays: true);
        }
    }

    /// <summary>
    /// While a card is up the game keeps the card's time scale, whatever an ad or another system set it to as it
    /// closed: the level's clock does not run under an instruction.
    /// </summary>
    protected override void LateUpdate()
    {
        if ((showing || between) && Time.timeScale != TimeScale) Time.timeScale = TimeScale;
    }

    /// <summary>Sets each instruction's <see cref="Tutorial.QueueID"/> to its 1-based position.</summary>
    public void SpecifyIndex()
    {
        for (int i = 0; i < Instructions.Count; i++)
            if (Instructions[i] is { } step) step.QueueID = i + 1;
    }
}
