using Framework.App;
using HostEngine;
using HostEngine.EventSystems;

namespace Framework.UI;

/// <summary>A selection event of a widget: the trigger's object and the engine's event data.</summary>
[LuaExport]
public delegate void BaseEvtCallBackFunc(GameObject target, BaseEventData? eventData);
