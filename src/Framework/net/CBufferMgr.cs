namespace Tevrin.Engine;

/// <summary>
/// Process-wide pool of buffers for messages and frame bodies. Given-back buffers collect in a release list
/// (at most 32) that refills the cache only once the cache has run dry.
/// </summary>
public class CBufferMgr
{
    public static readonly CBufferMgr Inst = new();

    private const int MaxReleased = 32;

    private readonly List<CBuffer> m_Cache = new();
    private readonly List<CBuffer> m_ReleaseList = new();
    private readonly object m_Lock = new();

    internal CBufferMgr() { }

    public CBuffer CreateBuffer()
    {
        lock (m_Lock)
        {
            if (m_Cache.Count == 0 && m_ReleaseList.Count > 0)
            {
                m_Cache.AddRange(m_ReleaseList);
                m_ReleaseList.Clear();
            }
            if (m_Cache.Count > 0)
            {
                var last = m_Cache[^1];
                m_Cache.RemoveAt(m_Cache.Count - 1);
                return last;
            }
        }
        return new CBuffer(CBuffer.DEFAULT_BUFFER_SIZE, CBuffer.MAX_BUFFER_SIZE);
    }

    public void ReleaseBuffer(CBuffer buffer)
    {
        lock (m_Lock)
        {
            if (m_ReleaseList.Count >= MaxReleased) return;
            buffer.CleanUp();
            m_ReleaseList.Add(buffer);
        }
    }

    internal int CachedCount
    {
        get { lock (m_Lock) return m_Cache.Count; }
    }

    internal int ReleasedCount
    {
        get { lock (m_Lock) return m_ReleaseList.Count; }
    }
}
