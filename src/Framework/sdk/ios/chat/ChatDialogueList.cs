/*
 * Carries the dialogues of a user-activity message to TryDialogues, which reads a null list as
 * empty.
 */
namespace ZORVU.Scripts.iOS;

/// <summary>Changed dialogues.</summary>
public sealed class ChatDialogueList
{
    public List<ChatDialogueElement>? dialogueList;
}
