using System.Globalization;
using Framework.Core;
using Framework.Update;
using HostEngine;

namespace Framework.App;

/// <summary>Holds the coarse states the app walks before the scripts take over, and the current one.</summary>
public class GameStateManager : Singleton<GameStateManager>
{
    private Dictionary<EGameState, GameBaseState> allGameStates = new(new EGameStateComparer());
    private GameBaseState? currentState;

    public GameBaseState? CurrentState => currentState;

    /// <summary>Registers the states; called once by the boot, when no state is current yet.</summary>
    public void Init()
    {
        currentState = null;
        allGameStates = new Dictionary<EGameState, GameBaseState>(new EGameStateComparer())
        {
            { EGameState.LaunchState, new GameLaunchState() },
            { EGameState.PatchState, new GamePatchState() },
            { EGameState.PlayState, new GamePlayState() },
        };
    }

    /// <summary>Registers the state object of a later stage (the patch state joins this way).</summary>
    internal void Register(EGameState state, GameBaseState gameState) => allGameStates[state] = gameState;

    public bool IsRegistered(EGameState state) => allGameStates.ContainsKey(state);

    /// <summary>Enters the launch state; the previous state gets no OnExit.</summary>
    public void Start()
    {
        allGameStates.TryGetValue(EGameState.LaunchState, out currentState);
        currentState?.OnEnter();
    }

    public void ChangeState(EGameState stateType)
    {
        currentState?.OnExit();
        currentState = allGameStates.TryGetValue(stateType, out var next) ? next : null;
        currentState?.OnEnter();
    }

    public void Update(float deltaTime) => currentState?.OnUpdate(deltaTime);

    public void Stop() => currentState?.OnExit();

    /// <summary>A debug timing line for start-up steps; written only in debug builds.</summary>
    public static void GamePlayStateLog(string firstStr, string secondStr)
    {
        var seconds = Math.Round((DateTime.Now - new DateTime(1970, 1, 1, 8, 0, 0)).TotalSeconds);
        var text = seconds.ToString(CultureInfo.InvariantCulture);
        if (GlobalGameSet.isDebugMode) Debug.Log("GamePlayStateLog - " + firstStr + " - " + secondStr + " time:" + text);
    }
}
