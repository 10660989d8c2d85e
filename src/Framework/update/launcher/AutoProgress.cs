using Framework.Core;
using HostEngine;
using HostEngine.UI;

namespace Framework.Update;

/// <summary>
/// Moves a slider smoothly toward a target. The interpolation parameter runs from 0 to 1 at
/// |target − start| / duration per second, so a full move (0 to 1) takes exactly the duration and a shorter
/// move takes longer (0.2 over 3 s takes 15 s). Each new target restarts the move from the current value.
/// </summary>
public class AutoProgress : MonoSingleton<AutoProgress>
{
    public Slider? m_Slider;
    public float m_fTargetPrgs;
    public float m_fStepSpeed;
    public float tmpValue;
    public float startValue;

    public float CurPrgs
    {
        get => IsAlive(m_Slider) ? m_Slider!.value : 0f;
        set
        {
            if (IsAlive(m_Slider)) m_Slider!.value = value;
        }
    }

    public float TargetPrgs
    {
        get => m_fTargetPrgs;
        set => m_fTargetPrgs = value;
    }

    public float StepSpeed
    {
        get => m_fStepSpeed;
        set => m_fStepSpeed = value;
    }

    protected override void Start()
    {
        if (!IsAlive(m_Slider)) m_Slider = GetComponent<Slider>();
    }

    public void AutoStepToWithSpeed(float targetPrgs, float stepSpeed)
    {
        m_fTargetPrgs = Math.Clamp(targetPrgs, 0f, 1f);
        m_fStepSpeed = stepSpeed;
        enabled = true;
        tmpValue = 0f;
    }

    public void AutoStepToWithDruation(float targetPrgs, float second)
    {
        m_fTargetPrgs = Math.Clamp(targetPrgs, 0f, 1f);
        startValue = CurPrgs;
        if (second < 0.05f)
        {
            CurPrgs = targetPrgs;
            return;
        }
        AutoStepToWithSpeed(targetPrgs, Math.Abs(m_fTargetPrgs - CurPrgs) / second);
    }

    protected override void Update()
    {
        if (!IsAlive(m_Slider)) return;
        if (Math.Abs(m_Slider!.value - m_fTargetPrgs) < float.Epsilon)
        {
            enabled = false;
            return;
        }
        tmpValue += m_fStepSpeed * Time.deltaTime;
        // At the end the target itself: start + (target − start) can miss it by a rounding step, and the move would never stop.
        m_Slider.value = tmpValue >= 1f ? m_fTargetPrgs : startValue + (m_fTargetPrgs - startValue) * Math.Max(tmpValue, 0f);
    }
}
