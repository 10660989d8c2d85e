using HostEngine;
using ZORVU.Scripts.iOS.Util;
using ZORVUSDK;

namespace ZORVUSDKIOS.ThirdService.GameCenter;

/// <summary>
/// Receiver of the native leaderboard and achievement answers. Each call keeps its callbacks (the last call
/// wins); each answer goes to its callback once, which is then cleared.
/// </summary>
public class ZORVUiOSGameCenterService : Component
{
    public const string LogPrefix = "ZORVUiOSGameCenterService: ";

    private static ZORVUiOSGameCenterService? s_Instance;

    private Action<string>? _uploadLeaderBoardAction;
    private Action<string>? _openLeaderBoardAction;
    private Action? _closeLeaderBoardAction;
    private Action<string>? _uploadAchievementAction;
    private Action<string>? _openAchievementAction;
    private Action? _closeAchievementAction;
    private Action<string>? _queryAchievementAction;

    /// <summary>The receiver, on a persistent object named by a new GUID on first use.</summary>
    public static ZORVUiOSGameCenterService Instance => IosReceiver.Ensure(ref s_Instance);

    public void UploadLeaderBoardScore(string identifier, long score, Action<string>? action) => _uploadLeaderBoardAction = action;

    public void ShowLeaderBoard(string identifier, LeaderBoardTimeSpan timeSpan, LeaderBoardPlayerScope playerScope, Action<string>? openAction, Action? closeAction)
    {
        _openLeaderBoardAction = openAction;
        _closeLeaderBoardAction = closeAction;
    }

    public void UploadAchievement(string identifier, int progress, Action<string>? action) => _uploadAchievementAction = action;

    /// <summary>An unlock is answered like an upload.</summary>
    public void UnlockAchievement(string identifier, Action<string>? action) => _uploadAchievementAction = action;

    public void ShowAchievementBoard(string identifier, Action<string>? openAction, Action? closeAction)
    {
        _openAchievementAction = openAction;
        _closeAchievementAction = closeAction;
    }

    public void QueryAchievementInfo(string identifier, Action<string>? action) => _queryAchievementAction = action;

    /// <summary>The native side's message: {"command": n, "content": text}.</summary>
    public void OnReceivedGameCenterMessage(string message)
    {
        if (!IosReceiver.TryOpen(LogPrefix, message, out var command, out var content)) return;
        IosReceiver.Guard(LogPrefix, command, () => Route(command, content ?? ""));
    }

    private void Route(int command, string content)
    {
        switch ((GamecenterCommand)command)
        {
            case GamecenterCommand.CommandUploadLeaderBoard:
                Once(ref _uploadLeaderBoardAction)?.Invoke(content);
                break;
            case GamecenterCommand.CommandOpenLeaderBoard:
                Once(ref _openLeaderBoardAction)?.Invoke(content);
                break;
            case GamecenterCommand.CommandCloseLeaderBoard:
                Once(ref _closeLeaderBoardAction)?.Invoke();
                break;
            case GamecenterCommand.CommandUploadAchievement:
                Once(ref _uploadAchievementAction)?.Invoke(content);
                break;
            case GamecenterCommand.CommandOpenAchievement:
                Once(ref _openAchievementAction)?.Invoke(content);
                break;
            case GamecenterCommand.CommandCloseAchievement:
                Once(ref _closeAchievementAction)?.Invoke();
                break;
            case GamecenterCommand.CommandQuarryAchievement:
                Once(ref _queryAchievementAction)?.Invoke(content);
                break;
            default:
                Debug.LogError(LogPrefix + "unknown command " + command);
                break;
        }
    }

    // Takes the callback out before calling it, so a callback that registers again keeps its new one.
    private static T? Once<T>(ref T? slot) where T : Delegate
    {
        var action = slot;
        slot = null;
        return action;
    }
}
