namespace Framework.Core;

/// <summary>Reference count of a shared operation; the last release calls <see cref="OnZeroRef"/>.</summary>
public class SimpleRefCounter
{
    private int m_RefCount;

    public virtual int RefCount => m_RefCount;

    public virtual void Retain()
    {
        m_RefCount++;
    }

    /// <summary>Only the step from 1 to 0 calls <see cref="OnZeroRef"/>; extra releases just go negative.</summary>
    public virtual void Release()
    {
        m_RefCount--;
        if (m_RefCount == 0) OnZeroRef();
    }

    protected virtual void OnZeroRef() { }
}
