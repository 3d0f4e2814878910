using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// Puts the driving extras into the gameplay scene: the wrong-way watch and stepping out (on the controller's
/// object), and the lamps and horn on every bus given. Bus templates get theirs from <see cref="Equip"/>.
/// </summary>
public static class GameplayDriving
{
    public static void Attach(GameplayScreen screen, ChaseCamera camera, GameObject controllerObject, IEnumerable<GameObject> buses)
    {
        if (controllerObject.GetComponent<WrongWayDetector>() is null) controllerObject.AddComponent<WrongWayDetector>();
        var step = controllerObject.GetComponent<StepOut>() ?? controllerObject.AddComponent<StepOut>();
        step.Camera = camera;
        step.Hint = screen.KeyHint;
        screen.Driving.Walking = step;
        foreach (var bus in buses) Equip(bus);
    }

    /// <summary>Gives a bus (or a bus template's object) its lamps and horn; a second call adds nothing.</summary>
    public static void Equip(GameObject bus)
    {
        if (bus.GetComponent<BusLamps>() is null) bus.AddComponent<BusLamps>();
        if (bus.GetComponent<BusHorn>() is null) bus.AddComponent<BusHorn>();
    }
}
