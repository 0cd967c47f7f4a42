using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Store;

/// <summary>One step of a store animation: wait <see cref="delay"/>, then ease over <see cref="duration"/> seconds.</summary>
public abstract class AnimationStage
{
    public float delay;
    public float duration;
    public EaseType ease;
}

public sealed class AnimationStageScale : AnimationStage
{
    public Vector3 minValue;
    public Vector3 maxValue;
}

public sealed class AnimationStageColor : AnimationStage
{
    public Color minValue;
    public Color maxValue;
}

public sealed class AnimationStageAnchoredPosition : AnimationStage
{
    public Vector2 minValue;
    public Vector2 maxValue;
}

public sealed class AnimationStageFade : AnimationStage
{
    public float minValue;
    public float maxValue;
}

/// <summary>
/// How the store screen opens and closes: for each of its six moving parts a list of stages run
/// one after another, and <see cref="backDuration"/>, the time the closing takes before the screen goes.
/// </summary>
public sealed class StoreAnimationConfig
{
    public List<AnimationStageScale> circleScale = [];
    public List<AnimationStageColor> circleColor = [];
    public List<AnimationStageAnchoredPosition> panelPosition = [];
    public List<AnimationStageFade> panelFade = [];
    public List<AnimationStageAnchoredPosition> previewPosition = [];
    public List<AnimationStageFade> previewFade = [];

    public List<AnimationStageScale> circleScaleBack = [];
    public List<AnimationStageColor> circleColorBack = [];
    public List<AnimationStageAnchoredPosition> panelPositionBack = [];
    public List<AnimationStageFade> panelFadeBack = [];
    public List<AnimationStageAnchoredPosition> previewPositionBack = [];
    public List<AnimationStageFade> previewFadeBack = [];

    /// <summary>Seconds from the close press until the screen is disabled: the longest of the closing lists.</summary>
    public float backDuration;

    /// <summary>Seconds a list takes: the sum of its stages' delays and durations.</summary>
    public static float GetListDuration<T>(List<T> stages) where T : AnimationStage
    {
        float total = 0;
        foreach (var s in stages) total += s.delay + s.duration;
        return total;
    }

    /// <summary>The longest of the six closing lists.</summary>
    public float LongestClosingList() => MathF.Max(
        MathF.Max(MathF.Max(GetListDuration(circleScaleBack), GetListDuration(circleColorBack)), MathF.Max(GetListDuration(panelPositionBack), GetListDuration(panelFadeBack))),
        MathF.Max(GetListDuration(previewPositionBack), GetListDuration(previewFadeBack)));
}
