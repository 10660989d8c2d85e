using Framework.App;
using HostEngine;
using HostEngine.EventSystems;

namespace Framework.UI;

/// <summary>A navigation event of a widget: the trigger's object and the move direction.</summary>
[LuaExport]
public delegate void AxisEvtCallBackFunc(GameObject target, AxisEventData? eventData);
