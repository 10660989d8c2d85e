namespace ZORVUSDKIOS.ThirdService.GameCenter;

/// <summary>The command numbers of the leaderboard and achievement messages.</summary>
public enum GamecenterCommand
{
    CommandUploadLeaderBoard = 0,
    CommandOpenLeaderBoard = 1,
    CommandCloseLeaderBoard = 2,
    CommandUploadAchievement = 3,
    CommandOpenAchievement = 4,
    CommandCloseAchievement = 5,
    CommandQuarryAchievement = 6,
}
