/*
 * Fixes the generic UIBinder to Toggle and adds no members.
 */
using HostEngine.UI;

namespace Framework.UI;

public sealed class UIToggleBinder : UIBinder<Toggle>
{
}
