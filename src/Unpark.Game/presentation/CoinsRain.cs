using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Prefabs;

namespace Unpark.Game.Presentation;

/// <summary>
/// Rains coins of the "coins" pool onto the four roads around the lot. It rides on the scenery's
/// root with the panels; its operations are class-wide.
/// </summary>
public sealed class CoinsRain : Behaviour
{
    public const string COINS_POOL_NAME = "coins";
    /// <summary>Coins the pool makes up front: the largest bonus rain (four times the largest reward).</summary>
    public const int POOL_SIZE = 100;
    /// <summary>Units below the camera from which the coins start, and the spread of heights above that.</summary>
    public const float ALTITUDE_BELOW_CAMERA = 10f, HEIGHT_SPREAD = 20f;
    /// <summary>Initial falling speed: the least, and the random part added to it (units per second).</summary>
    public const float MIN_SPEED = 20f, SPEED_SPREAD = 20f;

    /// <summary>The four roads around the lot, in the order the coins of a rain are spread over them.</summary>
    public enum Road { Left = 0, Top = 1, Right = 2, Bottom = 3 }

    static Pool? coinsPool;

    static CoinsRain() => ProcessState.OnReset(ResetState);

    /// <summary>The pool the rain takes its coins from.</summary>
    public static Pool? CoinsPool => coinsPool;

    /// <summary>Looks the pool up, making it from <see cref="CoinTemplate"/> when the scene has none yet.</summary>
    protected override void Awake()
    {
        CoinTemplate.IgnoreCollisions();
        // A scenery swap brings a second rain for a moment; both find the same pool.
        coinsPool = PoolManager.GetPoolByName(COINS_POOL_NAME)
            ?? PoolManager.AddPool(new PoolSettings(COINS_POOL_NAME, CoinTemplate.Register(), POOL_SIZE, willGrow: true, objectsContainer: null));
    }

    /// <summary>
    /// Drops <paramref name="amount"/> coins from above the roads, a road each in turn (left, top,
    /// right, bottom, left, ...), falling straight down at random speeds with random turns.
    /// </summary>
    public static void RainCoins(int amount)
    {
        if (amount < 1 || coinsPool is null) return;
        float altitude = CameraController.Position.Y - ALTITUDE_BELOW_CAMERA;
        var size = LevelController.CurrentLevel?.size ?? default;
        for (int i = 0; i < amount; i++)
        {
            var coin = coinsPool.GetPooledObject(true)?.GetComponent<Coin>();
            if (coin is null) return;
            float speed = MIN_SPEED + SPEED_SPREAD * Engine.Random.Value;
            var position = GetRandomRoadPosition((Road)(i % 4), altitude, size.X, size.Y);
            var rotation = Quaternion.Normalize(new Quaternion(Engine.Random.Value, Engine.Random.Value, Engine.Random.Value, Engine.Random.Value));
            coin.Init(new Vector3(0, -speed, 0), position, rotation);
        }
    }

    /// <summary>A random point above <paramref name="road"/> of a <paramref name="w"/> × <paramref name="h"/> lot; any other road value gives the origin.</summary>
    public static Vector3 GetRandomRoadPosition(Road road, float altitude, int w, int h)
    {
        switch (road)
        {
            case Road.Left: return Draw(-3f, 2f, altitude, -3f, h + 3f);
            case Road.Top: return Draw(-3f, w + 3f, altitude, h - 2f, h + 3f);
            case Road.Right: return Draw(w - 2f, w + 3f, altitude, -3f, h + 3f);
            case Road.Bottom: return Draw(-3f, w + 3f, altitude, -3f, 2f);
            default: return Vector3.Zero;
        }
    }

    // x, then the height, then z: the order of the draws is part of a seeded run.
    static Vector3 Draw(float x0, float x1, float altitude, float z0, float z1)
    {
        float x = Engine.Random.Range(x0, x1);
        float y = altitude + HEIGHT_SPREAD * Engine.Random.Value;
        float z = Engine.Random.Range(z0, z1);
        return new Vector3(x, y, z);
    }

    static void ResetState() => coinsPool = null;
}
