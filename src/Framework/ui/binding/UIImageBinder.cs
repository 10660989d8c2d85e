/*
 * Types bindUI as Image; writing and clearing the key is inherited.
 */
using HostEngine.UI;

namespace Framework.UI;

public sealed class UIImageBinder : UIBinder<Image>
{
}
