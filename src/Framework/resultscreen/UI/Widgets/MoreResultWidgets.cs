/*
 * Fills five kinds of result widget from their records: stars, an accuracy bar, a number, a
 * leaderboard place and a 3D model. Each overrides ShowWidget, calls the base first and only then
 * reads Data, and each copes with a missing record by showing a neutral value or leaving its
 * content alone. The accuracy bar also runs a routine that it must stop on hide, and the model
 * widget clears its holder on hide. The others keep no state of their own between showings.
 */
using System.Collections;
using System.Globalization;
using Korvel.Core.Ui.Widgets;
using Korvel.Core.UI;
using Korvel.Core.Utils;
using Korvel.ResultScreen.UI.Data;
using StickyBlob.Engine.Routines;
using StickyBlob.Engine.UI;

namespace Korvel.ResultScreen.UI.Widgets;

/// <summary>Stars on a curve: the first <c>ActiveStarsCount</c> are shown, one after another when animated.</summary>
public class StarsWidget : UiAnimatedWidget<StarsWidgetData>
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    internal UICurveLayoutGroup? m_uiCurveLayoutGroup;
    /// <summary>
    /// Wait in seconds before the first star; m_animationStarDelay is added once more for each star
    /// after it.
    /// </summary>
    internal float m_animationStarsDelay = 0.5f;
    internal float m_animationStarDelay = 0.2f;
#pragma warning restore CS0649

    public override void ShowWidget(UIPanelData? widgetData, bool immediate)
    {
        base.ShowWidget(widgetData, immediate);
        if (Data is not { } data || m_uiCurveLayoutGroup?.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }
        rect.SetupCellsCount(data.AllStarsCount);
        // The layout is updated after the cell count changes, so the curve is laid out for the new
        // number of stars.
        m_uiCurveLayoutGroup.UpdateLayout();
        var i = 0;
        foreach (var cell in rect.GetActiveCells())
        {
            // Stars from ActiveStarsCount on get no trigger here and keep the look they had.
            if (cell.GetComponent<UIStarElement>() is { } star && i < data.ActiveStarsCount)
            {
                if (data.IsAnimate)
                {
                    // With the default delays the first three stars start after 0.5, 0.7 and 0.9
                    // seconds.
                    star.Show(m_animationStarsDelay + m_animationStarDelay * i);
                }
                else
                {
                    star.ShowForce();
                }
            }
            // Counts cells without a star element too, so the index remains the cell's place in
            // the row.
            i++;
        }
    }
}

/// <summary>An accuracy bar and its value, counted up from the start to the end value when animated.</summary>
public class AccuracyWidget : UiAnimatedWidget<AccuracyData>
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    internal Slider? m_progressSlider;
    internal Text? m_progressValueText;
    internal string m_progressValueTextFormat = "{0:0}%";
    internal float m_animationProgressDelay = 0.5f;
    internal float m_animationProgressAfterDelay = 0.5f;
    internal float m_animationProgressDuration = 1f;
    internal ResultScreenConfig? m_resultScreenConfig;
#pragma warning restore CS0649

    /// <summary>
    /// The running count-up, or null when none runs; kept so that a new show or a hide can stop it.
    /// </summary>
    private RoutineHandle? _animation;

    public bool IsAnimationFinished { get; private set; }

    public string ValueText => m_progressValueText?.Value ?? string.Empty;

    public float SliderValue => m_progressSlider?.Value ?? 0f;

    public override void ShowWidget(UIPanelData? widgetData, bool immediate)
    {
        base.ShowWidget(widgetData, immediate);
        if (Data is not { } data)
        {
            return;
        }
        // Draws the start value at once, so the bar does not show an old value during the delay
        // before the count-up.
        ShowValue(data, data.StartProgress);
        if (!data.IsAnimate)
        {
            // Without animation the end value appears directly; the finished event is not raised
            // and IsAnimationFinished is not changed.
            ShowValue(data, data.EndProgress);
            return;
        }
        if (_animation is not null)
        {
            StopRoutine(_animation);
        }
        IsAnimationFinished = false;
        // The routine starts only on an active, enabled widget; otherwise the bar stays at the
        // start value.
        _animation = IsActiveAndEnabled ? StartRoutine(Animate(data)) : null;
    }

    public override void HideWidget(bool immediate)
    {
        // A count-up stopped here never reaches its end, so the finished event is not raised for
        // it.
        if (_animation is not null)
        {
            StopRoutine(_animation);
            _animation = null;
        }
        base.HideWidget(immediate);
    }

    private IEnumerator Animate(AccuracyData data)
    {
        yield return new WaitForSeconds(m_animationProgressDelay);
        // Moves linearly: from 20 to 80 over 1 second, the value at 0.5 seconds is 50. A duration
        // of 0 skips the loop and so the division.
        for (var t = 0f; t < m_animationProgressDuration; t += Time.DeltaTime)
        {
            ShowValue(data, data.StartProgress + (data.EndProgress - data.StartProgress) * (t / m_animationProgressDuration));
            yield return null;
        }
        // The loop ends before t equals the duration, so the exact end value is set here.
        ShowValue(data, data.EndProgress);
        yield return new WaitForSeconds(m_animationProgressAfterDelay);
        // Cleared before the event, so a handler that hides the widget does not try to stop the
        // routine it is called from.
        _animation = null;
        IsAnimationFinished = true;
        data.EventAnimationProgressFinished?.Invoke();
    }

    private void ShowValue(AccuracyData data, float value)
    {
        // The slider takes a fraction and the text the raw value: 45 of 60 gives 0.75 and "45%". A
        // maximum of 0 gives an empty bar instead of a division by zero.
        m_progressSlider?.SetValueWithoutNotify(data.MaxProgress != 0f ? value / data.MaxProgress : 0f);
        if (m_progressValueText is not null)
        {
            m_progressValueText.Value = string.Format(CultureInfo.InvariantCulture, m_progressValueTextFormat, value);
        }
    }
}

