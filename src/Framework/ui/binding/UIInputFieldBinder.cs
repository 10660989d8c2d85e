/*
 * Types bindUI as InputField and leaves the table handling to UIBinder.
 */
using HostEngine.UI;

namespace Framework.UI;

public sealed class UIInputFieldBinder : UIBinder<InputField>
{
}
