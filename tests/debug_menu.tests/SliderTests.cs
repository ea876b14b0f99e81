/*
 * Checks how float and int sliders clamp, report and print their value. Built returns the widget,
 * its engine slider and its text label together, so tests can compare the inner state with what
 * the user sees, and m_reports holds the values passed to OnValueChanged. The main distinction is
 * the source of the value: a fixed value is clamped and reported once, while a getter outside the
 * range is clamped and reported again in each frame. A getter moving within the range is followed
 * without a report.
 */
using Engine.UI;
using UDM;

namespace DebugMenu.Tests;

public class SliderTests
{
    private readonly MenuFixture m_f = new();
    private readonly List<float> m_reports = new();

    /// <summary>
    /// Call it only after a slider has been built, since Find throws when there is none; the text
    /// is looked up by its child name "Value".
    /// </summary>
    private (DefaultFloatSlider Widget, Slider Engine, Label Text) Built()
    {
        DefaultFloatSlider widget = m_f.Find<DefaultFloatSlider>();
        return (widget, widget.SceneObject.GetComponentInChildren<Slider>()!, widget.Transform.Find("Value")!.SceneObject.GetComponent<Label>()!);
    }

    [Fact]
    public void BoundsGivenInReverseOrderMakeTheSameRange()
    {
        m_f.Container.FloatSlider(0.5f).MinMax(1f, 0f);
        m_f.Frames();
        Slider slider = Built().Engine;
        Assert.Equal((0f, 1f, 0.5f), (slider.MinValue, slider.MaxValue, slider.Value));
    }

    [Fact]
    public void GetterOutsideTheRangeShowsAndMovesToTheBoundAndReportsItInEveryFrameItStaysOutside()
    {
        float live = 5f;
        m_f.Container.FloatSlider(() => live).OnValueChanged(m_reports.Add);
        m_f.Frames(3);
        (_, Slider slider, Label text) = Built();
        Assert.Equal(1f, slider.Value);
        Assert.Equal("1", text.Text);
        // The getter still returns 5 in each of the three frames, so the clamp to 1 is reported
        // three times.
        Assert.Equal(new[] { 1f, 1f, 1f }, m_reports);

        live = 0.25f;
        m_f.Frames(2);
        // Moving from 1 to 0.25 adds no report, because 0.25 lies inside the range and needs no
        // clamping.
        Assert.Equal(new[] { 1f, 1f, 1f }, m_reports);
        Assert.Equal((0.25f, "0.25"), (slider.Value, text.Text));
    }

    [Fact]
    public void NarrowingAStartedSliderBelowItsValueReportsTheClampedValueOnce()
    {
        IFloatSlider slider = m_f.Container.FloatSlider(0.8f).OnValueChanged(m_reports.Add);
        m_f.Frames();
        Assert.Empty(m_reports);

        slider.MinMax(0f, 0.5f);
        m_f.Frames(3);
        // With no getter to bring 0.8 back, the clamped 0.5 sticks and the later frames stay
        // quiet.
        Assert.Equal(new[] { 0.5f }, m_reports);
        (_, Slider engine, Label text) = Built();
        Assert.Equal((0.5f, 0.5f, "0.5"), (engine.MaxValue, engine.Value, text.Text));
    }

    [Fact]
    public void NarrowingUnderAGetterReportsOnceAtTheCallAndThenInEveryFrameTheGetterStaysOutside()
    {
        IFloatSlider slider = m_f.Container.FloatSlider(() => 0.8f).OnValueChanged(m_reports.Add);
        m_f.Frames();
        slider.MinMax(0f, 0.5f);
        Assert.Equal(new[] { 0.5f }, m_reports);
        m_f.Frames(2);
        // One report comes from the MinMax call itself and one from each of the two frames, as the
        // getter keeps returning 0.8.
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f }, m_reports);
    }

    /// <summary>
    /// Ties go to the even digit: 0.125 gives 0.12, 0.5 gives 0 and 1.5 gives 2. Trailing zeros are
    /// dropped, so 1 is not shown as 1.00. The case with 20 digits exceeds the 15 that Math.Round
    /// accepts and must still print 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 2, "0.12")]
    [InlineData(0.135f, 2, "0.14")]
    [InlineData(1f, 2, "1")]
    [InlineData(0.5f, 0, "0")]
    [InlineData(1.5f, 0, "2")]
    [InlineData(0.33333f, 3, "0.333")]
    [InlineData(0.2f, 20, "0.2")]
    public void ValueTextIsRoundedHalfToEvenInItsShortestForm(float value, int digits, string shown)
    {
        // The range is widened to 2 because the starting upper bound of 1 would clamp the 1.5
        // case.
        m_f.Container.FloatSlider(value).MinMax(0f, 2f).ShowValue(true, digits);
        m_f.Frames();
        Assert.Equal(shown, Built().Text.Text);
    }

    [Fact]
    public void ShowValueHidesTheTextAtOnce()
    {
        IFloatSlider slider = m_f.Container.FloatSlider(0.3f);
        m_f.Frames();
        slider.ShowValue(false);
        Assert.False(Built().Text.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DraggingTheSliderReportsTheNewValueOnce()
    {
        m_f.Container.FloatSlider(0f).OnValueChanged(m_reports.Add);
        m_f.Frames();
        (_, Slider engine, _) = Built();
        Engine.Core.Rect track = engine.RectTransform.GetWorldRect();
        // Press and release hit the same point, three quarters along the track, so the value
        // changes once, from 0 to about 0.75.
        m_f.Tap(new Microsoft.Xna.Framework.Vector2(track.X + track.Width * 0.75f, track.Center.Y));
        m_f.Frames(2);

        float reported = Assert.Single(m_reports);
        Assert.Equal(0.75f, reported, 2);
    }

    [Fact]
    public void IntSliderClampsToItsRangeAndShowsWholeNumbers()
    {
        int live = -20;
        var reports = new List<int>();
        // The bounds are given in reverse and become -10 to 10, so the getter's -20 is shown and
        // reported as -10.
        m_f.Container.IntSlider(() => live).MinMax(10, -10).OnValueChanged(reports.Add);
        m_f.Frames();
        DefaultIntSlider widget = m_f.Find<DefaultIntSlider>();
        Slider engine = widget.SceneObject.GetComponentInChildren<Slider>()!;
        Assert.Equal((-10f, 10f, -10f), (engine.MinValue, engine.MaxValue, engine.Value));
        Assert.Equal("-10", widget.Transform.Find("Value")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal(new[] { -10 }, reports);

        live = 7;
        m_f.Frames();
        Assert.Equal(7f, engine.Value);
        // 7 lies inside the range, so the slider follows it without a second report.
        Assert.Equal(new[] { -10 }, reports);
    }

    [Fact]
    public void IntSliderStartsWithTheRangeZeroToHundred()
    {
        m_f.Container.IntSlider(250);
        m_f.Frames();
        Slider engine = m_f.Find<DefaultIntSlider>().SceneObject.GetComponentInChildren<Slider>()!;
        Assert.Equal((0f, 100f, 100f), (engine.MinValue, engine.MaxValue, engine.Value));
    }
}
