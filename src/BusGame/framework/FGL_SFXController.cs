using CityBus.Engine;

namespace CityBus;

/// <summary>Music and sound effects. Callers check <see cref="GameManager.IsSFXControllerAvailable"/> first.</summary>
public class FGL_SFXController : PersistentSingleton<FGL_SFXController>
{
}
