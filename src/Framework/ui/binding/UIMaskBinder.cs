/*
 * Closes the generic UIBinder over Mask, adding no behaviour itself.
 */
using HostEngine.UI;

namespace Framework.UI;

public sealed class UIMaskBinder : UIBinder<Mask>
{
}
