using System.Collections;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Music and sound effects through two sources, and the two volume settings applied to the mixer's
/// "MusicVolume" and "SFXVolume" (linear gains, 0..1). One per run; callers check
/// <see cref="GameManager.IsSFXControllerAvailable"/> first. Main thread only.
/// </summary>
public class FGL_SFXController : PersistentSingleton<FGL_SFXController>
{
    public const string MusicVolumeParameter = "MusicVolume";
    public const string SFXVolumeParameter = "SFXVolume";

    public enum FadeType
    {
        In = 0,
        Out = 1,
    }

    public float SoundFadeDuration = 0.5f;
    public AudioClip? SplashScreen;
    public AudioClip? MenusMusic;
    public AudioClip? GamePlayMusic;

    /// <summary>Fills the music clips the first time music is asked for, when they are made later than the controller.</summary>
    public Action<FGL_SFXController>? ResolveMusic;
    public float MenusMusicVolume = 0;
    public float GamePlayVolume = 0;
    public AudioClip? LevelComplete;
    public AudioClip? LevelFailed;
    public AudioClip? CountDown;
    public AudioClip? ButtonPress;
    public AudioClip? VirtualItemPurchase;
    public AudioSource? BGAudioSource;
    public AudioSource? SFXAudioSource;
    public AudioMixer? SoundMixer;
    public bool Initialized = false;

    public void Initialize() => LoadDefaultVolumes();

    public void LoadDefaultVolumes()
    {
        var record = SaveData.Instance;
        if (record is null)
        {
            SharedUtils.ShowWarning_FGL("FGL_SFXController: there is no progress record yet; volumes left as they are");
            return;
        }
        SetMusicVolume(record.MusicVolume);
        SetSFXVolume(record.SFXVolume);
    }

    public void SetMusicVolume(float volume) => SetMixer(MusicVolumeParameter, volume);

    public void SetSFXVolume(float volume) => SetMixer(SFXVolumeParameter, volume);

    // The stored volumes sit outside the progress file's digest, so a hand-edited file can hold anything:
    // the gain is held to the sliders' 0..1 rather than amplifying.
    private void SetMixer(string parameter, float volume)
    {
        if (SoundMixer is null) return;
        float v = float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f);
        SoundMixer.SetFloat(parameter, v);
    }

    private void EnsureMusic()
    {
        if (ResolveMusic is not { } resolve) return;
        ResolveMusic = null;
        resolve(this);
    }

    public void PlayMusicLoop(SoundType audioType)
    {
        EnsureMusic();
        if (BGAudioSource is null) return;
        switch (audioType)
        {
            case SoundType.GamePlayMusic:
                BGAudioSource.clip = GamePlayMusic;
                BGAudioSource.Play();
                break;
            case SoundType.MenusMusic:
                if (Initialized) return;
                Initialized = true;
                BGAudioSource.volume = MenusMusicVolume;
                BGAudioSource.clip = MenusMusic;
                BGAudioSource.Play();
                break;
        }
    }

    public void PauseMusicLoop() => BGAudioSource?.Pause();

    public void ResumMusicLoop() => BGAudioSource?.UnPause();

    public void StopMusicLoop()
    {
        Initialized = false;
        BGAudioSource?.Stop();
    }

    public void PlaySingleSFX(SoundType audioType)
    {
        if (SFXAudioSource is null) return;
        var clip = audioType switch
        {
            SoundType.GameSplash => SplashScreen,
            SoundType.LevelComplete => LevelComplete,
            SoundType.LevelFailed => LevelFailed,
            SoundType.ButtonPressed => ButtonPress,
            SoundType.CountDown => CountDown,
            SoundType.VirtualItemPurchased => VirtualItemPurchase,
            _ => SFXAudioSource.clip,
        };
        SFXAudioSource.clip = clip;
        SFXAudioSource.Play();
    }

    public void CrossFadeMusicLoop(SoundType audioType)
    {
        EnsureMusic();
        AudioClip? clip = null;
        if (audioType == SoundType.GamePlayMusic)
        {
            clip = GamePlayMusic;
            Initialized = false;
        }
        else if (audioType == SoundType.MenusMusic)
        {
            clip = MenusMusic;
        }
        StartCoroutine(FadeSwitchAudio(SoundFadeDuration, FadeType.Out, clip));
    }

    /// <summary>Moves the music volume towards <see cref="GamePlayVolume"/> in real time; a fade out then switches the clip and fades in.</summary>
    private IEnumerator FadeSwitchAudio(float timer, FadeType fadeType, AudioClip? clip)
    {
        float start = fadeType == FadeType.In ? 0f : 1f;
        // A zero or negative duration would never finish (0 × ∞ is not a number): such a fade is immediate.
        bool immediate = !(timer > 0) || !float.IsFinite(timer);
        float step = immediate ? 0f : 1f / timer;
        float i = 0;
        while (true)
        {
            float d = Time.unscaledDeltaTime;
            i = immediate ? 2f : i + step * d;
            if (BGAudioSource is not null) BGAudioSource.volume = start + Math.Clamp(i, 0f, 1f) * (GamePlayVolume - start);
            yield return new WaitForSecondsRealtime(step * d);
            if (i > 1) break;
        }
        if (fadeType == FadeType.Out && BGAudioSource is not null)
        {
            BGAudioSource.clip = clip;
            BGAudioSource.Play();
            StartCoroutine(FadeSwitchAudio(SoundFadeDuration, FadeType.In, clip));
        }
    }
}
