/*
 * Fixes the generic UIBinder to Scrollbar and adds no members.
 */
using HostEngine.UI;

namespace Framework.UI;

public sealed class UIScrollbarBinder : UIBinder<Scrollbar>
{
}
