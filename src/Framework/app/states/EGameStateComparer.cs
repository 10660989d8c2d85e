/*
 * Lets GameStateManager's dictionary compare and hash states by their integer value.
 */
namespace Framework.App;

public sealed class EGameStateComparer : IEqualityComparer<EGameState>
{
    public bool Equals(EGameState x, EGameState y) => x == y;

    public int GetHashCode(EGameState obj) => (int)obj;
}
