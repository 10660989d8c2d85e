namespace ZORVUSDK;

/// <summary>Whose scores a leaderboard view shows.</summary>
public enum LeaderBoardPlayerScope
{
    CollectionPublic = 0,
    CollectionFriends = 1,
}
