/*
 * A plain holder of share texts whose fields all start as "", so an unset one reads as empty text
 * rather than null.
 */
namespace ZORVUSDK.Common;

/// <summary>What a Messenger share shows.</summary>
public class FacebookMessengerShareContent
{
    public string PageId = "";
    public string Title = "";
    public string SubTitle = "";
    public string ActionButtonText = "";
    public string ActionUrl = "";
    public string ImageUrl = "";
}
