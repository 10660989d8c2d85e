/*
 * Takes support notices from the native side and passes each one to the listener registered for
 * its kind. OnReceivedAiHelpMessage opens the envelope and Route picks the listener by command
 * number. When no listener is set, Route stores the notice in a pending field, and the matching
 * setter delivers it later. The setters and Route therefore share the two listener fields and the
 * two pending fields.
 */
using System.Globalization;
using HostEngine;
using ZORVU.Scripts.Common.AiHelp;
using ZORVU.Scripts.iOS.Util;

namespace ZORVU.Scripts.iOS.AiHelp;

/// <summary>
/// Receiver of the native support SDK's notices: the unread-message count and support pushes. A notice that
/// comes before its listener is kept and handed to the next listener set, once.
/// </summary>
public class ZorvuAiHelpIosApi : Component
{
    public const string LogPrefix = "ZorvuAiHelpIosApi: ";

    /// <summary>The command numbers of the support messages.</summary>
    public enum Command
    {
        /// <summary>
        /// Route casts the incoming number to this enum, so the values must match what the sender
        /// puts in the message.
        /// </summary>
        AiHelpUnreadMessage = 1,
        AiHelpPushMessage = 2,
    }

    private static ZorvuAiHelpIosApi? s_Instance;

    private Action<int>? _unreadMessageCountAction;
    private Action<string>? _pushMessageAction;
    /// <summary>
    /// Holds one count, not a queue: a later notice overwrites it. Zero means nothing is kept, so a
    /// 3 followed by a 0 leaves nothing to deliver.
    /// </summary>
    private int _pendingUnreadCount;
    /// <summary>
    /// Empty means nothing is kept; a second push that arrives before a listener replaces the
    /// first.
    /// </summary>
    private string _pendingPushMessage = "";
    private bool _enableLog;

    public static ZorvuAiHelpIosApi Instance => IosReceiver.Ensure(ref s_Instance);

    public bool LogEnabled => _enableLog;

    public void SetAiHelpUnreadMessageCountPollingListener(Action<int>? action)
    {
        // Setting null removes the listener but leaves a kept count for the next real one.
        if (_pendingUnreadCount > 0 && action is not null)
        {
            // The field is reset before the call, so the same count can't be handed out twice,
            // even if the callback throws.
            var count = _pendingUnreadCount;
            _pendingUnreadCount = 0;
            action(count);
        }
        _unreadMessageCountAction = action;
    }

    public void SetAiHelpPushMessageListener(Action<string>? action)
    {
        // Works like the count setter: null keeps the pending text, and a real listener receives
        // it once.
        if (_pendingPushMessage.Length > 0 && action is not null)
        {
            var text = _pendingPushMessage;
            _pendingPushMessage = "";
            action(text);
        }
        _pushMessageAction = action;
    }

    public void ShowConversation(string playerName, string playerId, string playerServerId, string[]? tags, Dictionary<string, object>? extra) => Texts(tags, extra);

    public void ShowElva(string playerName, string playerId, string playerServerId, string[]? tags, Dictionary<string, object>? extra, bool showConversationFlag) =>
        Texts(tags, extra);

    public void ShowFaq(string playerName, string playerId, string[]? tags, Dictionary<string, object>? customMetadata) => Texts(tags, customMetadata);

    public void UpdateAiHelpUserInfo(AiHelpUserInfo? userInfo) => Texts(userInfo?.Tags, userInfo?.CustomData);

    public void OpenAiHelpPush()
    {
    }

    public void ShowAllFaqSections()
    {
    }

    public void ShowFaqSection(string sectionId)
    {
    }

    public void ShowSingleFaq(string faqId)
    {
    }

    public void PrintLog(string text)
    {
    }

    public void EnableLog(bool flag) => _enableLog = flag;

    // The texts a native call would carry; there is no native side to send them to.
    private static (string Tags, string CustomData) Texts(string[]? tags, Dictionary<string, object>? customData) =>
        (CommonUtil.CoverArrayToString(tags), CommonUtil.CoverDictionaryToString(customData));

    public void OnReceivedAiHelpMessage(string message)
    {
        if (!IosReceiver.TryOpen(LogPrefix, message, out var command, out var content)) return;
        IosReceiver.Guard(LogPrefix, command, () => Route(command, content ?? ""));
    }

    private void Route(int command, string content)
    {
        switch ((Command)command)
        {
            case Command.AiHelpUnreadMessage:
                // Surrounding blanks are trimmed and a sign is allowed, so " 7 " gives 7, while
                // "", "2.0" and "1,000" are logged and dropped without touching the kept count.
                if (!int.TryParse(content.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count))
                {
                    Debug.LogError(LogPrefix + "the unread count is not a number");
                    return;
                }
                // The listener stays registered after a call; only a missing one makes the count
                // wait.
                if (_unreadMessageCountAction is null) _pendingUnreadCount = count;
                else _unreadMessageCountAction(count);
                break;
            case Command.AiHelpPushMessage:
                if (_pushMessageAction is null) _pendingPushMessage = content;
                else _pushMessageAction(content);
                break;
            default:
                Debug.LogError(LogPrefix + "unknown command " + command);
                break;
        }
    }
}
