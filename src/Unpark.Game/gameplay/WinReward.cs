namespace Unpark.Game.Gameplay;

/// <summary>
/// The coins of one win, from the moment the level is won until the next level starts: the base
/// amount, the amount the win pays (five times the base once the rewarded video has paid), the
/// raining coins gathered so far, and whether it has been paid. It pays at most once.
/// </summary>
public sealed class WinReward
{
    static WinReward() => Unpark.Engine.ProcessState.OnReset(static () => Paid = null);

    /// <summary>Told of every reward as it is paid, with the coins it paid.</summary>
    public static event Action<WinReward, int>? Paid;

    /// <summary>What a watched bonus video multiplies the reward by.</summary>
    public const int BONUS_MULTIPLIER = 5;

    public WinReward(int baseAmount)
    {
        BaseAmount = baseAmount;
        Amount = baseAmount;
    }

    /// <summary>Coins the win was worth when it was won.</summary>
    public int BaseAmount { get; }

    /// <summary>Coins the win pays; the rain is complete when this many have been gathered.</summary>
    public int Amount { get; set; }

    /// <summary>Raining coins gathered since the win panel was shown.</summary>
    public int Collected { get; set; }

    /// <summary>The bonus has been bought: its coins are raining and the multiplied amount is owed.</summary>
    public bool BonusRaining { get; private set; }

    public bool IsPaid { get; private set; }

    /// <summary>
    /// The rewarded video has paid: the reward becomes five times what it was. Answers the coins
    /// added, which rain on top of those gathered; 0, and nothing changes, once the reward is paid
    /// or the bonus is already on.
    /// </summary>
    public int AddBonus()
    {
        if (IsPaid || BonusRaining) return 0;
        int added = (BONUS_MULTIPLIER - 1) * Amount;
        Amount += added;
        BonusRaining = true;
        return added;
    }

    /// <summary>Adds <see cref="Amount"/> to the player's coins unless this reward has been paid already; true when this call paid.</summary>
    public bool Pay()
    {
        if (IsPaid) return false;
        IsPaid = true;
        GameController.CollectCoins(Amount);
        Paid?.Invoke(this, Amount);
        return true;
    }
}
