using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Gives the bus being driven (the vehicle kit's) the on-screen buttons of the controller's driver slot in use and
/// the city's streets to keep its lane in, again whenever the bus or the slot changes.
/// </summary>
public sealed class DrivenBus : Behaviour
{
    public FGL_GameController? Controller;
    /// <summary>Slot n's buttons are element n−1.</summary>
    public VehicleButtons[] Buttons = Array.Empty<VehicleButtons>();

    private BusVehicle? bus;
    private int slot = -1;

    protected override void Update()
    {
        if (!Alive(Controller)) return;
        var active = VehicleKit.ActiveVehicle;
        int player = Controller!.currentPlayer;
        if (active == bus && player == slot) return;
        bus = active;
        slot = player;
        if (active is null) return;
        active.Roads = RoadNetwork.For(GameManager.Instance.city_);
        if (player >= 1 && player <= Buttons.Length) active.Buttons = Buttons[player - 1];
    }
}
