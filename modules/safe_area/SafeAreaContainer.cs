/*
 * The base class drives these overrides: enabling runs Prepare, UpdateLayoutTracker, then
 * UpdateAnchors, while later layouts repeat only UpdateAnchors with fresh margins.
 */
using Microsoft.Xna.Framework;

namespace VModules.SafeArea;

/// <summary>Stretches its rectangle over its parent, inset by the safe-area margins.</summary>
public sealed class SafeAreaContainer : ASafeArea
{
    protected override void Prepare()
    {
        // Anchors on the parent's corners make the offsets set in UpdateAnchors plain distances
        // from its edges.
        m_rectTransform.AnchorMin = Vector2.Zero;
        m_rectTransform.AnchorMax = Vector2.One;
    }

    protected override void UpdateLayoutTracker()
    {
        // Clearing first keeps a repeated call from piling up duplicate entries.
        m_tracker.Clear();
        m_tracker.Add(m_rectTransform, DrivenTransformProperties.SizeDelta);
        m_tracker.Add(m_rectTransform, DrivenTransformProperties.AnchorMin);
        m_tracker.Add(m_rectTransform, DrivenTransformProperties.AnchorMax);
        m_tracker.Add(m_rectTransform, DrivenTransformProperties.Rotation);
        m_tracker.Add(m_rectTransform, DrivenTransformProperties.AnchoredPosition);
        m_tracker.Add(m_rectTransform, DrivenTransformProperties.Pivot);
    }

    protected override void UpdateAnchors()
    {
        m_rectTransform.OffsetMin = new Vector2(m_offset.left, m_offset.bottom);
        // Insets from the upper right corner run negative: a right margin of 40 gives X = -40.
        m_rectTransform.OffsetMax = new Vector2(-m_offset.right, -m_offset.top);
        m_rectTransform.RebuildLayout();
    }
}
