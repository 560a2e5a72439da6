/*
 * Checks four result widgets without any shipped panel. Each test builds a bare World, wires the
 * widget's fields by hand to the objects it draws on, passes a data record to ShowWidget and reads
 * back the text, slider or trigger. The wiring has to come before ShowWidget, and animated widgets
 * progress only as the test steps the world's frames.
 */
using Korvel.ResultScreen.UI;
using Korvel.ResultScreen.UI.Data;
using Korvel.ResultScreen.UI.Widgets;
using Korvel.Core.UI;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.UI;

namespace Korvel.Core.Modules.Tests.ResultScreen;

/// <summary>The widgets this game does not place, built in code: stars, accuracy, leaderboard place, target number.</summary>
public class OtherWidgetsTests
{
    /// <summary>
    /// Steps the world in frames of 1/60 second until the added-up time reaches the given length,
    /// so 0.45 comes to about 27 frames. The float sum can cost one frame more, which is why the
    /// tests check well away from the exact moments. Zero or less runs no frame.
    /// </summary>
    private static void Frames(World world, float seconds)
    {
        for (var t = 0f; t < seconds; t += 1 / 60f)
        {
            world.Frame(1 / 60.0);
        }
    }

    [Fact]
    public void Animated_stars_show_the_earned_ones_after_half_a_second_and_a_fifth_more_each_and_leave_the_rest()
    {
        var world = new World();
        var go = world.CreateGameObject("Stars");
        go.AddComponent<RectTransform>();
        var layout = go.AddComponent<UICurveLayoutGroup>();
        // The layout starts with this one star as its child; the widget has to bring the number of
        // active cells up to AllStarsCount.
        var template = world.CreateGameObject("Star", go.Transform);
        template.AddComponent<RectTransform>();
        template.AddComponent<UIStarElement>();
        var widget = world.CreateGameObject("Widget").AddComponent<StarsWidget>();
        widget.m_uiCurveLayoutGroup = layout;

        widget.ShowWidget(new StarsWidgetData { AllStarsCount = 3, ActiveStarsCount = 2, IsAnimate = true }, true);
        var stars = go.GetComponent<RectTransform>()!.GetActiveCells().Select(c => c.GetComponent<UIStarElement>()!).ToList();
        Assert.Equal(3, stars.Count);
        // The first star is due at 0.5 s and the second at 0.7 s. The checks fall at about 0.45,
        // 0.55 and 0.75 s, on either side of those moments. The third star is not earned, so it
        // keeps a null trigger.
        Frames(world, 0.45f);
        Assert.All(stars, s => Assert.Null(s.LastTrigger));
        Frames(world, 0.1f);
        Assert.Equal([UIStarElement.SHOW, null, null], stars.Select(s => s.LastTrigger));
        Frames(world, 0.2f);
        Assert.Equal([UIStarElement.SHOW, UIStarElement.SHOW, null], stars.Select(s => s.LastTrigger));

        // Without IsAnimate the earned stars get the forced trigger at once, with no frame
        // stepped. The list taken earlier is checked again, so the widget must reuse the same star
        // objects.
        widget.ShowWidget(new StarsWidgetData { AllStarsCount = 3, ActiveStarsCount = 3 }, true);
        Assert.All(stars, s => Assert.Equal(UIStarElement.SHOW_FORCE, s.LastTrigger));
    }

    [Fact]
    public void The_accuracy_bar_counts_from_start_to_end_and_reports_the_end_once()
    {
        var world = new World();
        var widget = world.CreateGameObject("Accuracy").AddComponent<AccuracyWidget>();
        widget.m_progressSlider = world.CreateGameObject("Slider").AddComponent<Slider>();
        widget.m_progressValueText = world.CreateGameObject("Text").AddComponent<Text>();
        var finished = 0;

        // Without animation the start value plays no part: the bar stands at 80 / 100 = 0.8
        // straight away.
        widget.ShowWidget(new AccuracyData { StartProgress = 20, EndProgress = 80, MaxProgress = 100 }, true);
        Assert.Equal(("80%", 0.8f), (widget.ValueText, widget.SliderValue));

        widget.ShowWidget(new AccuracyData { StartProgress = 20, EndProgress = 80, MaxProgress = 100, IsAnimate = true, EventAnimationProgressFinished = () => finished++ }, true);
        Assert.Equal("20%", widget.ValueText);
        Frames(world, 1.0f);
        // The range is centred on 0.5, the middle between 0.2 and 0.8, so about half of the count
        // must have passed after one second.
        Assert.InRange(widget.SliderValue, 0.35f, 0.65f);
        Frames(world, 1.2f);
        Assert.Equal(("80%", 1), (widget.ValueText, finished));
        // Another second after the end gives a repeated callback the chance to show itself.
        Frames(world, 1f);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// First place has its own text with an exclamation mark, third and fourth read as plain
    /// ordinals, and seventh leaves the text empty instead of failing.
    /// </summary>
    [Theory]
    [InlineData(1, "1st!", true)]
    [InlineData(3, "3rd", false)]
    [InlineData(4, "4th", false)]
    [InlineData(7, "", false)]
    public void A_leaderboard_place_reads_its_ordinal_and_only_the_first_wears_the_crown(int position, string text, bool crown)
    {
        var world = new World();
        var widget = world.CreateGameObject("Place").AddComponent<LeaderboardPositionWidget>();
        widget.m_positionText = world.CreateGameObject("Text").AddComponent<Text>();
        widget.m_crownImage = world.CreateGameObject("Crown").AddComponent<Image>();
        widget.ShowWidget(new LeaderboardPositionData { Position = position }, true);
        Assert.Equal((text, crown), (widget.PositionText, widget.IsCrownShown));
    }

    [Fact]
    public void The_target_number_is_shown_in_its_format()
    {
        var world = new World();
        var widget = world.CreateGameObject("Target").AddComponent<TargetParameterWidget>();
        widget.m_targetParameterValueText = world.CreateGameObject("Text").AddComponent<Text>();
        // The value is cut to two decimals and followed by the unit, so 3.14159 reads 3.14 CpS.
        widget.ShowWidget(new TargetParameterWidgetData { TargetParameterValue = 3.14159f }, true);
        Assert.Equal("3.14 CpS", widget.ValueText);
    }
}
