/*
 * Lets a Dropdown be bound, with all behaviour inherited from UIBinder.
 */
using HostEngine.UI;

namespace Framework.UI;

public sealed class UIDropdownBinder : UIBinder<Dropdown>
{
}
