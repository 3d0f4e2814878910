using CityBus.Engine;

namespace CityBus;

/// <summary>Shows only the reward rows that were paid: the level fills in the amounts before the panel opens.</summary>
public sealed class RewardRows : Behaviour
{
    public (GameObject Row, Text Amount)[] Rows = Array.Empty<(GameObject, Text)>();

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    /// <summary>Distance between the middles of two rows side by side.</summary>
    public float Pitch = 280;

    private void Refresh()
    {
        int shown = Rows.Count(r => !string.IsNullOrEmpty(r.Amount.text)), k = 0;
        foreach (var (row, amount) in Rows)
        {
            bool paid = !string.IsNullOrEmpty(amount.text);
            if (row.activeSelf != paid) row.SetActive(paid);
            if (!paid) continue;
            var rt = row.GetComponent<RectTransform>()!;
            rt.anchoredPosition = rt.anchoredPosition with { X = (k++ - (shown - 1) / 2f) * Pitch };
        }
    }
}
