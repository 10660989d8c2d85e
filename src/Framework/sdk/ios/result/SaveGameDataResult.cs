namespace ZORVUSDKIOS;

/// <summary>A saved-game write answer.</summary>
public sealed class SaveGameDataResult
{
    public bool success;
}
