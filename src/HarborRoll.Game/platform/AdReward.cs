namespace HarborRoll.Game.Platform;

/// <summary>The reward a rewarded video grants: its kind and amount as the ad unit defines them.</summary>
public sealed class AdReward : EventArgs
{
    public AdReward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }

    public double Amount { get; }
}
