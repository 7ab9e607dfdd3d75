using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>Forwards a scroll view's value changes to the recycling list or grid it scrolls (the binding a list's asset makes).</summary>
public sealed class ScrollViewBinding : Behaviour
{
    public ScrollRect? scroll;
    public UIScroller? scroller;
    public UIMultiScroller? multiScroller;

    private Action<Vector2>? m_Forward;

    protected override void Awake()
    {
        scroll ??= GameObject.GetComponent<ScrollRect>();
        scroll?.OnValueChanged.AddListener(m_Forward ??= Forward);
    }

    private void Forward(Vector2 position)
    {
        scroller?.OnValueChange(position);
        multiScroller?.OnValueChange(position);
    }

    protected override void OnDestroy()
    {
        if (m_Forward != null) scroll?.OnValueChanged.RemoveListener(m_Forward);
    }
}
