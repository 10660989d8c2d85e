/*
 * Carries the options for opening a support conversation, with texts null and flags false until
 * set.
 */
namespace ZORVU.Scripts.Common.AiHelp;

/// <summary>How a support conversation opens.</summary>
public class AiHelpConversationParam
{
    public string? StoryNode;
    public string? WelcomeText;
    public bool IsBotSupport = false;
    public bool ShowConversationInBotPage = false;
}
