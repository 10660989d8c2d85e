using Framework.App;
using HostEngine;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>
/// Keeps a scroll view's content from being pulled more than 100 units past either end. Heights are the rects'
/// own (a stretched viewport has no size delta to speak of), and the horizontal position is left alone.
/// </summary>
[LuaExport(Members = [nameof(UpdateMaxMoveY)])]
public class ScrollRectContentClamp : Component
{
    private const float Margin = 100f;

    public ScrollRect? mTargetScrollRect;

    public RectTransform? mTargetContent;

    public float mMaxMoveY;

    public float mMinMoveY = -100f;

    private ScrollRect? m_Subscribed;

    public void UpdateMaxMoveY(float maxMoveY) => mMaxMoveY = maxMoveY;

    protected override void Start()
    {
        if (mTargetScrollRect is null || mTargetContent is null)
        {
            Debug.LogWarning($"ScrollRectContentClamp: {name} has no scroll view or content; nothing is clamped");
            return;
        }
        m_Subscribed = mTargetScrollRect;
        mTargetScrollRect.onValueChanged.AddListener(OnValueChanged);
        var view = (RectTransform)mTargetScrollRect.transform;
        mMaxMoveY = MathF.Max(mTargetContent.rect.height - view.rect.height, 0) + Margin;
    }

    private void OnValueChanged(Vector2 _)
    {
        if (mTargetContent is null) return;
        var p = mTargetContent.anchoredPosition;
        if (p.y > mMaxMoveY) mTargetContent.anchoredPosition = new Vector2(p.x, mMaxMoveY);
        else if (p.y < mMinMoveY) mTargetContent.anchoredPosition = new Vector2(p.x, mMinMoveY);
    }

    protected override void OnDestroy()
    {
        // Only this clamp's listener: the scripts' own listeners on the view stay.
        m_Subscribed?.onValueChanged.RemoveListener(OnValueChanged);
        m_Subscribed = null;
    }
}
