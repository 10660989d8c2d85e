/*
 * Fixes the generic UIBinder to RawImage and adds no members.
 */
using HostEngine.UI;

namespace Framework.UI;

public sealed class UIRawImageBinder : UIBinder<RawImage>
{
}
