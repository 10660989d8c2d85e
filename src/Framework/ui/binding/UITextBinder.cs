/*
 * Fixes the generic UIBinder to Text and adds no members.
 */
using HostEngine.UI;

namespace Framework.UI;

public sealed class UITextBinder : UIBinder<Text>
{
}
