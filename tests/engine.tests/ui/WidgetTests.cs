/*
 * Drives a button, a toggle, a slider and a dropdown through injected pointer events and direct
 * property changes. Each test builds its own fixture and places its widget on the root canvas.
 * Pointer events only enter a queue, so a frame has to run before the widget's state, tint or
 * events can be checked. Changes are gathered in lists, which also shows which of them must stay
 * silent.
 */
using Engine.Core;
using Engine.UI;
using Microsoft.Xna.Framework;

namespace Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The default screen is 1920 by 1080, so its middle is (960, 540), where a widget given no
    /// position of its own is hit.
    /// </summary>
    private static readonly Vector2 Center = new(960f, 540f);

    [Fact]
    public void AButtonIsPressedWhileHeldAndClicksOnlyWhileInteractable()
    {
        var f = new UiFixture();
        Button button = UiFactory.CreateButton(f.Root, "Go");
        int clicks = 0;
        button.Clicked += () => clicks++;

        f.Down(0, Center);
        f.Frames();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedTint, button.TargetGraphic!.Tint);
        f.Up(0, Center);
        f.Frames();
        Assert.False(button.IsPressed);
        Assert.Equal(1, clicks);

        // The group sits on the canvas object above the button, so the block comes from a parent
        // while the button's own flag is still true.
        CanvasGroup group = f.Root.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        f.Tap(Center);
        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledTint, button.TargetGraphic.Tint);

        group.Interactable = true;
        button.Interactable = false;
        f.Tap(Center);
        Assert.Equal(1, clicks);

        button.Interactable = true;
        f.Tap(Center);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void AToggleFlipsOnClickAndCanBeSetSilently()
    {
        var f = new UiFixture();
        Toggle toggle = UiFactory.CreateToggle(f.Root, "Sound");
        var changes = new List<bool>();
        toggle.ValueChanged += changes.Add;

        f.Tap(Center);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark!.Enabled);

        toggle.SetIsOnWithoutNotify(false);
        // The silent call has already turned the toggle off, so this assignment changes nothing
        // and raises no event; the list gains only the later true.
        toggle.IsOn = false;
        f.Frames();
        Assert.False(toggle.Checkmark.Enabled);

        toggle.IsOn = true;
        Assert.Equal(new[] { true, true }, changes);
    }

    [Fact]
    public void ASliderClampsRoundsAndFollowsThePointer()
    {
        var f = new UiFixture();
        Slider slider = UiFactory.CreateSlider(f.Root, 0f, 10f);
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;
        Rect track = slider.RectTransform.GetWorldRect();

        // A quarter along a track from 0 to 10 gives 0.25 * 10 = 2.5.
        f.Down(0, new Vector2(track.XMin + track.Width * 0.25f, Center.Y));
        f.Frames();
        Assert.Equal(2.5f, slider.Value, 4);
        f.Move(0, new Vector2(track.XMax + 100f, Center.Y));
        f.Frames();
        Assert.Equal(10f, slider.Value);
        Assert.Equal(track.XMax, slider.HandleRect!.GetWorldRect().Center.X, 3);
        f.Up(0, new Vector2(track.XMax + 100f, Center.Y));
        f.Frames();

        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        // Lowering the maximum below the current 3 pulls the value down to 2 and reports it.
        slider.MaxValue = 2f;
        Assert.Equal(2f, slider.Value);
        slider.SetValueWithoutNotify(0f);

        Assert.Equal(new[] { 2.5f, 10f, 3f, 2f }, changes);
    }

    [Fact]
    public void ADropdownOpensItsOptionsAboveEverythingAndReportsTheChoice()
    {
        var f = new UiFixture();
        Dropdown dropdown = UiFactory.CreateDropdown(f.Root, new[] { "Knife", "Axe", "Random" });
        var changes = new List<int>();
        dropdown.ValueChanged += changes.Add;
        // Something drawn in front of the dropdown on a later canvas: the list still opens over it.
        Canvas cover = UiFactory.CreateCanvas("cover", sortingOrder: 50);
        // The cover spans y 190 to 490, below the dropdown, where the options open.
        f.Box("cover image", Center - new Vector2(0f, 200f), new Vector2(2000f, 300f), cover.RectTransform);

        f.Tap(Center);
        Assert.True(dropdown.IsExpanded);

        Rect own = dropdown.RectTransform.GetWorldRect();
        // The options hang below the dropdown, one control height each: the second is "Axe".
        f.Tap(new Vector2(own.Center.X, own.YMin - UiStyle.Spacing * 0.5f - UiStyle.ControlHeight * 1.5f));

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal(new[] { 1 }, changes);
        Assert.Equal("Axe", dropdown.CaptionText!.Text);

        f.Tap(Center);
        // A tap far from the open list closes it without a choice, so the recorded changes stay as
        // they were.
        f.Tap(new Vector2(1800f, 1000f));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 1 }, changes);
        Assert.Empty(f.Errors);
    }
}
