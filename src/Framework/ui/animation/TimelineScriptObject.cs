using HostEngine;
using HostEngine.Playables;

namespace Framework.UI;

/// <summary>
/// A panel animation as data: the timeline, its wrap mode, and which nodes its tracks animate. Prefabs carry it
/// inline in the listener's fields.
/// </summary>
[Serializable]
public class TimelineScriptObject
{
    public string name = "";
    public Refs[] m_ObjLst = [];
    public ExposedRef[] m_ExpLst = [];
    public TimelineAsset? m_Playable;
    public DirectorWrapMode m_WrapMode = DirectorWrapMode.None;

    /// <summary>Sets the timeline on the object's player and binds each track to its node (given an animator).</summary>
    public void Restore(GameObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        var director = obj!.GetComponent<PlayableDirector>();
        if (director is null) return;
        director.playableAsset = m_Playable;
        director.extrapolationMode = m_WrapMode;
        director.ClearGenericBinding(obj);
        foreach (var r in m_ObjLst)
        {
            if (r is null || r.NodePath == "-") continue;
            var key = r.Key ?? m_Playable?.tracks.FirstOrDefault(t => t.name == r.KeyName);
            if (key is null) continue;
            var found = obj.transform.Find(r.NodePath);
            if (found is null) continue;
            var node = found.gameObject;
            if (node.GetComponent<Animator>() is null) node.AddComponent<Animator>();
            director.SetGenericBinding(key, node);
        }
    }
}
