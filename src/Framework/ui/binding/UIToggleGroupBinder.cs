/*
 * Fixes the generic UIBinder to ToggleGroup and adds no members.
 */
using HostEngine.UI;

namespace Framework.UI;

public sealed class UIToggleGroupBinder : UIBinder<ToggleGroup>
{
}
