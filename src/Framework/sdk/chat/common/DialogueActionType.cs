namespace ZORVU.Scripts.Common.Chat;

/// <summary>What happened to a dialogue in a dialogue-change notice.</summary>
public enum DialogueActionType
{
    DialogueActionTypeChange = 0,
    DialogueActionTypeAdd = 1,
    DialogueActionTypeRemove = 2,
    DialogueActionTypeDismiss = 3,
}
