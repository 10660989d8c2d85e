namespace ZORVU.Scripts.Common.AiHelp;

/// <summary>When the support FAQ offers a conversation (no member 0).</summary>
public enum AiHelpShowConversationMoment
{
    Never = 1,
    Always = 2,
    AfterMarkingUnhelpful = 3,
    OnlyInAnswerPage = 4,
}
