/*
 * Fixes the widget type to Button; UIBinder does the binding.
 */
using HostEngine.UI;

namespace Framework.UI;

public sealed class UIButtonBinder : UIBinder<Button>
{
}
