using CityBus.Engine;

namespace CityBus;

/// <summary>On the bus's front collider: notices stop zones.</summary>
public sealed class FrontDetector : Behaviour
{
    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("BusStop")) GameManager.Instance.FrontDetected_bool = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("BusStop")) GameManager.Instance.FrontDetected_bool = false;
    }
}

/// <summary>On the bus's rear collider: notices stop zones.</summary>
public sealed class EndDetector : Behaviour
{
    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("BusStop")) GameManager.Instance.EndDetected_bool = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("BusStop")) GameManager.Instance.EndDetected_bool = false;
    }
}

public sealed class LeftDetector : Behaviour
{
}

public sealed class RightDetector : Behaviour
{
}

/// <summary>How a stop or drop-point zone records the bus's front and rear colliders in its pair of flags.</summary>
internal static class BusParts
{
    public static void Note(Collider other, ref bool front, ref bool end, bool inside, bool trace)
    {
        if (other.CompareTag("BusFront"))
        {
            if (trace) Log.Trace(" ------ B");
            front = inside;
        }
        if (other.CompareTag("BusEnd"))
        {
            if (trace) Log.Trace(" ------ B");
            end = inside;
        }
    }
}
