/*
 * Fixes the generic UIBinder to ScrollRect and adds no members.
 */
using HostEngine.UI;

namespace Framework.UI;

public sealed class UIScrollRectBinder : UIBinder<ScrollRect>
{
}
