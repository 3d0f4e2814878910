using System.Collections;
using CityBus.Engine;

namespace CityBus;

/// <summary>A drop point's trigger zone: with the bus front and rear inside, the level's objective is reported.</summary>
public sealed class DropPoint : Behaviour
{
    private static readonly WaitForSeconds OneSecond = new(1f);

    public LevelsManager? levelmanager_;
    public GameObject? point_;

    // One arrival reports one objective: set when the report starts, cleared when the drop point is shown again.
    private bool reporting;

    /// <summary>Raised after a drop point has reported its objective (the next round of survival and sandbox starts here).</summary>
    public static event Action<DropPoint>? Delivered
    {
        add => deliveredHandlers.Value += value;
        remove => deliveredHandlers.Value -= value;
    }

    private static readonly RuntimeSlot<Action<DropPoint>?> deliveredHandlers = new();

    protected override void Start() => levelmanager_ = FindObjectOfType<LevelsManager>();

    protected override void OnEnable() => reporting = false;

    protected override void OnTriggerStay(Collider other)
    {
        var gm = GameManager.Instance;
        BusParts.Note(other, ref gm.Stop_Detected_Front, ref gm.Stop_Detected_End, inside: true, trace: true);
        if (gm.Stop_Detected_Front && gm.Stop_Detected_End && !reporting)
        {
            Log.Trace("...........A");
            reporting = true;
            StartCoroutine(TaskComplete_());
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var gm = GameManager.Instance;
        BusParts.Note(other, ref gm.Stop_Detected_Front, ref gm.Stop_Detected_End, inside: false, trace: false);
    }

    // Not cancelled when the bus drives off during the wait.
    private IEnumerator TaskComplete_()
    {
        Log.Trace("...........B");
        yield return OneSecond;
        GameManager.Instance.ObjectiveComplete();
        deliveredHandlers.Value?.Invoke(this);
    }
}
