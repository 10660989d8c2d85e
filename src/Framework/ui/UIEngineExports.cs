using Framework.App;
using HostEngine;
using HostEngine.Assets;
using HostEngine.UI;

// The engine's scene objects and texts as far as the scripts' screens need them: finding a row's widgets,
// showing and hiding them, writing their texts.
[assembly: LuaExport(typeof(GameObject), Members = [nameof(GameObject.Find), nameof(GameObject.name), nameof(GameObject.SetActive), nameof(GameObject.activeSelf), nameof(GameObject.transform)])]
[assembly: LuaExport(typeof(Transform), Members =
[
    nameof(Transform.Find), nameof(Transform.parent), nameof(Transform.childCount), nameof(Transform.GetChild), nameof(Transform.gameObject),
    nameof(Transform.name),
])]
[assembly: LuaExport(typeof(RectTransform), Members =
[
    nameof(Transform.Find), nameof(Transform.parent), nameof(Transform.childCount), nameof(Transform.GetChild), nameof(Transform.gameObject),
    nameof(Transform.name),
])]
[assembly: LuaExport(typeof(Text), Members = [nameof(Text.text), nameof(Component.gameObject)])]
[assembly: LuaExport(typeof(UIEvent), Members = [nameof(UIEvent.AddListener), nameof(UIEvent.RemoveListener), nameof(UIEvent.RemoveAllListeners), nameof(UIEvent.Invoke)])]
[assembly: LuaExport(typeof(Rect), Members = [".ctor", nameof(Rect.x), nameof(Rect.y), nameof(Rect.width), nameof(Rect.height)])]
[assembly: LuaExport(typeof(Prefab), Members = [nameof(Prefab.Instantiate)])]
