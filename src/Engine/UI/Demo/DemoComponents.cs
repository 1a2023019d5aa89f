/*
 * Provides three independent behaviours for a UI demo: one eases an object's scale towards a
 * target set by pointer events, one writes control events to the log, and one clones a template
 * row into a list. The row filler also writes each row's label into its button's saved calls,
 * which can hand that text to a method taking a string, such as the logger's.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI.Events;

namespace Engine.UI.Demo;

/// <summary>Grows its object smoothly while pressed and shrinks it back on release (the demo's button).</summary>
public sealed class GrowWhilePressed : Behaviour, IPointerDownReceiver, IPointerUpReceiver
{
    public float m_Scale = 1.1f;
    /// <summary>How quickly the scale follows, per second.</summary>
    public float m_Speed = 18f;

    /// <summary>
    /// Set by the pointer events and only followed in Update, so a release halfway through growing
    /// turns back smoothly.
    /// </summary>
    private float _target = 1f;

    public void OnPointerDown(PointerData e) { if (e.Button == PointerButton.Left) _target = m_Scale; }
    public void OnPointerUp(PointerData e) { if (e.Button == PointerButton.Left) _target = 1f; }

    /// <summary>
    /// Resets target and scale together, so the object does not come back enlarged or still growing
    /// when enabled again.
    /// </summary>
    protected internal override void OnDisable()
    {
        _target = 1f;
        Transform.LocalScale = Vector3.One;
    }

    protected internal override void Update()
    {
        float s = Transform.LocalScale.X;
        // Exponential easing only approaches its target, so the last step snaps to it; after that
        // the transform is no longer written.
        if (MathF.Abs(s - _target) < 0.0005f)
        {
            if (s != _target) Transform.LocalScale = new Vector3(_target, _target, 1f);
            return;
        }
        // Frame-rate independent: at speed 18, a 1/60 s frame covers 1 - e^-0.3, about 26% of the
        // gap, and two such frames equal one of 1/30 s.
        float k = 1f - MathF.Exp(-m_Speed * Time.UnscaledDeltaTime);
        s += (_target - s) * k;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>Logs what the demo's controls report.</summary>
public sealed class UIDemoLog : Behaviour
{
    /// <summary>
    /// Must stay public, because saved calls find only public methods.
    /// </summary>
    public void Pressed(string what) => Log.Info($"ui demo: {what} pressed");

    public void SliderMoved(float value) => Log.Info($"ui demo: slider at {value:0.00}");
}

/// <summary>Fills its object with copies of its first child, one under the other, each labelled "{prefix} {n}".</summary>
public sealed class RowFiller : Behaviour
{
    public int m_Count = 30;
    public float m_RowHeight = 40f;
    public string m_Prefix = "Row";

    protected internal override void Start()
    {
        if (Transform.ChildCount == 0 || Transform is not RectTransform content)
        {
            Log.Warning($"row filler on \"{Name}\" has no row to copy");
            return;
        }
        var template = Transform.GetChild(0).SceneObject;
        int count = Math.Clamp(m_Count, 0, 1000);
        for (int i = 0; i < count; i++)
        {
            // The template itself becomes row 1, so a count of 30 makes 29 copies.
            var row = i == 0 ? template : SceneObject.Instantiate(template, Transform);
            row.Name = $"{m_Prefix}{i + 1}";
            // With a row height of 40, the third row (i = 2) sits at -80.
            if (row.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -i * m_RowHeight);
            var text = row.GetComponentInChildren<Text>();
            if (text != null) text.Value = $"{m_Prefix} {i + 1}";
            var button = row.GetComponent<Button>();
            foreach (var b in button?.OnClick.m_Bindings ?? new List<EventBinding>()) b.m_Argument = $"{m_Prefix.ToLowerInvariant()} {i + 1}";
        }
        // 30 rows of 40 give 1200; a count of 0 gives 0 but leaves the template in place.
        content.SetSizeWithCurrentAnchors(1, count * m_RowHeight);
    }
}
