using Framework.App;
using HostEngine;

namespace Framework.UI;

/// <summary>A toggle changed: its object and its new state.</summary>
[LuaExport]
public delegate void ToggleEvtCallBack(GameObject target, bool isOn);
