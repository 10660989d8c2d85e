using Framework.App;
using HostEngine;
using HostEngine.EventSystems;

namespace Framework.UI;

/// <summary>A pointer event of a widget: the trigger's object and the engine's pointer data.</summary>
[LuaExport]
public delegate void EventProcessDelegate(GameObject target, PointerEventData? eventData);
