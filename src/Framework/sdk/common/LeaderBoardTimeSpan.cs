namespace ZORVUSDK;

/// <summary>The time span of a leaderboard view.</summary>
public enum LeaderBoardTimeSpan
{
    TimeSpanDaily = 0,
    TimeSpanWeekly = 1,
    TimeSpanAllTime = 2,
}
