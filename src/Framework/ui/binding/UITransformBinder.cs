/*
 * Fixes the generic UIBinder to Transform and adds no members.
 */
using HostEngine;

namespace Framework.UI;

public sealed class UITransformBinder : UIBinder<Transform>
{
}
