/*
 * Fixes the generic UIBinder to Slider and adds no members.
 */
using HostEngine.UI;

namespace Framework.UI;

public sealed class UISliderBinder : UIBinder<Slider>
{
}
