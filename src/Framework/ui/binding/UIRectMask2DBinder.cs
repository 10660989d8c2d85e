/*
 * Fixes the generic UIBinder to RectMask2D and adds no members.
 */
using HostEngine.UI;

namespace Framework.UI;

public sealed class UIRectMask2DBinder : UIBinder<RectMask2D>
{
}
