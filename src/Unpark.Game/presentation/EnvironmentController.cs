using System.Collections;
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;

namespace Unpark.Game.Presentation;

/// <summary>
/// The scenery around the board: lays the lot, kerbs, roads and parking strips out for a level,
/// blends the parking pattern in and out, and tells the cars where each exit road ends. The win
/// and start panels are not built yet: the win waits a moment and then lets the player tap on,
/// and the start panel is "shown" by switching touches on.
/// </summary>
public sealed class EnvironmentController : Behaviour
{
    /// <summary>Seconds the win stays up before a tap may move on, while there is no coin rain.</summary>
    public const float WIN_HOLD = 1.0f;

    static readonly int TILING_ID = Shader.PropertyToID("_Tiling");
    static readonly int BLEND_ID = Shader.PropertyToID("_BlendCoef");

    // Scene references, set by the scenery template.
    public Transform topEnvironment = null!, rightEnvironment = null!, bottomEnvironment = null!, leftEnvironment = null!;
    public Transform leftBorder = null!, topBorder = null!, rightBorder = null!, bottomBorder = null!;
    public Transform topRoad = null!, rightRoad = null!, bottomRoad = null!;
    public Transform leftOutRoadEndPoint = null!, bottomRoadEndPoint = null!, rightRoadEndPoint = null!, topRoadEndPoint = null!;
    public Transform bottomParking = null!, middleParking = null!, topParking = null!;
    public Material parkingPatternMaterial = null!;
    /// <summary>Seconds of every blend of the parking pattern.</summary>
    public float blendDuration = 0.5f;

    /// <summary>Coins the current win pays.</summary>
    public int winAmountOfCoins;
    public int collectedAmount;

    /// <summary>Lays the lot out for <paramref name="level"/> at once; <paramref name="clear"/> shows the plain surface of the start panel.</summary>
    public void Init(Level level, bool clear)
    {
        Layout(level.size.X, level.size.Y, 0.04f);
        parkingPatternMaterial.SetFloat(BLEND_ID, clear ? 1 : 0);
    }

    /// <summary>Takes over the layout and reward of another scenery instance (a swap of environment skin).</summary>
    public void Init(EnvironmentController reference)
    {
        CopyLocal(reference.leftBorder, leftBorder); CopyLocal(reference.topBorder, topBorder);
        CopyLocal(reference.rightBorder, rightBorder); CopyLocal(reference.bottomBorder, bottomBorder);
        CopyWorld(reference.bottomParking, bottomParking); CopyWorld(reference.middleParking, middleParking);
        CopyWorld(reference.topParking, topParking);
        parkingPatternMaterial.SetVector(TILING_ID, reference.parkingPatternMaterial.GetVector(TILING_ID));
        parkingPatternMaterial.SetFloat(BLEND_ID, reference.parkingPatternMaterial.GetFloat(BLEND_ID));
        foreach (var (from, to) in new[] { (reference.topEnvironment, topEnvironment), (reference.rightEnvironment, rightEnvironment),
                     (reference.bottomEnvironment, bottomEnvironment), (reference.topRoad, topRoad), (reference.rightRoad, rightRoad),
                     (reference.bottomRoad, bottomRoad) })
            to.Position = from.Position;
        winAmountOfCoins = reference.winAmountOfCoins;
    }

    static void CopyLocal(Transform from, Transform to)
    {
        to.LocalPosition = from.LocalPosition;
        to.LocalScale = from.LocalScale;
    }

    static void CopyWorld(Transform from, Transform to)
    {
        to.Position = from.Position;
        to.LocalScale = from.LocalScale;
    }

    /// <summary>The next level after a win: the lot takes the new size and the parking pattern blends in.</summary>
    public void NewLevelTransition(Level level)
    {
        Layout(level.size.X, level.size.Y, 0.05f);
        StartRoutine(Blend(1, 0));
    }

    void Layout(int w, int h, float middleSliver)
    {
        topEnvironment.Position = new Vector3(0, 0, h + 5);
        rightEnvironment.Position = new Vector3(w + 5, 0, h);
        bottomEnvironment.Position = new Vector3(w, 0, -5);
        leftBorder.LocalPosition = leftBorder.LocalPosition with { Y = 0, Z = h * 0.5f };
        topBorder.LocalPosition = topBorder.LocalPosition with { X = w * 0.5f, Y = 0 };
        rightBorder.LocalPosition = rightBorder.LocalPosition with { Y = 0, Z = h * 0.5f };
        bottomBorder.LocalPosition = bottomBorder.LocalPosition with { Y = 0, Z = w * 0.5f };
        leftBorder.LocalScale = rightBorder.LocalScale = new Vector3(h - 1.5f, 1, 1);
        topBorder.LocalScale = bottomBorder.LocalScale = new Vector3(w - 1.5f, 1, 1);
        topRoad.Position = new Vector3(-0.25f, 0, h + 0.25f);
        rightRoad.Position = new Vector3(w + 0.25f, 0, h + 0.25f);
        bottomRoad.Position = new Vector3(w + 0.25f, 0, -0.25f);
        bottomParking.Position = new Vector3(w + 0.25f, 0, 4.75f);
        middleParking.Position = new Vector3(-0.25f, 0.01f, 4.73f);
        topParking.Position = new Vector3(-0.25f, 0, (h - 5) + 0.25f);
        bottomParking.LocalScale = topParking.LocalScale = new Vector3(w + 0.5f, 1, 5);
        middleParking.LocalScale = new Vector3(w + 0.5f, 1, h > 9 ? (h - 9.5f) + middleSliver : middleSliver);
        parkingPatternMaterial.SetVector(TILING_ID, new Vector4(w / 3, 1, 0, 0));
    }

    /// <summary>Where a car leaving by <paramref name="road"/> ends its route; any other transform gives the left road's end.</summary>
    public Vector3 GetFinishPosition(Transform? road)
    {
        if (road == bottomRoad) return bottomRoadEndPoint.Position;
        if (road == rightRoad) return rightRoadEndPoint.Position;
        if (road == topRoad) return topRoadEndPoint.Position;
        return leftOutRoadEndPoint.Position;
    }

    /// <summary>The start panel has appeared: touches may start play.</summary>
    public void ShowStartPanel() => UITouchHandler.Enabled = true;

    /// <summary>The first tap starts play: the lot blends to its parking look.</summary>
    public void FirstTap() => StartRoutine(Blend(1, 0));

    /// <summary>A level is finished: the lot blends to its plain look.</summary>
    public void BlendToClear() => StartRoutine(Blend(0, 1));

    /// <summary>The win with its reward; touches come back once the reward has been shown.</summary>
    public void ShowWinPanel(Level? level, int amountOfCoins)
    {
        UITouchHandler.Enabled = false;
        collectedAmount = 0;
        winAmountOfCoins = amountOfCoins;
        TweenRunner.DelayedCall(WIN_HOLD, ShowButtons).SetOwner(this);
    }

    void ShowButtons()
    {
        collectedAmount = winAmountOfCoins;
        UITouchHandler.Enabled = true;
    }

    /// <summary>Pays the base reward (the player tapped past the win).</summary>
    public void CollectCoins() => GameController.CollectCoins(winAmountOfCoins);

    IEnumerator Blend(float initial, float final)
    {
        float clock = 0;
        yield return null;
        while (true)
        {
            clock += Time.DeltaTime;
            parkingPatternMaterial.SetFloat(BLEND_ID, initial + (final - initial) * clock / blendDuration);
            if (clock >= blendDuration)
            {
                parkingPatternMaterial.SetFloat(BLEND_ID, final);
                yield break;
            }
            yield return null;
        }
    }
}
