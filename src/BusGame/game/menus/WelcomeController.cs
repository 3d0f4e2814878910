using CityBus.Engine;

namespace CityBus;

/// <summary>Scene controller: the same start-up handshake as every scene of the game, so progress is loaded.</summary>
public sealed class WelcomeController : Behaviour
{
    protected override void Awake()
    {
        Application.targetFrameRate = 60;
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
    }

    private void InitializeController()
    {
        GameManager.Instance.OnGameInitialized -= InitializeController;
        SharedUtils.ShowMessage_FGL("Welcome scene ready");
    }
}