/// <summary>A number with its unit ("{0:0.00} CpS").</summary>
public class TargetParameterWidget : UiAnimatedWidget<TargetParameterWidgetData>
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    internal Text? m_targetParameterValueText;
    internal string m_targetParameterValueFormat = "{0:0.00} CpS";
#pragma warning restore CS0649

    public string ValueText => m_targetParameterValueText?.Value ?? string.Empty;

    public override void ShowWidget(UIPanelData? widgetData, bool immediate)
    {
        base.ShowWidget(widgetData, immediate);
        if (m_targetParameterValueText is not null)
        {
            // The invariant culture keeps the decimal point in every locale: 3.14159 becomes "3.14
            // CpS", and a missing record shows "0.00 CpS".
            m_targetParameterValueText.Value = string.Format(CultureInfo.InvariantCulture, m_targetParameterValueFormat, Data?.TargetParameterValue ?? 0f);
        }
    }
}

/// <summary>A leaderboard place: the crown for the first, the ordinal text for the first four, nothing beyond.</summary>
public class LeaderboardPositionWidget : UiAnimatedWidget<LeaderboardPositionData>
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    internal Image? m_crownImage;
    internal Text? m_positionText;
    /// <summary>
    /// Indexed by place minus one; the length of the array also sets the last place that gets a
    /// text.
    /// </summary>
    internal string[] m_ordinalNumbers = ["{0}st!", "{0}nd", "{0}rd", "{0}th"];
    internal ResultScreenConfig? m_resultScreenConfig;
#pragma warning restore CS0649

    public string PositionText => m_positionText?.Value ?? string.Empty;

    public bool IsCrownShown => m_crownImage?.GameObject.ActiveSelf ?? false;

    public override void ShowWidget(UIPanelData? widgetData, bool immediate)
    {
        base.ShowWidget(widgetData, immediate);
        // A missing record counts as place 0, which hides the crown and empties the text left from
        // an earlier showing.
        var position = Data?.Position ?? 0;
        m_crownImage?.GameObject.SetActive(position == 1);
        if (m_positionText is not null)
        {
            m_positionText.Value = GetPositionText(position);
        }
    }

    /// <summary>
    /// Place 2 takes entry 1 and gives "2nd"; with the four default entries, 0 and 5 both give an
    /// empty string.
    /// </summary>
    public string GetPositionText(int position) =>
        position >= 1 && position <= m_ordinalNumbers.Length ? string.Format(CultureInfo.InvariantCulture, m_ordinalNumbers[position - 1], position) : string.Empty;
}

/// <summary>A 3D model in the UI's model holder, on the holder's layer.</summary>
public class Model3DWidget : UiAnimatedWidget<ModelData>
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    internal UI3DObject? m_productUI3DObject;
    internal bool m_instantiateModel = true;
#pragma warning restore CS0649

    public override void ShowWidget(UIPanelData? widgetData, bool immediate)
    {
        base.ShowWidget(widgetData, immediate);
        if (m_productUI3DObject is null || Data?.Model3d is not { } model)
        {
            return;
        }
        // The steps below work on the object Setup returns, which need not be the record's model
        // itself, and are skipped when it returns null.
        if (m_productUI3DObject.Setup(model, m_instantiateModel) is { } placed)
        {
            placed.GameObject.SetActive(true);
            Layers.SetLayerOnAll(placed.GameObject, m_productUI3DObject.GameObject.Layer);
        }
    }

    public override void HideWidget(bool immediate)
    {
        // Cleared before the base hides, so the model is released at the start of the hide even
        // when that is animated.
        m_productUI3DObject?.ClearModel();
        base.HideWidget(immediate);
    }
}
