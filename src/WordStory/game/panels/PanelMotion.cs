using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace WordStory.Game.Panels;

/// <summary>Pops its rectangle in (scale 0 → 1, out-back) every time it is shown.</summary>
public sealed class PanelPop : Behaviour
{
    public float m_Duration = 0.3f;

    protected override void OnEnable()
    {
        Transform.LocalScale = Vector3.Zero;
        Transform.TweenScale(1f, m_Duration).SetEase(Ease.OutBack);
    }
}

/// <summary>Slides its rectangle up from below the screen every time it is shown.</summary>
public sealed class PanelSlide : Behaviour
{
    public float m_Duration = 0.3f;
    public float m_From = -420f;

    private Vector2? m_rest;

    protected override void OnEnable()
    {
        if (Transform is not RectTransform r) return;
        m_rest ??= r.AnchoredPosition;
        r.AnchoredPosition = new Vector2(m_rest.Value.X, m_rest.Value.Y + m_From);
        r.TweenAnchoredY(m_rest.Value.Y, m_Duration).SetEase(Ease.OutBack);
    }
}

/// <summary>Breathes its scale while active, to draw the eye.</summary>
public sealed class PanelPulse : Behaviour
{
    public float m_Period = 0.9f;
    public float m_Amount = 0.15f;

    private float m_t;

    protected override void Update()
    {
        m_t += Time.DeltaTime;
        float s = 1f + m_Amount * 0.5f * (1f - MathF.Cos(m_t / m_Period * MathF.Tau));
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
