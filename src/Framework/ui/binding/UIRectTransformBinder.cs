/*
 * Fixes the generic UIBinder to RectTransform and adds no members.
 */
using HostEngine;

namespace Framework.UI;

public sealed class UIRectTransformBinder : UIBinder<RectTransform>
{
}
