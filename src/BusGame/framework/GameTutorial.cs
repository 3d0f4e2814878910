using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Walks the player through a queue of on-screen instructions, one at a time, lifting the control each one talks
/// about above a darkening panel; dismissing the last one completes one objective of the level.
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
    /// <summary>Time scale while an instruction is shown (0 freezes the game).</summary>
    public float TimeScale = FGLSettings.GetDefaultTimeScale();
    public List<Tutorial> Instructions = new();
    /// <summary>The covering panel; lifted controls are placed inside it.</summary>
    public GameObject? TutorialPanel;
    public int count;

    /// <summary>Finishes the current instruction and queues the next one.</summary>
    public void QueueInstruction()
    {
    }

    /// <summary>Sets each instruction's <see cref="Tutorial.QueueID"/> to its 1-based position.</summary>
    public void SpecifyIndex()
    {
        for (int i = 0; i < Instructions.Count; i++) Instructions[i].QueueID = i + 1;
    }
}
