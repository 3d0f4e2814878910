using CityBus.Engine;

namespace CityBus;

/// <summary>On the bus's front collider: notices stop zones.</summary>
public sealed class FrontDetector : Behaviour
{
}

/// <summary>On the bus's rear collider: notices stop zones.</summary>
public sealed class EndDetector : Behaviour
{
}

public sealed class LeftDetector : Behaviour
{
}

public sealed class RightDetector : Behaviour
{
}
