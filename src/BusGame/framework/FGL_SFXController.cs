using CityBus.Engine;

namespace CityBus;

/// <summary>Music and sound effects. Callers check <see cref="GameManager.IsSFXControllerAvailable"/> first.</summary>
public class FGL_SFXController : PersistentSingleton<FGL_SFXController>
{
    public void Initialize() { }
    public void LoadDefaultVolumes() { }
    public void SetMusicVolume(float volume) { }
    public void SetSFXVolume(float volume) { }
    public void PlayMusicLoop(SoundType audioType) { }
    public void PauseMusicLoop() { }
    public void ResumMusicLoop() { }
    public void StopMusicLoop() { }
    public void PlaySingleSFX(SoundType audioType) { }
    public void CrossFadeMusicLoop(SoundType audioType) { }
}
